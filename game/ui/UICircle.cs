using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The pulsing circle that invites the next press. For now it only remembers whether it should pulse.</summary>
public sealed class UICircle : Component
{
    private static UICircle? _instance;

    private bool _pulseOn;

    public static UICircle? _pInstance => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void SetPulse(bool pulse) => _pulseOn = pulse;

    internal bool _pPulseOn => _pulseOn;
}
