using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The sea. Colours both ocean materials between the summer and the winter colour by the amount of snow (every
/// frame), and drives the wake around the island's shoreline: during a sale the wake moves to its sinking distance
/// and intensity while the magma sinks, then fades to 0, which the game state waits for before it pays out. The
/// wake values are written only when they change (the sample distances to the shore cover's material as well, which
/// draws with them). The object's world height is the sea level.
/// </summary>
[SceneEssential]
public sealed class OceanController : Component
{
    public const string WAKE_SAMPLE_DIST = "_WakeSampleDist";
    public const string WAKE_SAMPLE_DIST_DIAG = "_WakeSampleDistDiag";
    public const string WAKE_INTENSITY = "_WakeIntensity";
    public const string COLOR = "_Color";

    /// <summary>The layer of the square the shore camera draws the shore cover with; no other camera sees it.</summary>
    public const int SHORE_COVER_LAYER = 12;

    /// <summary>The diagonal samples lie on the same circle as the straight ones: 0.7 ≈ 1 / √2.</summary>
    private const float DIAGONAL_FACTOR = 0.7f;

    // Designer-tuned values.
    internal Material? _oceanWakeMaterial;
    internal Material? _oceanNoWakeMaterial;
    internal Material? _shoreCoverMaterial;
    [Tuning("Wake sample distance outside a sale", Min = 0, Max = 100)]
    internal float _wakeDistanceNormal = 1f;
    [Tuning("Wake sample distance while the island sinks", Min = 0, Max = 100)]
    internal float _wakeDistanceSinking = 1f;
    [Tuning("How fast the wake distance moves to its target, per second", Positive = true, Max = 100)]
    internal float _wakeDistanceTransitionSpeed = 1f;
    [Tuning("Wake intensity outside a sale", Min = 0, Max = 10)]
    internal float _wakeIntensityNormal = 1f;
    [Tuning("Wake intensity while magma sinks", Min = 0, Max = 10)]
    internal float _wakeIntensitySinking = 1f;
    [Tuning("How fast the wake intensity moves to its target, per second", Positive = true, Max = 100)]
    internal float _wakeIntensityTransitionSpeed = 1f;
    [Tuning("Sea colour without snow", Min = 0, Max = 1)]
    internal Color _colorSummer = new(0f, 0f, 1f, 1f);
    [Tuning("Sea colour with full snow", Min = 0, Max = 1)]
    internal Color _colorWinter = new(0f, 0f, 1f, 1f);

    private static OceanController? _instance;

    internal float _wakeDistance;
    internal float _wakeIntensity;

    public static OceanController? _pInstance => _instance;

    public bool _pIsWakeSettled => _wakeIntensity <= 0f;

    /// <summary>The sea level.</summary>
    public float _pOceanHeight => Transform.Position.Y;

    protected override void Awake()
    {
        _instance = this;
        _wakeDistance = _wakeDistanceNormal;
        _wakeIntensity = _wakeIntensityNormal;
        SendWakeDistance();
        SendWakeIntensity();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;

        var environment = EnvironmentController._pInstance;
        float snow = environment?._pSnowAmount ?? 0f;
        var summer = environment?.BlendSeaColor(_colorSummer) ?? _colorSummer;
        var color = Color.Lerp(summer, _colorWinter, snow);
        _oceanWakeMaterial?.SetColor(COLOR, color);
        _oceanNoWakeMaterial?.SetColor(COLOR, color);

        float distanceTarget, intensityTarget;
        if (GameStateController.StateOrBuilding == GameStateController.eState.ISLAND_SINKING)
        {
            distanceTarget = _wakeDistanceSinking;
            bool magmaSinking = VolcanoManager._pInstance?._pIsIslandSinking ?? false;
            intensityTarget = magmaSinking ? _wakeIntensitySinking : 0f;
        }
        else
        {
            distanceTarget = _wakeDistanceNormal;
            intensityTarget = _wakeIntensityNormal;
        }

        if (_wakeDistance != distanceTarget)
        {
            _wakeDistance = MathX.MoveTowards(_wakeDistance, distanceTarget, dt * _wakeDistanceTransitionSpeed);
            SendWakeDistance();
        }
        if (_wakeIntensity != intensityTarget)
        {
            _wakeIntensity = MathX.MoveTowards(_wakeIntensity, intensityTarget, dt * _wakeIntensityTransitionSpeed);
            SendWakeIntensity();
        }
    }

    private void SendWakeDistance()
    {
        SendWakeDistance(_oceanWakeMaterial);
        SendWakeDistance(_shoreCoverMaterial);
    }

    private void SendWakeDistance(Material? m)
    {
        if (m == null) return;
        m.SetFloat(WAKE_SAMPLE_DIST, _wakeDistance);
        m.SetFloat(WAKE_SAMPLE_DIST_DIAG, _wakeDistance * DIAGONAL_FACTOR);
    }

    private void SendWakeIntensity() => _oceanWakeMaterial?.SetFloat(WAKE_INTENSITY, _wakeIntensity);
}
