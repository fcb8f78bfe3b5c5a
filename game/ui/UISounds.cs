using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The interface's four sounds. Each play starts its sound from the beginning, except receive-money, which
/// lets a playing sound finish so that a stream of arriving coins gives whole sounds rather than restarts.</summary>
public sealed class UISounds : Component
{
    internal AudioSource? _click, _unlock, _sellIsland, _receiveMoney;

    private static UISounds? _instance;

    public static UISounds? _pInstance => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public static void Play_Click() => Play(_instance?._click);

    public static void Play_Unlock() => Play(_instance?._unlock);

    public static void Play_SellIsland() => Play(_instance?._sellIsland);

    public static void Play_ReceiveMoney()
    {
        var source = _instance?._receiveMoney;
        if (source == null || source.IsPlaying) return;
        Play(source);
    }

    private static void Play(AudioSource? source)
    {
        if (source == null) return;
        source.Stop();
        source.Play();
    }
}
