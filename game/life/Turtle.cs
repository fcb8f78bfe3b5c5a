using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// A turtle of the shore: it comes up just under the sea surface, swims about picking short targets it can reach
/// in a straight line, then heads for the nearest settled rock if that lies low enough, walks up onto it, rests,
/// finds water close by and swims again. Flying magma within two units or an environment turtles cannot live in
/// kills it, and so does the island sinking: a dead turtle sinks straight down and goes. It is moved directly, with
/// a target point moving at constant speed and the visible turtle easing after it.
/// </summary>
public class Turtle : Spawnable<Turtle.eState>
{
    public enum eState
    {
        GROWING = 0,
        SWIMMING = 1,
        FIND_LAND = 2,
        RESTING = 3,
        FIND_SEA = 4,
        DYING = 5,
        INACTIVE = 6,
    }

    /// <summary>How far above the turtle its eye looks along a path to a swim target.</summary>
    public const float EYE_HEIGHT = 0.5f;

    /// <summary>The length of a step back into the sea from land.</summary>
    public const float FROM_LAND_STEP = 2f;

    /// <summary>The greatest bank of a swimming turtle, in degrees.</summary>
    public const float MAX_BANK = 45f;

    [Tuning("Seconds of swimming before looking for land", Positive = true, Max = 600, Ordered = true)]
    internal Vector2 _swimDuration = new(5f, 10f);
    [Tuning("Swimming speed, units per second", Positive = true, Max = 100)]
    internal float _swimSpeed = 2f;
    [Tuning("Degrees per second of turning while swimming", Positive = true, Max = 3600)]
    internal float _swimTurnSpeed = 180f;
    /// <summary>Swim height relative to the sea level; x is the deepest.</summary>
    [Tuning("Swim height below the sea; x is the deepest", Min = -10, Max = 0, Ordered = true)]
    internal Vector2 _swimDepthRandom = new(-0.2f, -0.1f);
    [Tuning("Swim targets lie within this distance of the centre", Positive = true, Max = 1000)]
    internal float _swimRadius = 20f;
    [Tuning("Length of a swim step", Positive = true, Max = 100, Ordered = true)]
    internal Vector2 _swimPosCheckDistance = new(1f, 3f);
    [Tuning("How strongly swim targets lean the way the turtle faces", Min = 0, Max = 10)]
    internal float _swimPosCheckForwardBias = 0.5f;
    [Tuning("Seconds of rest on land", Positive = true, Max = 600, Ordered = true)]
    internal Vector2 _restDuration = new(5f, 10f);
    [Tuning("Land above the sea by this much is a place to rest", Min = -10, Max = 100)]
    internal float _minHeightAboveSeaLevel = 0.2f;
    [Tuning("Rock at most this far above the sea is sought", Min = -10, Max = 100)]
    internal float _maxHeightAboveSeaLevel = 0.5f;
    [Tuning("Walking speed on land", Positive = true, Max = 100)]
    internal float _walkSpeed = 2f;
    [Tuning("Degrees per second of turning on land", Positive = true, Max = 3600)]
    internal float _walkTurnSpeed = 180f;
    [Tuning("Seconds from nothing to full size", Positive = true, Max = 600)]
    internal float _growDuration = 1f;
    [Tuning("Seconds from death to removal", Positive = true, Max = 600)]
    internal float _dieDuration = 2f;
    [Tuning("Units per second a dead turtle sinks", Min = 0, Max = 100)]
    internal float _dieDescendSpeed = 0.5f;
    internal Transform? _flipperBackLeft, _flipperBackRight, _flipperFrontLeft, _flipperFrontRight;
    [Tuning("Seconds between searches for a new target", Positive = true, Max = 60)]
    internal float _movePosCheckRate = 1f;
    [Tuning("Water targets tried per search", Min = 1, Max = 100)]
    internal int _swimPosCheckRays = 5;

    private Vector3 _unsmoothedPosition;
    private Vector3 _targetPosition;
    private Quaternion _unsmoothedRotation = Quaternion.Identity;
    private float _restTime, _swimTime;
    private float _waterPosCheckTimer, _landPosCheckTimer;
    private float _animSpeedNormalised;

    public Turtle() : base(eState.INACTIVE) { }

    private static float OceanHeight => LifeWorld._pOceanHeight;

    public float _pSwimHeightMin => OceanHeight + _swimDepthRandom.X;

    /// <summary>A swim height drawn anew at each read.</summary>
    public float _pSwimHeightRandom => OceanHeight + Rand.Range(_swimDepthRandom.X, _swimDepthRandom.Y);

    public float _pMinLandHeight => OceanHeight + _minHeightAboveSeaLevel;

    public float _pMaxLandHeight => OceanHeight + _maxHeightAboveSeaLevel;

    /// <summary>In the water: no higher than the shallowest swim depth, with a hair of margin.</summary>
    public bool _pIsSwimming => Transform.Position.Y <= OceanHeight + _swimDepthRandom.Y + 0.01f;

