using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// Turns presses into eruptions and owns every magma ball. A press charges the volcano; the release (or an automatic
/// release at full power) casts a ray from the camera through the press and, where it meets ground or settled rock
/// inside the build radius, starts an eruption one unit above that point. The manager keeps the island's magma
/// supply, sorts every ball into one of six lists by its life stage and updates the balls in list order (complete
/// balls get no updates at all), recycles finished balls, raises the ground where balls settle, and runs the
/// magma's part of the island sinking.
/// </summary>
[SceneEssential]
public sealed class VolcanoManager : Component, IReportSource
{
    // Designer-tuned values.
    [Tuning("Seconds of holding that reach a full-power eruption", Positive = true, Max = 60)] // a charge divides by it
    internal float _fullPowerHoldTime = 1f;
    [Tuning("Extra seconds at full charge before the volcano erupts by itself", Min = 0, Max = 60)]
    internal float _fullPowerMaxOverRun = 1f;
    [Tuning("Rate per second at which the cool-down after an eruption drains", Positive = true, Max = 100)] // at 0 the volcano never cools down
    internal float _volcanoCoolDown = 0.25f;
    [Tuning("Taken off an eruption's power to give its cool-down", Min = 0, Max = 1)]
    internal float _coolDownMagSubtract = 0.05f;
    [Tuning("Units per second at which a sold island sinks", Positive = true, Max = 100)] // at 0 or below the island never sinks and the sale is never paid
    internal float _islandSinkSpeed = 1f;
    internal Material? _magmaToRockMaterial;
    internal Material? _rockToSurfaceMaterial;
    internal AudioSource? _rumbleSound;
    [Tuning("Rumble volume by seconds since the eruption")]
    internal Curve? _rumbleFadeOutVolume;
    [Tuning("The rumble's pitch is 1 plus or minus up to this", Min = 0, Max = 0.9)] // the pitch stays above 0
    internal float _rumblePitchRandom = 0.1f;
    internal AudioSource? _sinkingSound;
    [Tuning("Sinking sound volume by seconds since the last magma sank")]
    internal Curve? _sinkingFadeOutVolume;

    private const float SPAWN_CHECK_RADIUS = 0.5f;
    private const float SPAWN_CHECK_STEP = 0.5f;
    private const int SPAWN_CHECK_MAX_MOVES = 4;
    private const float RAY_LENGTH = 1000f;

    private static VolcanoManager? _instance;

    private MagmaBall? _magmaBase;
    private MagmaSource? _magmaSourceBase;
    private readonly Collider[] _spawnCheckColliders = new Collider[20];

    private readonly List<MagmaBall> _activeMagmas = new();
    private readonly List<MagmaBall> _settlingMagmas = new();
    private readonly List<MagmaBall> _surfacingMagmas = new();
    private readonly List<MagmaBall> _completeMagmas = new();
    private readonly List<MagmaBall> _disabledMagmas = new();
    private readonly List<MagmaBall> _islandSinkingMagmas = new();
    private readonly List<MagmaSource> _magmaSources = new();

    private bool _isVolcanoCharging;
    private float _chargeStartTime;
    private float _coolDownTimer;
    private float _coolDownStart;
    private Vector3 _pointerPosition;
    private float _eruptionTime;
    private float _sinkingEndTime;
    private int _maxMagmaBalls;
    private int _numMagmaBalls;
    private bool _isIslandSinking;
    private int _magmaBallObjectsCreated;
    private int _completeVersion;

    public static VolcanoManager? _pInstance => _instance;

    public int _pMaxMagmaBalls => _maxMagmaBalls;

    public int _pNumMagmaBalls => _numMagmaBalls;

    public IReadOnlyList<MagmaBall> _pActiveMagmas => _activeMagmas;

    public IReadOnlyList<MagmaBall> _pCompleteMagmas => _completeMagmas;

    public Material? _pMagmaToRockMaterial => _magmaToRockMaterial;

    public Material? _pRockToSurfaceMaterial => _rockToSurfaceMaterial;

    public bool _pIsIslandSinking => _isIslandSinking;

    public float _pIslandSinkSpeed => _islandSinkSpeed;

    public float _pCoolDownTimer => _coolDownTimer;

    public bool _pIsVolcanoCharging => _isVolcanoCharging;

