using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// The island's environment (tropical, snow, alien, underwater) and the blend of the world's look from one to the
/// next: the sun's direction, intensity and colour, the falling snow, the snow, sand and grass bands of the ground
/// surface, and the sky, the ambient light, the fog, the surface palette and the sea tint of each environment. The
/// blend only runs while a change is under way. The environment starts tropical on every run and is never stored.
/// </summary>
[SceneEssential]
public sealed class EnvironmentController : Component
{
    public enum eEnvironmentType
    {
        TROPICAL = 0,
        SNOW = 1,
        ALIEN = 2,
        UNDERWATER = 3,
    }

    /// <summary>The look of one environment (scene data, one record per environment that can be selected).</summary>
    public sealed class EnvironmentSettings
    {
        [Tuning("Which environment this record describes")]
        public eEnvironmentType _environmentType;

        /// <summary>Blend progress per second when changing to this environment (a change takes 1 / speed seconds).</summary>
        [Tuning("Blend progress per second when changing to this environment", Positive = true, Max = 100)] // a change takes 1 / speed seconds
        public float _transitionSpeed = 1f;

        /// <summary>Emission rate of the falling snow, particles per second.</summary>
        [Tuning("Falling-snow particles per second", Min = 0, Max = 10000)]
        public int _snowParticleAmount;

        /// <summary>Sun rotation, Euler degrees.</summary>
        [Tuning("Sun rotation, Euler degrees", Min = -360, Max = 360)]
        public Vector3 _lightAngles = new(50f, -30f, 0f);
        [Tuning("Sun intensity", Min = 0, Max = 100)]
        public float _lightIntensity = 1f;
        [Tuning("Sun colour", Min = 0, Max = 10)]
        public Color _lightColor = Color.White;

        // The rest of the look, blended the same way.

        /// <summary>The main camera's background, which the fog fades into.</summary>
        public Color _skyColor = new(0.53f, 0.74f, 0.92f);
        public Color _ambientColor = new(0.35f, 0.38f, 0.45f);

        /// <summary>Distances from the camera at which the fog starts and is full.</summary>
        public Vector2 _fogRange = new(120f, 400f);

        /// <summary>The sea without snow; none keeps the ocean's own summer colour.</summary>
        public Color? _seaColor;

        /// <summary>Ground palette: bare rock and soil, the sand band, the grass band.</summary>
        public Color _rockColor = new(0.30f, 0.26f, 0.23f);
        public Color _sandColor = new(0.86f, 0.78f, 0.58f);
        public Color _grassColor = new(0.33f, 0.55f, 0.20f);

        /// <summary>Ground effects: x the light ripples cast on the ground under water, y the glow of the rock's veins.</summary>
        public Vector4 _surfaceEffects;
    }

    /// <summary>Surface palette properties of the ground shaders besides the three band settings.</summary>
    public const string ROCK_COLOR = "_RockColor", SAND_COLOR = "_SandColor", GRASS_COLOR = "_GrassColor", SURFACE_EFFECTS = "_SurfaceEffects";

    // Designer-tuned values.
    internal Material? _surfaceShaderMaterial;
    [Tuning("Heights over which the ground shows snow", Min = -1000, Max = 1000, Ordered = true)]
    internal Vector2 _snowHeightRange = new(1f, 20f);
    [Tuning("Heights over which the ground shows sand", Min = -1000, Max = 1000, Ordered = true)]
    internal Vector2 _sandHeightRange = new(0f, 1f);
    [Tuning("Heights over which the ground shows grass", Min = -1000, Max = 1000, Ordered = true)]
    internal Vector2 _grassHeightRange = new(4f, 8f);
    [Tuning("One record per environment that can be chosen")]
    internal EnvironmentSettings[] _environmentSettings = Array.Empty<EnvironmentSettings>();
    internal ParticleSystem? _snowParticles;

    /// <summary>Materials drawn to blend into the ground surface (settled rock): they get the same settings and palette.</summary>
    internal Material[] _matchingSurfaceMaterials = Array.Empty<Material>();

    /// <summary>The camera whose background is the sky (the main camera).</summary>
    internal Camera? _skyCamera;

