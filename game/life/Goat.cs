using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// A goat: it grows, stands and looks about, and every few seconds hops along a ballistic arc to the spot of
/// settled rock nearby whose height it likes best. It dies like a plant, tipping over away from flying magma
/// within two units or when the environment turns against goats, and all goats die when the island sinks. It is
/// moved directly; only the search for landing spots asks the physics engine.
/// </summary>
public class Goat : Spawnable<Goat.eState>
{
    public enum eState
    {
        GROWING = 0,
        STANDING = 1,
        HOPPING = 2,
        DYING = 3,
        INACTIVE = 4,
    }

    /// <summary>The radius of the sphere cast down onto rock for a landing spot.</summary>
    public const float HOP_CAST_RADIUS = 0.15f;

    /// <summary>Landing spots are searched from this high above the tried point.</summary>
    public const float HOP_CAST_HEIGHT = 10f;

    /// <summary>World height → how much the goat likes to stand there.</summary>
    [Tuning("Preference for a landing spot by its height")]
    internal Curve? _hopAltitudePreference;
    [Tuning("Factor on the preference that gives a spot's score", Min = 0, Max = 100)]
    internal float _hopAltitudeRandom = 1f;
    [Tuning("Seconds between hop searches", Positive = true, Max = 600, Ordered = true)]
    internal Vector2 _hopDelay = new(1f, 3f);
    [Tuning("Least and greatest hop offset tried", Positive = true, Max = 100, Ordered = true)]
    internal Vector2 _hopDistanceRange = new(1f, 2f);
    [Tuning("Greatest height difference of a hop", Min = 0, Max = 100)]
    internal float _maxHopHeightChange = 1f;
    [Tuning("Degrees per second of turning in the air", Positive = true, Max = 3600)]
    internal float _hopFaceSpeed = 360f;
    [Tuning("How strongly tried spots lean the way the goat faces", Min = 0, Max = 10)]
    internal float _hopFavourForward = 0.5f;
    [Tuning("Seconds from nothing to full size", Positive = true, Max = 600)]
    internal float _growDuration = 1f;
    [Tuning("Seconds of tipping over", Positive = true, Max = 600)]
    internal float _dieDuration = 1f;
    [Tuning("Degrees per second of turning while standing", Positive = true, Max = 3600)]
    internal float _turnSpeed = 180f;
    [Tuning("Seconds between new facing targets", Positive = true, Max = 600, Ordered = true)]
    internal Vector2 _turnDelay = new(1f, 3f);
    [Tuning("Spots tried per hop search", Min = 1, Max = 100)]
    internal int _maxHopRays = 5;

    private FallOverDeath _death;
    private float _hopCheckTimer;
    private float _hopTimer;
    private Vector3 _hopVelocity;
    private Vector3 _hopEndPosition;
    private Quaternion _lookRotation = Quaternion.Identity;
    private float _lookRotateTimer;

    public Goat() : base(eState.INACTIVE) { }

    internal float _pHopTimer => _hopTimer;
    internal Vector3 _pHopVelocity => _hopVelocity;
    internal Vector3 _pHopEndPosition => _hopEndPosition;
    internal Quaternion _pLookRotation => _lookRotation;
    internal float _pHopCheckTimer { get => _hopCheckTimer; set => _hopCheckTimer = value; }

    public override bool Spawn(Vector3 position)
    {
        SetState(eState.GROWING);
        SceneObject.SetActive(true);
        Transform.LocalScale = Vector3.Zero;
        Transform.Position = position;
        Transform.Rotation = LifeRules.RandomYaw();
        // A new life faces where it stands: a fresh clone has no facing target yet, a reused goat an old one.
        _lookRotation = Transform.Rotation;
        _lookRotateTimer = Rand.Range(_turnDelay.X, _turnDelay.Y);
        _hopCheckTimer = Rand.Range(_hopDelay.X, _hopDelay.Y);
        ApplyTints();
        return true;
    }

