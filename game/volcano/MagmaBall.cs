using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// One ball of magma (radius 0.5). It flies as a rigid body while it glows, slows and turns to lie on the ground as
/// it freezes, loses its body and sinks a little into place while it cools to rock, then blends into the ground
/// surface. The volcano manager drives it (never the engine) and it reports each change of stage back, so the
/// manager can move it between its lists. Its look goes to the shaders through its mesh's vertex colours:
/// with the magma-to-rock material red is heat and green, blue, alpha the smoothed velocity; with the
/// rock-to-surface material red is the blend into the surface look.
/// </summary>
public sealed class MagmaBall : Component
{
    public enum eState
    {
        DYNAMIC = 0,
        FREEZING = 1,
        SETTLING = 2,
        ROCK_TO_SURFACE = 3,
        COMPLETE = 4,
        ISLAND_SINKING = 5,
    }

    public const float RADIUS = 0.5f;
    public const float RADIUS_SQR = 0.25f;
    public const float DIAMETER_SQR = 1.0f;
    public const float IN_WATER_HEIGHT = 1.5f;
    public const float UNDER_WATER_HEIGHT = -0.25f;
    public const float FREEZE_HEIGHT_THRESHHOLD = 3.0f;
    public const float FREEZE_MAX_LIFE = 10.0f;
    public const float SINK_TIME = 5.0f;

    private const float BURIAL_TOLERANCE = 1e-4f;

    /// <summary>
    /// Drawing only: a ball that has come to rest shows its glow cooling through red cracks to rock within this many
    /// seconds, whatever its state's timers still say, so the island on screen is the island built.
    /// </summary>
    public const float SHOWN_COOL_SECONDS = 1.8f;

    /// <summary>Below this speed (units a second) a ball counts as at rest for its shown heat, after a short grace.</summary>
    public const float REST_SPEED = 1f;
    private const float REST_GRACE_SECONDS = 0.2f;

    // Designer-tuned values (on the template).
    [Tuning("Extra rate of a ball's clock in water", Min = 0, Max = 100)]
    internal float _waterTransitionSpeedMulti = 3f;
    [Tuning("Seconds of the blend from rock to ground", Positive = true, Max = 60)]
    internal float _rockToSurfaceBlendTime = 5f;
    [Tuning("Rigid body mass", Positive = true, Max = 10000)]
    internal float _mass = 1f;
    [Tuning("Rigid body linear drag", Min = 0, Max = 1000)]
    internal float _drag = 1f;
    [Tuning("Rigid body angular drag", Min = 0, Max = 1000000)]
    internal float _angularDrag = 10000f;
    internal ParticleSystem? _steamParticle;
    [Tuning("Least seconds between pushes of a ball's colours", Positive = true, Max = 10)]
    internal float _meshRefreshRate = 0.05f;
    [Tuning("Seconds between ground-normal samples while freezing", Positive = true, Max = 10)]
    internal float _freezeNormalUpdateRate = 0.25f;

    private static readonly Quaternion SteamRotation = Rotation.Euler(-90f, 0f, 0f);

    private eState _state;
    private float _stateTimer;
    private Rigidbody? _rigidbody;
    private Rigidbody? _idleRigidbody;
    private float _life;
    private float _freezeSpeed;
    private Quaternion _freezeStartRotation = Quaternion.Identity;
    private Quaternion _freezeRotationTarget = Quaternion.Identity;
    private float _freezeDuration;
    private float _freezeNormalUpdateTimer;
    private float _maxYVelocity;
    private float _maxXZVelocity;
    private Vector3 _settlePositionStart;
    private Vector3 _settlePositionEnd;
    private Vector3 _settleScaleEnd = Vector3.One;
    private MeshFilter? _meshFilter;
    private Mesh? _mesh;
    private Color[] _vertexColors = Array.Empty<Color>();
    private Vector3 _shaderVelocity;
    private float _meshRefreshTimer;
    private MeshRenderer? _meshRenderer;
    private Color _meshColor;