    /// <summary>Demo runs and screenshots only: the environment shown from the first frame instead of tropical.</summary>
    internal eEnvironmentType? _demoStartEnvironment;

    private static EnvironmentController? _instance;

    private EnvironmentSettings _currentSettings = new();
    private EnvironmentSettings _targetSettings = new();
    private float _transitionProgress = 1f;
    private Light? _light;

    public static EnvironmentController? _pInstance => _instance;

    /// <summary>The target environment: during a change the new one is already reported.</summary>
    public eEnvironmentType _pEnvironmentType => _targetSettings._environmentType;

    public bool _pIsTransitioning => !ReferenceEquals(_targetSettings, _currentSettings);

    /// <summary>How much snow the world shows, 0 to 1, following the blend when snow is involved.</summary>
    public float _pSnowAmount
    {
        get
        {
            bool fromSnow = _currentSettings._environmentType == eEnvironmentType.SNOW;
            bool toSnow = _targetSettings._environmentType == eEnvironmentType.SNOW;
            if (fromSnow && toSnow) return 1f;
            if (fromSnow) return 1f - _transitionProgress;
            if (toSnow) return _transitionProgress;
            return 0f;
        }
    }

    public Vector2 _pSnowHeightRange => _snowHeightRange;

    public Vector2 _pSandHeightRange => _sandHeightRange;

    public Vector2 _pGrassHeightRange => _grassHeightRange;

    internal float _pTransitionProgress => _transitionProgress;

    internal Light? _pLight => _light;

    /// <summary>The blended sea colour of the environments; records without one count as <paramref name="summer"/>.</summary>
    public Color BlendSeaColor(Color summer) =>
        Color.Lerp(_currentSettings._seaColor ?? summer, _targetSettings._seaColor ?? summer, _transitionProgress);

    // A scene without an unlock catalogue (the look on its own) shows both surfaces; with one, only what is bought.
    private static bool IsSandUnlocked => UnlockManager._pInstance is not { } unlocks || (unlocks._pSandUnlock?._pIsUnlocked ?? false);
    private static bool IsGrassUnlocked => UnlockManager._pInstance is not { } unlocks || (unlocks._pGrassUnlock?._pIsUnlocked ?? false);

    protected override void Awake()
    {
        _instance = this;
        _light = GetComponentInChildren<Light>(includeInactive: true);
        var tropical = FindSettings(eEnvironmentType.TROPICAL);
        if (tropical == null)
        {
            Log.Error("EnvironmentController: there is no TROPICAL environment record; the default look is used.");
            tropical = new EnvironmentSettings { _environmentType = eEnvironmentType.TROPICAL };
        }
        _currentSettings = _targetSettings = tropical;
        _transitionProgress = 1f;
        ApplyBlend();
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        _instance = null;
        RenderSettings.Reset();
    }

    // Whether sand and grass are bought is known only once every component has been created.
    protected override void Start()
    {
        if (_demoStartEnvironment is { } demo) JumpToEnvironment(demo);
        UpdateSurfaceMaterial();
    }

    protected override void Update()
    {
        if (!_pIsTransitioning) return;
        _transitionProgress = MathX.Clamp01(_transitionProgress + GameTime.DeltaTime * _targetSettings._transitionSpeed);
        ApplyBlend();
        if (_transitionProgress >= 1f) _currentSettings = _targetSettings;
    }

    /// <summary>Starts a change; ignored for the current environment, during a change, or for a type without a record.</summary>
    public void OnEnvironmentSelected(eEnvironmentType environmentType)
    {
        IslandRecorder._pInstance?.OnEnvironmentSelected(environmentType);
        if (environmentType == _currentSettings._environmentType || _pIsTransitioning) return;
        var target = FindSettings(environmentType);
        if (target == null)
        {
            Log.Warning($"EnvironmentController: no record for {environmentType}; the selection is ignored.");
            return;
        }
        _transitionProgress = 0f;
        _targetSettings = target;
    }

