using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// A bird with a nest on the island. At spawn the nest goes to the spot and the bird picks an approach route: a
/// far, high point from which the straight line to the nest is clear of rock and ground (no such route, no bird).
/// It glides in, sits on the nest turning now and then, flies out along the same line with beating wings, glides
/// in again, and so on. Flying magma near the nest, an environment birds cannot live in or the island sinking
/// make it leave for its far point, and it goes with its nest. A target point moves at the flying speed and the
/// visible bird eases after it.
/// </summary>
public class NestingBird : Spawnable<NestingBird.eState>
{
    public enum eState
    {
        JOINING = 0,
        NESTING = 1,
        FLYING_OUT = 2,
        FLYING_IN = 3,
        LEAVING = 4,
        INACTIVE = 5,
    }

    /// <summary>Where the bird sits, above the spot the nest stands on.</summary>
    public static readonly Vector3 NEST_SEAT_OFFSET = new(0f, 0.25f, 0f);

    internal SceneObject? _nest;
    internal Transform? _birdParent;
    internal SceneObject? _birdNesting;
    internal SceneObject? _birdFlying;
    internal Transform? _birdLeftWing, _birdRightWing;

    [Tuning("Largest tilt of the nest, degrees", Min = 0, Max = 90)]
    internal float _nestAngleRandom = 10f;
    [Tuning("Scale of the nest, picked per life", Positive = true, Max = 100, Ordered = true)]
    internal Vector2 _nestScaleRandom = new(0.8f, 1.2f);
    [Tuning("Flying speed, picked per life", Positive = true, Max = 1000, Ordered = true)]
    internal Vector2 _flySpeedRandom = new(10f, 15f);
    [Tuning("Height of the far point of the flight", Min = 0, Max = 1000)]
    internal float _offScreenHeight = 20f;
    [Tuning("Distance of the far point from the nest", Positive = true, Max = 10000)]
    internal float _offScreenDistance = 50f;
    [Tuning("Seconds of each spell on the nest", Positive = true, Max = 600, Ordered = true)]
    internal Vector2 _nestingTimeRange = new(5f, 10f);
    [Tuning("Degrees per second of turning", Positive = true, Max = 3600)]
    internal float _flyRotateSpeed = 360f;
    /// <summary>Angular frequency of the wing beat, in radians per second.</summary>
    [Tuning("Wing beat, radians per second", Min = 0, Max = 1000)]
    internal float _flapSpeed = 360f;
    [Tuning("Rate per second at which the bird follows its target point", Positive = true, Max = 1000)]
    internal float _positionSmoothing = 5f;
    [Tuning("Seconds between new headings on the nest", Positive = true, Max = 600, Ordered = true)]
    internal Vector2 _nestingRotateTime = new(1f, 3f);
    [Tuning("Approach directions tried at spawn", Min = 1, Max = 100)]
    internal int _maxRouteRays = 8;
    /// <summary>Kept with the tuning; nothing reads it.</summary>
    [Tuning("Scale of the bird (not used)", Positive = true, Max = 100, Ordered = true)]
    internal Vector2 _birdScaleRandon = new(1f, 1.2f);

    private Vector3 _unsmoothedPosition;
    private Vector3 _nestPosition;
    private Vector3 _offScreenPosition;
    private float _flySpeed;
    private float _nestingDuration;
    private Quaternion _nestingRotation = Quaternion.Identity;
    private float _nestingRotateTimer;

    public NestingBird() : base(eState.INACTIVE) { }

    internal Vector3 _pNestPosition => _nestPosition;
    internal Vector3 _pOffScreenPosition => _offScreenPosition;
    internal Vector3 _pUnsmoothedPosition => _unsmoothedPosition;
    internal float _pFlySpeed => _flySpeed;

    /// <summary>The nest's seat: the pool spaces nests, not birds, and magma near the nest makes the bird leave.</summary>
    public override Vector3 GetPosition() => _nestPosition;

    private Transform Bird => _birdParent ?? Transform;

    public override bool Spawn(Vector3 position)
    {
        if (_nest != null)
        {
            var nest = _nest.Transform;
            nest.LocalScale = new Vector3(Rand.Range(_nestScaleRandom.X, _nestScaleRandom.Y));
            float a = Rand.Range(-_nestAngleRandom, _nestAngleRandom);
            int b = Rand.Range(0, 360);
            float c = Rand.Range(-_nestAngleRandom, _nestAngleRandom);
            nest.Rotation = Rotation.Euler(a, b, c);
            nest.Position = position;
        }
        _nestPosition = position + NEST_SEAT_OFFSET;

        if (!FindRoute()) return false;

        _unsmoothedPosition = _offScreenPosition;
        Bird.Position = _offScreenPosition;
        Bird.Rotation = Rotation.LookRotation(_nestPosition - _offScreenPosition, Rotation.Up);
        _flySpeed = Rand.Range(_flySpeedRandom.X, _flySpeedRandom.Y);
        SetState(eState.JOINING);
        SceneObject.SetActive(true);
        ApplyTints();
        return true;
    }

