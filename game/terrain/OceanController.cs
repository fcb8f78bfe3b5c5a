using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The ocean (no wake yet, so the wake is always settled).</summary>
public sealed class OceanController : Component
{
    private static OceanController? _instance;

    internal float _wakeIntensity;

    public static OceanController? _pInstance => _instance;

    public bool _pIsWakeSettled => _wakeIntensity <= 0f;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