    public Vector3 _pPosition => Transform.Position;

    public Vector3 _pUp => Transform.Up;

    public bool _pHasSunk => Transform.Position.Y < UNDER_WATER_HEIGHT;

    public Rigidbody? _pRigidbody => _rigidbody;

    internal eState _pState => _state;
    internal float _pStateTimer => _stateTimer;
    internal float _pLife => _life;
    internal Vector3 _pSettlePositionEnd => _settlePositionEnd;
    internal Vector3 _pSettleScaleEnd => _settleScaleEnd;
    internal Color _pMeshColor => _meshColor;
    internal Vector3 _pShaderVelocity => _shaderVelocity;
    internal MeshRenderer? _pMeshRenderer => _meshRenderer;

    private static VolcanoManager? Volcano => VolcanoManager._pInstance;

    /// <summary>Once, on the first clone: the ball's own mesh instance and its colour buffer.</summary>
    public void Initialise()
    {
        _meshFilter = GetComponent<MeshFilter>();
        _mesh = _meshFilter?.Mesh;
        _vertexColors = new Color[_mesh?.VertexCount ?? 0];
        _meshRenderer = GetComponent<MeshRenderer>();
    }

    // The heat the ball shows: 1 in flight, falling once it has rested; never rising again until it flies afresh.
    private float _shownHeat = 1f;
    private float _restSeconds;

    internal float _pShownHeat => _shownHeat;

    /// <summary>(Re)starts the ball in flight.</summary>
    public void Spawn(Vector3 position, Vector3 velocity, float life, float freezeDuration, float maxVelocity)
    {
        SetState(eState.DYNAMIC);
        SceneObject.SetActive(true);
        Transform.LocalScale = Vector3.One;
        Transform.Position = position;
        SceneObject.Layer = GlobalValues.Layers.DYNAMIC_GEO_PARTICLE;

        if (_rigidbody != null) Log.Warning($"Magma ball '{Name}' already has a rigid body; reusing it.");
        else _rigidbody = AttachRigidbody();

        var rotation = Rotation.Euler(0f, Rand.Range(0f, 360f), 0f);
        Transform.Rotation = rotation;
        _rigidbody.Mass = _mass;
        _rigidbody.Drag = _drag;
        _rigidbody.AngularDrag = _angularDrag;
        _rigidbody.Position = position;
        _rigidbody.Rotation = rotation;
        _rigidbody.Velocity = velocity;
        _rigidbody.AngularVelocity = Vector3.Zero;
        _rigidbody.Interpolate = true;

        _life = life;
        _freezeDuration = freezeDuration;
        _maxYVelocity = maxVelocity;
        _maxXZVelocity = maxVelocity * 0.25f;

        _shownHeat = 1f;
        _restSeconds = 0f;
        SetMagmaColor(1f, velocity, initialise: true);
        if (_meshRenderer != null)
        {
            _meshRenderer.SharedMaterial = Volcano?._pMagmaToRockMaterial;
            // Finished rock is drawn by the island's surface; a recycled ball draws itself again.
            _meshRenderer.Enabled = true;
        }
        if (_steamParticle != null && _steamParticle.IsPlaying) _steamParticle.Stop(ParticleStopBehavior.StopEmittingAndClear);
    }

    /// <summary>Back into flight with a fresh life (an eruption kicked it up first).</summary>
    public void Revive(float life)
    {
        SetState(eState.DYNAMIC);
        _life = life;
        _shownHeat = 1f;
        _restSeconds = 0f;
    }

    private void SetState(eState state)
    {
        _state = state;
        _stateTimer = 0f;
    }

    // ---- Physics step --------------------------------------------------------------------------------------