    /// <summary>
    /// Tries <see cref="_maxRouteRays"/> directions spread evenly around the nest from a random start; the first
    /// whose line from the seat toward the far point is clear for <see cref="_offScreenDistance"/> is the route.
    /// </summary>
    internal bool FindRoute()
    {
        if (_maxRouteRays <= 0) return false;
        float theta = Rand.Range(0, 360);
        float stepDegrees = 360f / _maxRouteRays;
        for (int i = 0; i < _maxRouteRays; i++)
        {
            theta = (theta + stepDegrees) % 360f;
            float radians = theta * MathX.Deg2Rad;
            var d = new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians));
            _offScreenPosition = new Vector3(
                _nestPosition.X + d.X * _offScreenDistance, _offScreenHeight, _nestPosition.Z + d.Z * _offScreenDistance);
            if (!Physics.Raycast(_nestPosition, _offScreenPosition - _nestPosition, out _, _offScreenDistance,
                    GlobalValues.Layers.MASK_STATIC_GEOMETRY))
                return true;
        }
        return false;
    }

    protected override void UpdateState(float dt)
    {
        switch (State)
        {
            case eState.JOINING:
            case eState.FLYING_IN:
                if (MoveBirdToPosition(_nestPosition, flap: false))
                {
                    SetState(eState.NESTING);
                    _nestingDuration = Rand.Range(_nestingTimeRange.X, _nestingTimeRange.Y);
                }
                CheckForDeath();
                break;
            case eState.NESTING:
                _nestingRotateTimer -= dt;
                if (_nestingRotateTimer <= 0f)
                {
                    _nestingRotateTimer = Rand.Range(_nestingRotateTime.X, _nestingRotateTime.Y);
                    _nestingRotation = LifeRules.RandomYaw();
                }
                Bird.Rotation = Rotation.RotateTowards(Bird.Rotation, _nestingRotation, dt * _flyRotateSpeed);
                if (StateTimer >= _nestingDuration) SetState(eState.FLYING_OUT);
                CheckForDeath();
                break;
            case eState.FLYING_OUT:
                if (MoveBirdToPosition(_offScreenPosition, flap: true)) SetState(eState.FLYING_IN);
                CheckForDeath();
                break;
            case eState.LEAVING:
                if (MoveBirdToPosition(_offScreenPosition, flap: true)) OnReset();
                break;
        }
        var p = Bird.Position;
        Bird.Position = p + (_unsmoothedPosition - p) * MathF.Min(1f, dt * _positionSmoothing);
    }

    public override void OnIslandSinking() => SetState(eState.LEAVING);

    protected override void OnMagmaNear(Vector3 offset) => SetState(eState.LEAVING);

    protected override void OnHostileEnvironment() => SetState(eState.LEAVING);

    protected override void SetState(eState newState)
    {
        base.SetState(newState);
        UpdateVisibilityForState();
    }

    /// <summary>
    /// Moves the target point toward <paramref name="target"/> at the flying speed and turns the bird to face the
    /// way; the wings beat or glide. True on arrival.
    /// </summary>
    private bool MoveBirdToPosition(Vector3 target, bool flap)
    {
        float dt = GameTime.DeltaTime;
        _unsmoothedPosition = MathX.MoveTowards(_unsmoothedPosition, target, dt * _flySpeed);
        var fwd = target - _unsmoothedPosition;
        if (fwd != Vector3.Zero)
            Bird.Rotation = Rotation.RotateTowards(Bird.Rotation, Rotation.LookRotation(fwd, Rotation.Up), dt * _flyRotateSpeed);

        var left = Quaternion.Identity;
        var right = Quaternion.Identity;
        if (flap)
        {
            // From 22.5° down to 67.5° up and back.
            float w = (MathF.Sin(GameTime.Time * _flapSpeed) * 0.5f + 0.25f) * 90f;
            left = Rotation.AngleAxis(w, Rotation.Right);
            right = Rotation.AngleAxis(-w, Rotation.Right);
        }
        if (_birdLeftWing != null) _birdLeftWing.LocalRotation = left;
        if (_birdRightWing != null) _birdRightWing.LocalRotation = right;
        return MathX.Approximately(_unsmoothedPosition, target);
    }

    private void UpdateVisibilityForState()
    {
        bool nest, perched, flying;
        switch (State)
        {
            case eState.JOINING:
            case eState.LEAVING:
                (nest, perched, flying) = (false, false, true);
                break;
            case eState.NESTING:
                (nest, perched, flying) = (true, true, false);
                break;
            case eState.FLYING_OUT:
            case eState.FLYING_IN:
                (nest, perched, flying) = (true, false, true);
                break;
            default:
                (nest, perched, flying) = (false, true, false);
                break;
        }
        _nest?.SetActive(nest);
        _birdNesting?.SetActive(perched);
        _birdFlying?.SetActive(flying);
    }
}
