using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Drives the camera that feeds the ocean's wake: it renders on demand only, a few times a second (more often while
/// the island sinks), with a random first delay so that its renders do not line up with other periodic work. The
/// camera itself must be set to render on demand, or the engine would also draw it every frame. The shore camera,
/// when there is one, renders right after it (in the same frame, so after its picture): it turns the picture into
/// the shore cover that the sea's foam reads.
/// </summary>
public sealed class WakeCameraController : Component
{
    // Designer-tuned values.
    [Tuning("Seconds between wake renders", Positive = true, Max = 10)]
    internal float _updateRateNormal = 0.25f;
    [Tuning("Seconds between wake renders while the island sinks", Positive = true, Max = 10)]
    internal float _updateRateSinking = 0.05f;
    internal Camera? _shoreCamera;

    private float _nextUpdateTime;
    private Camera? _camera;

    internal float _pNextUpdateTime => _nextUpdateTime;

    internal Camera? _pCamera => _camera;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        if (_camera != null && !_camera.RenderOnDemand)
            Log.Warning("WakeCameraController: its camera was not set to render on demand; it is now.");
        if (_camera != null) _camera.RenderOnDemand = true;
        if (_shoreCamera != null) _shoreCamera.RenderOnDemand = true;
        _nextUpdateTime = Rand.Value * _updateRateNormal;
        RenderBoth();
    }

    protected override void LateUpdate()
    {
        float t = GameTime.Time;
        if (t < _nextUpdateTime) return;
        RenderBoth();
        bool sinking = GameStateController.StateOrBuilding == GameStateController.eState.ISLAND_SINKING;
        _nextUpdateTime = t + (sinking ? _updateRateSinking : _updateRateNormal);
    }

    private void RenderBoth()
    {
        _camera?.Render();
        _shoreCamera?.Render();
    }
}