    /// <summary>One physics step; the flag tells whether the ball moved to another list of the volcano manager.</summary>
    public void ManualFixedUpdate(ref bool wasMagmaPoolChanged)
    {
        wasMagmaPoolChanged = false;
        _stateTimer += GameTime.DeltaTime;
        switch (_state)
        {
            case eState.DYNAMIC:
                FlightStep();
                break;
            case eState.FREEZING:
                FreezingStep();
                wasMagmaPoolChanged = _state == eState.SETTLING;
                break;
            case eState.SETTLING:
                SettlingStep();
                wasMagmaPoolChanged = _state == eState.ROCK_TO_SURFACE;
                break;
        }
    }

    private void FlightStep()
    {
        float dt = GameTime.DeltaTime;
        var body = _rigidbody!;
        var position = Transform.Position;
        if (position.Y < IN_WATER_HEIGHT) _stateTimer += dt * _waterTransitionSpeedMulti;
        float f = MathX.Clamp01(_stateTimer / _life);

        var velocity = body.Velocity;
        SetMagmaColor(CoolWhileResting(velocity), velocity, initialise: false);
        float k = VelocityClampFactor(velocity, _maxYVelocity, _maxXZVelocity);
        if (k < 1f) body.Velocity = velocity * k;

        if (_stateTimer > 0.5f) SteamUpdate();

        if (f >= 1f)
        {
            float ground = GroundMeshController._pInstance?.GetHeight(position) ?? 0f;
            if (position.Y - ground < FREEZE_HEIGHT_THRESHHOLD || _stateTimer > FREEZE_MAX_LIFE)
            {
                SetState(eState.FREEZING);
                _freezeSpeed = body.Velocity.Length();
                _freezeStartRotation = body.Rotation;
                _freezeNormalUpdateTimer = 0f;
            }
        }
    }

    /// <summary>
    /// The factor that keeps a flight velocity within its limits (vertical speed, and speed along x and along z),
    /// applied to the whole vector so its direction stays: 1 when no limit is passed.
    /// </summary>
    public static float VelocityClampFactor(Vector3 v, float maxY, float maxXZ)
    {
        float k = 1f;
        if (MathF.Abs(v.Y) > maxY) k = maxY / MathF.Abs(v.Y);
        if (MathF.Abs(v.X) > maxXZ) k = MathF.Min(k, maxXZ / MathF.Abs(v.X));
        if (MathF.Abs(v.Z) > maxXZ) k = MathF.Min(k, maxXZ / MathF.Abs(v.Z));
        return k;
    }

    private void FreezingStep()
    {
        float dt = GameTime.DeltaTime;
        var body = _rigidbody!;
        var position = Transform.Position;
        if (position.Y < IN_WATER_HEIGHT) _stateTimer += dt * _waterTransitionSpeedMulti;
        float f = MathX.Clamp01(_stateTimer / _freezeDuration);

        var velocity = body.Velocity;
        SetMagmaColor(CoolWhileResting(velocity), velocity, initialise: false);
        float allowed = (1f - f) * _freezeSpeed;
        float speed = velocity.Length();
        if (speed > allowed) body.Velocity = speed > 0f ? velocity * (allowed / speed) : Vector3.Zero;

        if (_freezeNormalUpdateTimer <= 0f)
        {
            _freezeNormalUpdateTimer = _freezeNormalUpdateRate;
            var normal = GroundMeshController._pInstance?.GetNormal(position) ?? Vector3.UnitY;
            _freezeRotationTarget = LieOnGround(normal, -Transform.Forward);
        }
        _freezeNormalUpdateTimer -= dt;

        var q = Rotation.Nlerp(_freezeStartRotation, _freezeRotationTarget, f);
        body.MoveRotation(Rotation.Nlerp(body.Rotation, q, 4f * dt));

        SteamUpdate();

        if (f >= 1f) BeginSettling();
    }

    /// <summary>The orientation with the up axis along the ground normal and the forward axis nearest the current heading.</summary>
    public static Quaternion LieOnGround(Vector3 normal, Vector3 back) =>
        Rotation.LookRotation(normal, back) * Rotation.AngleAxis(90f, Rotation.Right);