    protected override void UpdateState(float dt)
    {
        switch (State)
        {
            case eState.GROWING:
            {
                float k = MathX.Clamp01(StateTimer / _growDuration);
                Transform.LocalScale = new Vector3(k);
                if (k >= 1f) SetState(eState.STANDING);
                CheckForDeath();
                break;
            }
            case eState.STANDING:
                _lookRotateTimer -= dt;
                if (_lookRotateTimer <= 0f)
                {
                    _lookRotateTimer = Rand.Range(_turnDelay.X, _turnDelay.Y);
                    _lookRotation = LifeRules.RandomYaw();
                }
                Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, _lookRotation, dt * _turnSpeed);
                CheckForHop();
                CheckForDeath();
                break;
            case eState.HOPPING:
                Transform.Position += _hopVelocity * dt;
                _hopVelocity.Y += Physics.Gravity.Y * dt;
                _hopTimer -= dt;
                Transform.Rotation = Rotation.RotateTowards(Transform.Rotation, _lookRotation, dt * _hopFaceSpeed);
                if (_hopTimer <= 0f)
                {
                    // The explicit steps miss the spot a little: land on it exactly.
                    Transform.Position = _hopEndPosition;
                    SetState(eState.STANDING);
                }
                break;
            case eState.DYING:
                if (_death.Step(Transform, MathX.Clamp01(StateTimer / _dieDuration))) OnReset();
                break;
        }
    }

    public override void OnIslandSinking() => SetDying(Rand.OnUnitSphere);

    protected override void OnMagmaNear(Vector3 offset) => SetDying(offset);

    protected override void OnHostileEnvironment() => SetDying(Rand.OnUnitSphere);

    /// <summary>Looks for a landing spot once the hop timer runs out, and hops to the best one.</summary>
    protected void CheckForHop()
    {
        _hopCheckTimer -= GameTime.DeltaTime;
        if (_hopCheckTimer > 0f) return;
        _hopCheckTimer = Rand.Range(_hopDelay.X, _hopDelay.Y);
        // An arc needs gravity pulling down.
        if (FindHopSpot(out var best) && Physics.Gravity.Y < 0f) Hop(best);
    }

    /// <summary>
    /// Tries <see cref="_maxHopRays"/> points around the goat, leaning the way it faces, and keeps the settled rock
    /// under them that lies within reach and within the height step; the best-liked height wins, the earlier of equals.
    /// </summary>
    internal bool FindHopSpot(out Vector3 best)
    {
        var position = Transform.Position;
        var forward = Transform.Forward;
        var lean = new Vector2(forward.X, forward.Z) * _hopFavourForward;
        float minSqr = _hopDistanceRange.X * _hopDistanceRange.X;
        float maxSqr = _hopDistanceRange.Y * _hopDistanceRange.Y;
        bool found = false;
        best = Vector3.Zero;
        float bestScore = MathX.LowestFloat;

        for (int i = 0; i < _maxHopRays; i++)
        {
            var v = (Rand.InsideUnitCircle + lean) * _hopDistanceRange.Y;
            float lengthSqr = v.LengthSquared();
            if (lengthSqr < minSqr) v = ScaleTo(v, _hopDistanceRange.X);
            else if (lengthSqr > maxSqr) v = ScaleTo(v, _hopDistanceRange.Y);

            var origin = position + new Vector3(v.X, HOP_CAST_HEIGHT, v.Y);
            if (!Physics.SphereCast(origin, HOP_CAST_RADIUS, -Vector3.UnitY, out var hit,
                    _maxHopHeightChange + HOP_CAST_HEIGHT, GlobalValues.Layers.MASK_GEO_PARTICLES))
                continue;
            var d = hit.Point - position;
            if (MathF.Abs(d.Y) > _maxHopHeightChange) continue;
            if (d.LengthSquared() > maxSqr) continue;

            float score = (_hopAltitudePreference?.Evaluate(hit.Point.Y) ?? 0f) * _hopAltitudeRandom;
            if (score > bestScore)
            {
                best = hit.Point;
                bestScore = score;
                found = true;
            }
        }
        // A spot exactly at the world origin counts as none.
        return found && best != Vector3.Zero;
    }

    private static Vector2 ScaleTo(Vector2 v, float length)
    {
        float l = v.Length();
        // A zero offset has no direction: take the goat's right, any direction serves.
        return l > 1e-6f ? v * (length / l) : new Vector2(length, 0f);
    }

    /// <summary>
    /// Launches toward <paramref name="end"/>: the arc rises (distance / greatest hop) above the higher end, under
    /// the physics gravity.
    /// </summary>
    internal void Hop(Vector3 end)
    {
        var p = Transform.Position;
        float g = Physics.Gravity.Y;
        _hopEndPosition = end;
        float distance = Vector3.Distance(end, p);
        float apex = distance / _hopDistanceRange.Y + MathF.Max(p.Y, end.Y) - p.Y;
        float up = MathF.Sqrt(-2f * g * apex);
        float down = MathF.Sqrt(MathF.Max(0f, up * up + 2f * g * (end.Y - p.Y)));
        _hopTimer = (-up - down) / g;

        var horizontal = new Vector3(end.X - p.X, 0f, end.Z - p.Z);
        float horizontalDistance = horizontal.Length();
        var h = horizontalDistance > 1e-6f ? horizontal / horizontalDistance * (horizontalDistance / _hopTimer) : Vector3.Zero;
        _hopVelocity = new Vector3(h.X, up, h.Z);
        if (h != Vector3.Zero) _lookRotation = Rotation.LookRotation(h, Rotation.Up);
        SetState(eState.HOPPING);
    }

    /// <summary>Tips over away from <paramref name="direction"/>'s horizontal part; a dying goat starts again.</summary>
    protected void SetDying(Vector3 direction)
    {
        SetState(eState.DYING);
        _death.Begin(Transform, direction);
    }
}