    /// <summary>Shows an environment at once, without a change (demo runs and screenshots start in one).</summary>
    public void JumpToEnvironment(eEnvironmentType environmentType)
    {
        var settings = FindSettings(environmentType);
        if (settings == null)
        {
            Log.Warning($"EnvironmentController: no record for {environmentType}; staying in {_pEnvironmentType}.");
            return;
        }
        _currentSettings = _targetSettings = settings;
        _transitionProgress = 1f;
        ApplyBlend();
    }

    /// <summary>Re-sends the snow, sand and grass settings (also right after sand or grass is bought).</summary>
    public void UpdateSurfaceMaterial()
    {
        var snow = new Vector4(_snowHeightRange.X, _snowHeightRange.Y, 1f, _pSnowAmount);
        var sand = new Vector4(_sandHeightRange.X, _sandHeightRange.Y, 1f, IsSandUnlocked ? 1f : 0f);
        var grass = new Vector4(_grassHeightRange.X, _grassHeightRange.Y, 1f, IsGrassUnlocked ? 1f : 0f);
        WriteSurface(_surfaceShaderMaterial, snow, sand, grass);
        foreach (var m in _matchingSurfaceMaterials) WriteSurface(m, snow, sand, grass);
    }

    private static void WriteSurface(Material? m, Vector4 snow, Vector4 sand, Vector4 grass)
    {
        if (m == null) return;
        m.SetVector("_SnowSettings", snow);
        m.SetVector("_SandSettings", sand);
        m.SetVector("_GrassSettings", grass);
    }

    private void ApplyBlend()
    {
        float p = _transitionProgress;
        var from = _currentSettings;
        var to = _targetSettings;

        UpdateSurfaceMaterial();
        if (_light != null)
        {
            _light.Transform.Rotation = Rotation.Nlerp(Rotation.Euler(from._lightAngles), Rotation.Euler(to._lightAngles), p);
            _light.Intensity = MathX.Lerp(from._lightIntensity, to._lightIntensity, p);
            _light.Color = Color.Lerp(from._lightColor, to._lightColor, p);
        }
        if (_snowParticles != null)
            _snowParticles.RateOverTime = MathX.Lerp(from._snowParticleAmount, to._snowParticleAmount, p);

        ApplyAtmosphere(from, to, p);
        ApplyPalette(from, to, p);
    }

    // The fog follows the sky camera's background, so distant sea melts into the sky of the moment.
    private void ApplyAtmosphere(EnvironmentSettings from, EnvironmentSettings to, float p)
    {
        if (_skyCamera != null) _skyCamera.BackgroundColor = Color.Lerp(from._skyColor, to._skyColor, p);
        RenderSettings.AmbientColor = Color.Lerp(from._ambientColor, to._ambientColor, p);
        RenderSettings.FogColor = null;
        var fog = MathX.Lerp(from._fogRange, to._fogRange, p);
        RenderSettings.FogStart = fog.X;
        RenderSettings.FogEnd = fog.Y;
    }

    private void ApplyPalette(EnvironmentSettings from, EnvironmentSettings to, float p)
    {
        var rock = Color.Lerp(from._rockColor, to._rockColor, p).ToVector4();
        var sand = Color.Lerp(from._sandColor, to._sandColor, p).ToVector4();
        var grass = Color.Lerp(from._grassColor, to._grassColor, p).ToVector4();
        var effects = Vector4.Lerp(from._surfaceEffects, to._surfaceEffects, p);
        WritePalette(_surfaceShaderMaterial, rock, sand, grass, effects);
        if (_surfaceShaderMaterial != null) _surfaceShaderMaterial.Shader = GroundShaders.SurfaceFor(effects);
        foreach (var m in _matchingSurfaceMaterials) WritePalette(m, rock, sand, grass, effects);
    }

    private static void WritePalette(Material? m, Vector4 rock, Vector4 sand, Vector4 grass, Vector4 effects)
    {
        if (m == null) return;
        m.SetVector(ROCK_COLOR, rock);
        m.SetVector(SAND_COLOR, sand);
        m.SetVector(GRASS_COLOR, grass);
        m.SetVector(SURFACE_EFFECTS, effects);
    }

    // First match in array order.
    private EnvironmentSettings? FindSettings(eEnvironmentType type)
    {
        foreach (var s in _environmentSettings)
            if (s != null && s._environmentType == type) return s;
        return null;
    }
}