    private void BeginSettling()
    {
        SetState(eState.SETTLING);
        var p = Transform.Position;
        _settlePositionStart = p;
        float ground = GroundMeshController._pInstance?.GetHeight(p) ?? 0f;
        var up = Transform.Up;
        _settlePositionEnd = SettleEnd(p, ground, up);
        _settleScaleEnd = SettleScale(up);
        SceneObject.Layer = GlobalValues.Layers.STATIC_GEO_PARTICLE;
        Volcano?.SetMagmaSettling(this);
        // The collider stays: on layer 9 it is static geometry for every query against settled rock.
        RemoveRigidbody();
    }

    /// <summary>Where a ball at <paramref name="p"/> comes to rest: half a unit along its own down axis (by how upright it is) and down a quarter of its height above the ground.</summary>
    public static Vector3 SettleEnd(Vector3 p, float ground, Vector3 up) =>
        p - 0.5f * up.Y * up + new Vector3(0f, -0.25f * (p.Y - ground), 0f);

    /// <summary>An upright ball spreads to 1.75 times its width.</summary>
    public static Vector3 SettleScale(Vector3 up) => new(1f + 0.75f * up.Y, 1f, 1f + 0.75f * up.Y);

    private void SettlingStep()
    {
        float f = MathX.Clamp01(_stateTimer / SINK_TIME);
        SetMagmaColor(MathF.Min(1f - f, CoolWhileResting(Vector3.Zero)), Vector3.Zero, initialise: false);
        Transform.Position = Vector3.Lerp(_settlePositionStart, _settlePositionEnd, f);
        Transform.LocalScale = Vector3.Lerp(Vector3.One, _settleScaleEnd, f);
        SteamUpdate();
        if (f >= 1f)
        {
            SetState(eState.ROCK_TO_SURFACE);
            if (_meshRenderer != null) _meshRenderer.SharedMaterial = Volcano?._pRockToSurfaceMaterial;
            SetSurfaceColor(0f, initialise: true);
            Volcano?.SetMagmaSurfacing(this);
        }
    }

    // ---- Frame ---------------------------------------------------------------------------------------------

    public void ManualUpdate()
    {
        float dt = GameTime.DeltaTime;
        switch (_state)
        {
            case eState.ISLAND_SINKING:
            {
                _stateTimer += dt;
                var p = Transform.Position;
                if (!(p.Y < UNDER_WATER_HEIGHT)) Transform.Position = p - new Vector3(0f, (Volcano?._pIslandSinkSpeed ?? 1f) * dt, 0f);
                break;
            }
            case eState.ROCK_TO_SURFACE:
            {
                _stateTimer += dt;
                float f = MathX.Clamp01(_stateTimer / _rockToSurfaceBlendTime);
                SetSurfaceColor(f, initialise: false);
                SteamUpdate();
                if (f >= 1f)
                {
                    SetState(eState.COMPLETE);
                    // Complete balls get no more updates: push the finished look now rather than leave a stale blend.
                    _meshRefreshTimer = _meshRefreshRate;
                    Volcano?.SetMagmaComplete(this);
                }
                break;
            }
        }
        MeshRefresh();
    }

    private void SteamUpdate()
    {
        var steam = _steamParticle;
        if (steam == null) return;
        if (_state >= eState.ROCK_TO_SURFACE)
        {
            if (steam.IsPlaying) steam.Stop(ParticleStopBehavior.StopEmitting);
        }
        else if (Transform.Position.Y < IN_WATER_HEIGHT && !steam.IsPlaying)
        {
            steam.Play();
        }
        // Straight up, whatever the ball's own rotation.
        if (steam.IsPlaying) steam.Transform.Rotation = SteamRotation;
    }

    // ---- Vertex colours ------------------------------------------------------------------------------------

