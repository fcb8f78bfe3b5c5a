using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>The orbiting main camera. For now it only takes the calls of the game state and the volcano; the camera stays where the scene put it.</summary>
public sealed class CameraController : Component
{
    private static CameraController? _instance;

    public static CameraController? _pInstance => _instance;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void OnNormalMode() { }

    public void OnSellMode() { }

    public void OnSinkMode() { }

    public void SetShakeTargetMagnitude(float magnitude) => _ = magnitude;
}