    internal Vector3 _pTargetPosition { get => _targetPosition; set => _targetPosition = value; }
    internal Quaternion _pUnsmoothedRotation => _unsmoothedRotation;
    internal float _pAnimSpeedNormalised => _animSpeedNormalised;
    internal float _pSwimTime { get => _swimTime; set => _swimTime = value; }
    internal float _pRestTime { get => _restTime; set => _restTime = value; }

    public override bool Spawn(Vector3 position)
    {
        SetState(eState.GROWING);
        // A spot deeper than the swim height is lifted to it.
        float y = MathF.Max(position.Y, _pSwimHeightRandom);
        SceneObject.SetActive(true);
        Transform.LocalScale = Vector3.Zero;
        var start = new Vector3(position.X, y, position.Z);
        Transform.Position = start;
        Transform.Rotation = LifeRules.RandomYaw();
        _unsmoothedPosition = _targetPosition = start;
        // Each life turns from where it faces now, not from the last life's goal (or a fresh clone's nothing).
        _unsmoothedRotation = Transform.Rotation;
        ApplyTints();
        return true;
    }

    protected override void UpdateState(float dt)
    {
        switch (State)
        {
            case eState.GROWING:
                Transform.LocalScale = new Vector3(MathX.Clamp01(StateTimer / _growDuration));
                FindWaterPosition(false);
                MoveToTargetPosition();
                UpdateAnimation();
                if (StateTimer >= _growDuration)
                {
                    SetState(eState.SWIMMING);
                    _swimTime = Rand.Range(_swimDuration.X, _swimDuration.Y);
                }
                CheckForDeath();
                break;
            case eState.SWIMMING:
                FindWaterPosition(false);
                MoveToTargetPosition();
                UpdateAnimation();
                if (StateTimer >= _swimTime) SetState(eState.FIND_LAND);
                CheckForDeath();
                break;
            case eState.FIND_LAND:
                if (!FindLandPosition()) FindWaterPosition(false);
                MoveToTargetPosition();
                UpdateAnimation();
                if (_targetPosition.Y > _pMinLandHeight && Vector3.DistanceSquared(Transform.Position, _targetPosition) < 1f)
                {
                    SetState(eState.RESTING);
                    _restTime = Rand.Range(_restDuration.X, _restDuration.Y);
                }
                CheckForDeath();
                break;
            case eState.RESTING:
                UpdateAnimation();
                if (StateTimer >= _restTime) SetState(eState.FIND_SEA);
                CheckForDeath();
                break;
            case eState.FIND_SEA:
                if (!FindWaterPosition(true)) FindLandPosition();
                MoveToTargetPosition();
                UpdateAnimation();
                if (_pIsSwimming)
                {
                    SetState(eState.SWIMMING);
                    _swimTime = Rand.Range(_swimDuration.X, _swimDuration.Y);
                }
                CheckForDeath();
                break;
            case eState.DYING:
                FallOverDeath.SinkWithIsland(Transform, _dieDescendSpeed);
                if (StateTimer >= _dieDuration) OnReset();
                break;
        }
    }

    public override void OnIslandSinking() => SetDying(Rand.OnUnitSphere);

    protected override void OnMagmaNear(Vector3 offset) => SetDying(offset);

    protected override void OnHostileEnvironment() => SetDying(Vector3.Zero);

    /// <summary>Dies; a turtle sinks straight down, whatever the direction.</summary>
    protected void SetDying(Vector3 direction) => SetState(eState.DYING);

    /// <summary>
    /// Once per search interval, tries a few water targets around the turtle (ahead of it while swimming, a short
    /// step at the shallowest depth from land) that lie within the swim radius and can be reached in a straight
    /// line. True while the current goal stands or a new one was found.
    /// </summary>
    internal bool FindWaterPosition(bool isFromLand)
    {
        _waterPosCheckTimer -= GameTime.DeltaTime;
        if (_waterPosCheckTimer > 0f) return true;
        _waterPosCheckTimer = _movePosCheckRate;

        var position = Transform.Position;
        var forward = Transform.Forward;
        var lean = new Vector2(forward.X, forward.Z) * _swimPosCheckForwardBias;
        var eye = position + new Vector3(0f, EYE_HEIGHT, 0f);
        float radiusSqr = _swimRadius * _swimRadius;

        for (int i = 0; i < _swimPosCheckRays; i++)
        {
            var c = Rand.InsideUnitCircle;
            Vector2 d;
            float length;
            if (isFromLand)
            {
                d = Normalise(c);
                length = FROM_LAND_STEP;
            }
            else
            {
                d = Normalise(c + lean);
                length = Rand.Range(_swimPosCheckDistance.X, _swimPosCheckDistance.Y);
            }
            float height = isFromLand ? _pSwimHeightMin : _pSwimHeightRandom;
            var candidate = new Vector3(position.X + d.X * length, height, position.Z + d.Y * length);
            if (candidate.LengthSquared() > radiusSqr) continue;

            var path = candidate - eye;
            float distance = path.Length();
            if (distance > 0f && Physics.Raycast(eye, path, out _, distance, GlobalValues.Layers.MASK_STATIC_GEOMETRY)) continue;
            _targetPosition = candidate;
            return true;
        }
        return false;
    }