    /// <summary>The heat to show this step: it falls to 0 over <see cref="SHOWN_COOL_SECONDS"/> once the ball rests.</summary>
    private float CoolWhileResting(Vector3 velocity)
    {
        float dt = GameTime.DeltaTime;
        if (velocity.LengthSquared() < REST_SPEED * REST_SPEED) _restSeconds += dt;
        else _restSeconds = 0f;
        if (_restSeconds > REST_GRACE_SECONDS) _shownHeat = MathF.Max(0f, _shownHeat - dt / SHOWN_COOL_SECONDS);
        return _shownHeat;
    }

    private void SetMagmaColor(float heat, Vector3 velocity, bool initialise)
    {
        var s = velocity * 0.2f;
        if (s.LengthSquared() > 1f) s = Vector3.Normalize(s);
        _shaderVelocity = initialise ? s : MathX.Lerp(_shaderVelocity, s, 2f * GameTime.DeltaTime);
        _meshColor = new Color(heat, _shaderVelocity.X, _shaderVelocity.Y, _shaderVelocity.Z);
        if (initialise)
        {
            _meshRefreshTimer = _meshRefreshRate;
            MeshRefresh();
        }
    }

    private void SetSurfaceColor(float blend, bool initialise)
    {
        _meshColor = new Color(blend, 1f, 1f, 1f);
        if (initialise)
        {
            _meshRefreshTimer = _meshRefreshRate;
            MeshRefresh();
        }
    }

    private void MeshRefresh()
    {
        _meshRefreshTimer += GameTime.DeltaTime;
        if (_meshRefreshTimer < _meshRefreshRate) return;
        _meshRefreshTimer = 0f;
        Array.Fill(_vertexColors, _meshColor);
        // The mesh tells its holder and renderer of the change itself; assigning it to the holder again would also
        // cut it off from the shared mesh that all balls' instanced draw uses.
        _mesh?.SetColors(_vertexColors);
        if (_meshRenderer != null) _meshRenderer.InstanceColor = _meshColor;
    }

    // ---- Ground, reset and sinking -------------------------------------------------------------------------

    /// <summary>A tile pushed new heights: a surfacing or complete ball that the ground has buried removes itself.</summary>
    public void OnGroundMeshUpdated(GroundMesh tile)
    {
        var p = Transform.Position;
        var lower = tile._pLowerBoundsPlusRadius;
        var upper = tile._pUpperBoundsPlusRadius;
        if (p.X < lower.X || p.X > upper.X || p.Z < lower.Y || p.Z > upper.Y) return;
        // The tile's highest pushed vertex bounds its surface: skip the ray where burial is impossible.
        if (!tile.MayReach(p, p.Y + 1f)) return;
        // A hair of tolerance: a ground raised to exactly one unit above the centre must bury the ball even when
        // the ray's hit comes out a float step lower.
        if (tile.GetHeight(p) >= p.Y + 1f - BURIAL_TOLERANCE) OnReset();
    }

    /// <summary>Removes the ball: it goes to the disabled list, inactive, out of physics.</summary>
    public void OnReset()
    {
        RemoveRigidbody();
        Volcano?.OnMagmaDestroyed(this);
        SceneObject.SetActive(false);
    }

    public void OnIslandSinking()
    {
        SetState(eState.ISLAND_SINKING);
        RemoveRigidbody();
        Volcano?.OnMagmaIslandSinking(this);
    }

    // The body is attached and removed by enabling and disabling one component that the ball keeps: the same for
    // the physics (a disabled body leaves its collider as static geometry at once) without a new object per spawn.
    private Rigidbody AttachRigidbody()
    {
        var body = _idleRigidbody ?? SceneObject.AddComponent<Rigidbody>();
        _idleRigidbody = null;
        body.Enabled = true;
        return body;
    }

    private void RemoveRigidbody()
    {
        if (_rigidbody == null) return;
        _rigidbody.Enabled = false;
        _idleRigidbody = _rigidbody;
        _rigidbody = null;
    }
}