    internal IReadOnlyList<MagmaBall> _pSettlingMagmas => _settlingMagmas;
    internal IReadOnlyList<MagmaBall> _pSurfacingMagmas => _surfacingMagmas;
    internal IReadOnlyList<MagmaBall> _pDisabledMagmas => _disabledMagmas;
    internal IReadOnlyList<MagmaBall> _pIslandSinkingMagmas => _islandSinkingMagmas;
    internal IReadOnlyList<MagmaSource> _pMagmaSources => _magmaSources;
    internal MagmaBall? _pMagmaBase => _magmaBase;
    internal MagmaSource? _pMagmaSourceBase => _magmaSourceBase;
    internal int _pMagmaBallObjectsCreated => _magmaBallObjectsCreated;

    /// <summary>Changes whenever the list of complete balls changes (the island's displayed surface follows it).</summary>
    internal int _pCompleteVersion => _completeVersion;

    private static float Now => GameTime.Time;

    protected override void Awake()
    {
        _instance = this;
        _magmaBase = GetComponentInChildren<MagmaBall>(includeInactive: true);
        _magmaSourceBase = GetComponentInChildren<MagmaSource>(includeInactive: true);
        _magmaBase?.SceneObject.SetActive(false);
        _magmaSourceBase?.SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // ---- Input ---------------------------------------------------------------------------------------------

    /// <summary>A press began at a screen position (pixels, z = 0).</summary>
    public void OnPointerDown(Vector3 position)
    {
        IslandRecorder._pInstance?.OnPress(position);
        if (_coolDownTimer > 0f && _coolDownStart > 0f) UICircle._pInstance?.ShowCoolDown(1f - _coolDownTimer / _coolDownStart);
        if (_coolDownTimer > 0f || _numMagmaBalls < 1) return;
        _isVolcanoCharging = true;
        _chargeStartTime = Now;
        _pointerPosition = position;
        if (_rumbleSound != null)
        {
            _rumbleSound.Volume = 1f;
            _rumbleSound.Pitch = 1f + Rand.Range(-_rumblePitchRandom, _rumblePitchRandom);
            _rumbleSound.Play();
        }
    }

    public void OnPointerDrag(Vector3 position)
    {
        IslandRecorder._pInstance?.OnDrag(position);
        _pointerPosition = position;
    }

    /// <summary>The press ended after <paramref name="pointerDownTime"/> seconds; ignored unless charging.</summary>
    public void OnPointerUp(Vector3 screenPosition, float pointerDownTime) => Release(screenPosition, pointerDownTime, automatic: false);

    /// <summary>
    /// Where a rebuilt island's releases aim: the rays its log recorded, in order, instead of the camera's (a
    /// replay's camera need not stand where the player's stood, nor its window have the same size).
    /// </summary>
    internal Queue<Ray>? _recordedReleaseRays;

    private void Release(Vector3 screenPosition, float pointerDownTime, bool automatic)
    {
        if (!_isVolcanoCharging) return;
        _isVolcanoCharging = false;
        Screen_Building._pInstance?.SetMagmaPower(0f);
        float magnitude = ChargeMagnitude(pointerDownTime);

        Ray? aim = null;
        if (_recordedReleaseRays != null) aim = _recordedReleaseRays.TryDequeue(out var recorded) ? recorded : null;
        else if (Camera.Main is { } camera) aim = camera.ScreenPointToRay(new Vector2(screenPosition.X, screenPosition.Y));
        bool erupted = false;
        if (aim is { } ray)
        {
            if (Aim(ray, out var point)) erupted = StartEruption(point, ray.Direction, magnitude) != null;
            IslandRecorder._pInstance?.OnRelease(ray, pointerDownTime, automatic, erupted);
        }

        _eruptionTime = Now;
        _coolDownTimer = _coolDownStart = MathF.Max(0f, magnitude - _coolDownMagSubtract);
        if (!erupted)
        {
            // Out of reach: a fizzle where the press ended, and the cool-down it still costs on the ring at once.
            Screen_Building._pInstance?.ShowFizzle(new Vector2(screenPosition.X, screenPosition.Y));
            if (_coolDownTimer > 0f) UICircle._pInstance?.ShowCoolDown(0f);
        }
    }

    /// <summary>
    /// Where a press at a screen position would erupt: the settled rock or ground under it, inside the build
    /// radius; false when the ray finds nothing there (out of reach).
    /// </summary>
    internal bool Aim(Vector3 screenPosition, out Vector3 point, out Vector3 direction)
    {
        point = direction = default;
        var camera = Camera.Main;
        if (camera == null) return false;
        var ray = camera.ScreenPointToRay(new Vector2(screenPosition.X, screenPosition.Y));
        direction = ray.Direction;
        return Aim(ray, out point);
    }

    /// <summary>Where a ray would erupt (see the overload for a screen position).</summary>
    internal bool Aim(Ray ray, out Vector3 point)
    {
        point = default;
        if (!Physics.Raycast(ray, out var hit, RAY_LENGTH, GlobalValues.Layers.MASK_STATIC_GEOMETRY)) return false;
        point = hit.Point;
        return hit.Point.Length() < GlobalValues.World.BUILD_RADIUS;
    }

    /// <summary>The charge a hold of the given length gives: 1 at the full-power hold time.</summary>
    public float ChargeMagnitude(float heldSeconds) => MathX.Clamp01(heldSeconds / _fullPowerHoldTime);

    /// <summary>Starts an eruption one unit above a free spot at or in front of the hit point.</summary>
    internal MagmaSource? StartEruption(Vector3 hitPoint, Vector3 rayDirection, float magnitude)
    {
        if (_magmaSourceBase == null) return null;
        // Back off toward the camera while the point is buried in rock or ground, at most four times.
        var p = hitPoint;
        for (int moves = 0; moves < SPAWN_CHECK_MAX_MOVES; moves++)
        {
            if (Physics.OverlapSphereNonAlloc(p, SPAWN_CHECK_RADIUS, _spawnCheckColliders, GlobalValues.Layers.MASK_STATIC_GEOMETRY) < 1) break;
            p -= SPAWN_CHECK_STEP * rayDirection;
        }
        var source = SceneObject.Instantiate(_magmaSourceBase, _magmaSourceBase.Transform.Parent);
        source.Spawn(p + Vector3.UnitY, magnitude);
        // What this eruption would leave is less than the smallest eruption throws: it takes that too.
        if (_numMagmaBalls - source._pMaxMagmaBalls < _magmaSourceBase._pParticleCountRange.x) source.TakeTheRest(_numMagmaBalls);
        _magmaSources.Add(source);
        ProjectAnalytics.Eruption(magnitude);
        return source;
    }

    // ---- Magma supply --------------------------------------------------------------------------------------

    /// <summary>A magma level's capacity, keeping what has been used (300 of 500 becomes 800 of 1000).</summary>
    public void ApplyCapacity(int capacity)
    {
        SetMaxMagma(capacity);
        // The same count again, so that the building screen's meter shows the new share.
        SetMagmaBalls(_numMagmaBalls);
    }

    /// <summary>A new capacity; raising it adds the difference to the current supply.</summary>
    public void SetMaxMagma(int newMax)
    {
        _numMagmaBalls = newMax + _numMagmaBalls - _maxMagmaBalls;
        _maxMagmaBalls = newMax;
    }

    public void SetMagmaBalls(int count)
    {
        _numMagmaBalls = count;
        Screen_Building._pInstance?.SetNormalisedMagma(_maxMagmaBalls != 0 ? count / (float)_maxMagmaBalls : 0f);
    }

    public void ResetMagmaBalls() => SetMagmaBalls(_maxMagmaBalls);

    /// <summary>Balls in play (every list but the disabled one).</summary>
    public int CountAllMagmas() =>
        _activeMagmas.Count + _settlingMagmas.Count + _surfacingMagmas.Count + _completeMagmas.Count + _islandSinkingMagmas.Count;

    // ---- Frame and physics step ----------------------------------------------------------------------------

    protected override void Update()
    {
        var state = GameStateController.StateOrBuilding;
        if (state != GameStateController.eState.BUILDING && _isVolcanoCharging)
        {
            _isVolcanoCharging = false;
            _rumbleSound?.Stop();
        }
        if (state == GameStateController.eState.ISLAND_SINKING) SinkingFrame();
        else NormalFrame();
    }

    private void NormalFrame()
    {
        float now = Now;
        UpdateEach(_activeMagmas);
        UpdateEach(_settlingMagmas);
        UpdateEach(_surfacingMagmas);

        if (_isVolcanoCharging)
        {
            float m = ChargeMagnitude(now - _chargeStartTime);
            CameraController._pInstance?.SetShakeTargetMagnitude(m);
            Screen_Building._pInstance?.SetMagmaPower(m);
            Screen_Building._pInstance?.SetChargeTarget(new Vector2(_pointerPosition.X, _pointerPosition.Y), Aim(_pointerPosition, out _, out _));
            float n = 0f;
            if (_magmaSourceBase != null)
            {
                var range = _magmaSourceBase._pParticleCountRange;
                n = MathX.Lerp(range.x, range.y, m);
            }
            if (now > _chargeStartTime + _fullPowerHoldTime + _fullPowerMaxOverRun || n > _numMagmaBalls)
                Release(_pointerPosition, now - _chargeStartTime, automatic: true);
        }
        else if (_rumbleSound != null && _rumbleSound.IsPlaying)
        {
            // Not stopped: the curve takes it to silence.
            _rumbleSound.Volume = Evaluate(_rumbleFadeOutVolume, now - _eruptionTime);
        }

        _coolDownTimer = MathF.Max(0f, _coolDownTimer - GameTime.DeltaTime * _volcanoCoolDown);
        var circle = UICircle._pInstance;
        // The cool-down's arc, once on show, fills as it runs out.
        if (circle != null && _coolDownTimer > 0f && _coolDownStart > 0f && circle._pCoolDownShown >= 0f)
            circle.ShowCoolDown(1f - _coolDownTimer / _coolDownStart);
        circle?.SetPulse(_coolDownTimer <= 0f && !_isVolcanoCharging);
        SinkingSoundFade();
    }

    private void SinkingFrame()
    {
        if (_isIslandSinking)
        {
            _isIslandSinking = false;
            for (int i = 0; i < _islandSinkingMagmas.Count; i++)
            {
                var ball = _islandSinkingMagmas[i];
                ball.ManualUpdate();
                if (!ball._pHasSunk) _isIslandSinking = true;
            }
            if (!_isIslandSinking) _sinkingEndTime = Now;
        }
        SinkingSoundFade();
        UICircle._pInstance?.SetPulse(false);
    }

    private void SinkingSoundFade()
    {
        if (_sinkingSound == null || _isIslandSinking || !_sinkingSound.IsPlaying) return;
        float volume = Evaluate(_sinkingFadeOutVolume, Now - _sinkingEndTime);
        _sinkingSound.Volume = volume;
        if (volume <= 0f) _sinkingSound.Stop();
    }

    protected override void FixedUpdate()
    {
        if (GameStateController.StateOrBuilding == GameStateController.eState.ISLAND_SINKING) return;
        FixedUpdateEach(_activeMagmas);
        // Balls that began to settle in the first pass were appended here and get their settling step too.
        FixedUpdateEach(_settlingMagmas);
    }

    /// <summary>
    /// Calls <paramref name="step"/> once for every ball in <paramref name="list"/> when the walk begins, in order,
    /// while balls leave the list in their own call (settling, completing, recycling): a ball that is no longer in
    /// its slot afterwards left, so the ball that moved into the slot is called next instead of being skipped.
    /// Balls added to the list during the walk wait for the next walk. <paramref name="step"/> is static, with its
    /// state in <paramref name="arg"/>, so a walk allocates nothing.
    /// </summary>
    private static void ForEachBall<T>(List<MagmaBall> list, T arg, Action<MagmaBall, T> step)
    {
        int remaining = list.Count;
        for (int i = 0; remaining > 0 && i < list.Count; remaining--)
        {
            var ball = list[i];
            step(ball, arg);
            if (i < list.Count && ReferenceEquals(list[i], ball)) i++;
        }
    }

    private static void UpdateEach(List<MagmaBall> list) => ForEachBall(list, 0, static (ball, _) => ball.ManualUpdate());

    private static void FixedUpdateEach(List<MagmaBall> list) => ForEachBall(list, 0, static (ball, _) =>
    {
        bool wasMagmaPoolChanged = false;
        ball.ManualFixedUpdate(ref wasMagmaPoolChanged);
    });

    private static float Evaluate(Curve? curve, float t) => curve?.Evaluate(t) ?? 0f;

    // ---- Magma ball life -----------------------------------------------------------------------------------

    /// <summary>A new ball for an eruption: a disabled one when there is one, else a fresh clone of the template.</summary>
    public void SpawnMagma(Vector3 position, Vector3 velocity, float life, float freezeTime, float maxVelocity)
    {
        if (_magmaBase == null) return;
        MagmaBall ball;
        if (_disabledMagmas.Count > 0)
        {
            ball = _disabledMagmas[0];
            _disabledMagmas.RemoveAt(0);
        }
        else
        {
            ball = SceneObject.Instantiate(_magmaBase, _magmaBase.Transform.Parent, keepWorld: true);
            ball.Initialise();
            _magmaBallObjectsCreated++;
        }
        ball.Transform.SetParent(_magmaBase.Transform.Parent, keepWorld: true);
        ball.Spawn(position, velocity, life, freezeTime, maxVelocity);
        _activeMagmas.Add(ball);
        SetMagmaBalls(_numMagmaBalls - 1);
    }

    public void SetMagmaSettling(MagmaBall ball)
    {
        _activeMagmas.Remove(ball);
        _settlingMagmas.Add(ball);
        GroundMeshController._pInstance?.UpdateHeight(ball._pPosition);
    }

    public void SetMagmaSurfacing(MagmaBall ball)
    {
        _settlingMagmas.Remove(ball);
        _surfacingMagmas.Add(ball);
        GroundMeshController._pInstance?.UpdateHeight(ball._pPosition);
    }

    public void SetMagmaComplete(MagmaBall ball)
    {
        _surfacingMagmas.Remove(ball);
        _completeMagmas.Add(ball);
        _completeVersion++;
    }

    public void OnMagmaIslandSinking(MagmaBall ball)
    {
        _ = _activeMagmas.Remove(ball) || _settlingMagmas.Remove(ball) || _surfacingMagmas.Remove(ball) || _completeMagmas.Remove(ball);
        _islandSinkingMagmas.Add(ball);
        _completeVersion++;
    }

    public void OnMagmaDestroyed(MagmaBall ball)
    {
        _ = _activeMagmas.Remove(ball) || _settlingMagmas.Remove(ball) || _surfacingMagmas.Remove(ball)
            || _completeMagmas.Remove(ball) || _islandSinkingMagmas.Remove(ball);
        _disabledMagmas.Add(ball);
        _completeVersion++;
    }

    public void OnMagmaSourceDestroyed(MagmaSource source) => _magmaSources.Remove(source);

    /// <summary>A ground tile pushed new heights: surfacing and complete balls it buried recycle themselves.</summary>
    public void OnGroundMeshUpdated(GroundMesh tile)
    {
        BuryEach(_surfacingMagmas, tile);
        BuryEach(_completeMagmas, tile);
    }

    private static void BuryEach(List<MagmaBall> list, GroundMesh tile) =>
        ForEachBall(list, tile, static (ball, t) => ball.OnGroundMeshUpdated(t));

    // ---- Game flow -----------------------------------------------------------------------------------------

    /// <summary>Hands every ball in play to the sinking; eruptions in progress go on.</summary>
    public void OnIslandSinking()
    {
        while (_activeMagmas.Count > 0) _activeMagmas[0].OnIslandSinking();
        while (_settlingMagmas.Count > 0) _settlingMagmas[0].OnIslandSinking();
        while (_surfacingMagmas.Count > 0) _surfacingMagmas[0].OnIslandSinking();
        while (_completeMagmas.Count > 0) _completeMagmas[0].OnIslandSinking();
        _isIslandSinking = true;
        if (_sinkingSound != null)
        {
            _sinkingSound.Volume = 1f;
            _sinkingSound.Play();
        }
    }

    /// <summary>
    /// An island begins: the balls kept from the islands before are let go, and this island makes its own. A
    /// recycled ball carries its past into the physics (the library's bookkeeping of its bodies and contacts), so an
    /// island built from recycled balls would not move exactly as the same island built again from new ones. Within
    /// an island balls are recycled as before.
    /// </summary>
    internal void OnIslandBegins()
    {
        foreach (var ball in _disabledMagmas) SceneObject.Destroy(ball.SceneObject);
        _disabledMagmas.Clear();
    }

    /// <summary>Removes every eruption and every ball (they go to the disabled list).</summary>
    public void OnReset()
    {
        _coolDownTimer = 0f;
        _isIslandSinking = false;
        while (_magmaSources.Count > 0) _magmaSources[0].OnReset();
        while (_activeMagmas.Count > 0) _activeMagmas[0].OnReset();
        while (_settlingMagmas.Count > 0) _settlingMagmas[0].OnReset();
        while (_surfacingMagmas.Count > 0) _surfacingMagmas[0].OnReset();
        while (_completeMagmas.Count > 0) _completeMagmas[0].OnReset();
        while (_islandSinkingMagmas.Count > 0) _islandSinkingMagmas[0].OnReset();
    }

    public void AddToReport(IDictionary<string, object?> report)
    {
        report["magma"] = new Dictionary<string, object?>
        {
            ["active"] = _activeMagmas.Count,
            ["settling"] = _settlingMagmas.Count,
            ["surfacing"] = _surfacingMagmas.Count,
            ["complete"] = _completeMagmas.Count,
            ["disabled"] = _disabledMagmas.Count,
            ["islandSinking"] = _islandSinkingMagmas.Count,
            ["numMagmaBalls"] = _numMagmaBalls,
            ["maxMagmaBalls"] = _maxMagmaBalls,
            ["eruptionsRunning"] = _magmaSources.Count,
            ["magmaBallObjectsCreated"] = _magmaBallObjectsCreated,
        };
    }
}