    private static Vector2 Normalise(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : new Vector2(0f, 1f);
    }

    /// <summary>
    /// Once per search interval, heads for the nearest settled rock if it lies low enough: a step toward it at swim
    /// depth while it is far, else a spot on top of it. False when there is no such rock.
    /// </summary>
    internal bool FindLandPosition()
    {
        _landPosCheckTimer -= GameTime.DeltaTime;
        if (_landPosCheckTimer > 0f) return true;
        _landPosCheckTimer = _movePosCheckRate;

        var volcano = VolcanoManager._pInstance;
        if (volcano == null || volcano._pCompleteMagmas.Count == 0) return false;
        var position = Transform.Position;
        var balls = volcano._pCompleteMagmas;
        var nearest = balls[0]._pPosition;
        float nearestSqr = Vector3.DistanceSquared(nearest, position);
        for (int i = 1; i < balls.Count; i++)
        {
            var b = balls[i]._pPosition;
            float sqr = Vector3.DistanceSquared(b, position);
            if (sqr < nearestSqr)
            {
                nearest = b;
                nearestSqr = sqr;
            }
        }
        if (nearest.Y > _pMaxLandHeight) return false;

        float step = _swimPosCheckDistance.X;
        if (nearestSqr > step * step)
        {
            var s = Vector3.Normalize(nearest - position) * step;
            _targetPosition = new Vector3(position.X + s.X, _pSwimHeightRandom, position.Z + s.Z);
            return true;
        }
        var r = Rand.InsideUnitCircle * 0.5f;
        if (Physics.Raycast(nearest + new Vector3(r.X, 10f, r.Y), -Vector3.UnitY, out var hit, 12f, GlobalValues.Layers.MASK_GEO_PARTICLES))
        {
            _targetPosition = hit.Point + new Vector3(0f, 0.3f, 0f);
            return true;
        }
        return false;
    }

    /// <summary>Moves the target point at constant speed, eases the turtle after it and turns it to face the goal.</summary>
    internal void MoveToTargetPosition()
    {
        float dt = GameTime.DeltaTime;
        bool swimming = _pIsSwimming;
        float speed = swimming ? _swimSpeed : _walkSpeed;
        _unsmoothedPosition = MathX.MoveTowards(_unsmoothedPosition, _targetPosition, speed * dt);
        var position = Transform.Position;
        position += (_unsmoothedPosition - position) * MathF.Min(1f, dt);
        Transform.Position = position;

        var fwd = _targetPosition - position;
        if (fwd != Vector3.Zero)
        {
            var look = Rotation.LookRotation(fwd, Rotation.Up);
            // Measured at the new position: a turtle that just left the water stops banking.
            swimming = _pIsSwimming;
            if (swimming)
            {
                float bank = Math.Clamp(MathX.SignedAngle(fwd, Transform.Forward, Rotation.Up), -MAX_BANK, MAX_BANK);
                look *= Rotation.AngleAxis(bank, Rotation.Forward);
            }
            float turn = swimming ? _swimTurnSpeed : _walkTurnSpeed;
            _unsmoothedRotation = Rotation.RotateTowards(_unsmoothedRotation, look, turn * dt);
        }
        Transform.Rotation = Rotation.Nlerp(Transform.Rotation, _unsmoothedRotation, MathF.Min(1f, dt));
    }

    /// <summary>Paddles the flippers; the paddle fades out over a second of rest and back in after.</summary>
    internal void UpdateAnimation()
    {
        float dt = GameTime.DeltaTime;
        _animSpeedNormalised = MathX.Clamp01(_animSpeedNormalised + (State == eState.RESTING ? -dt : dt));
        if (!(_animSpeedNormalised > 0f)) return;
        float t = GameTime.Time;
        float a = MathF.Sin(5f * t) * 45f * _animSpeedNormalised;
        float b = MathF.Sin(5f * t + 1.6f) * 30f * _animSpeedNormalised;
        var left = Rotation.Euler(a, 0f, b);
        var right = Rotation.Euler(-a, 0f, -b);
        if (_flipperBackLeft != null) _flipperBackLeft.LocalRotation = left;
        if (_flipperFrontLeft != null) _flipperFrontLeft.LocalRotation = left;
        if (_flipperBackRight != null) _flipperBackRight.LocalRotation = right;
        if (_flipperFrontRight != null) _flipperFrontRight.LocalRotation = right;
    }
}
