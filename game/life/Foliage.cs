using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// A plant: it comes up from nothing to a random size, then stands. A flying magma ball within two units knocks it
/// over away from the ball; an environment its kind cannot live in makes it fall after a random delay. A fallen
/// plant goes back to its pool. When the island sinks every plant falls at once and sinks while it falls. The
/// plant turns about its own origin, so its model stands on its origin.
/// </summary>
public class Foliage : Spawnable<Foliage.eState>
{
    public enum eState
    {
        GROWING = 0,
        STATIC = 1,
        MAGMA_DYING = 2,
        ENVIRONMENT_DYING = 3,
        INACTIVE = 4,
    }

    [Tuning("Full-grown scale, picked per life", Positive = true, Max = 100, Ordered = true)]
    internal Vector2 _scaleRange = new(1f, 1.2f);
    /// <summary>Largest tilt in degrees about x and z at spawn.</summary>
    [Tuning("Largest tilt at spawn, degrees", Min = 0, Max = 90)]
    internal float _angleRandon = 10f;
    [Tuning("Seconds from nothing to full size", Positive = true, Max = 600)]
    internal float _growTime = 5f;
    [Tuning("Seconds of the fall when magma or the sinking kills the plant", Positive = true, Max = 600)]
    internal float _magmaDieTime = 1f;
    [Tuning("Seconds a plant stands in a wrong environment before it falls", Min = 0, Max = 600, Ordered = true)]
    internal Vector2 _environmentDieDelayRange = new(2f, 10f);
    [Tuning("Seconds of the fall after that delay", Positive = true, Max = 600)]
    internal float _environmentDieTime = 5f;

    private float _scale;
    private FallOverDeath _death;
    private float _environmentDieDelay;

    public Foliage() : base(eState.INACTIVE) { }

    internal float _pScale => _scale;
    internal Quaternion _pDeathEndRotation => _death._pEnd;
    internal float _pEnvironmentDieDelay => _environmentDieDelay;

    public override bool Spawn(Vector3 position)
    {
        SetState(eState.GROWING);
        SceneObject.SetActive(true);
        _scale = Rand.Range(_scaleRange.X, _scaleRange.Y);
        Transform.LocalScale = Vector3.Zero;
        Transform.Position = position;
        float a = Rand.Range(-_angleRandon, _angleRandon);
        int b = Rand.Range(0, 360);
        float c = Rand.Range(-_angleRandon, _angleRandon);
        Transform.Rotation = Rotation.Euler(a, b, c);
        ApplyTints();
        return true;
    }

    protected override void UpdateState(float dt)
    {
        switch (State)
        {
            case eState.GROWING:
            {
                float g = MathX.Clamp01(StateTimer / _growTime);
                Transform.LocalScale = new Vector3(_scale * g);
                if (g >= 1f) SetState(eState.STATIC);
                CheckForDeath();
                break;
            }
            case eState.STATIC:
                CheckForDeath();
                break;
            case eState.MAGMA_DYING:
                DoFallOverDeath(MathX.Clamp01(StateTimer / _magmaDieTime));
                break;
            case eState.ENVIRONMENT_DYING:
                // It stands for the delay, then falls.
                DoFallOverDeath(MathX.Clamp01((StateTimer - _environmentDieDelay) / _environmentDieTime));
                break;
        }
    }

    public override void OnIslandSinking() => SetMagmaDying(Rand.OnUnitSphere);

    protected override void OnMagmaNear(Vector3 offset) => SetMagmaDying(offset);

    protected override void OnHostileEnvironment() => SetEnvironmentDying();

    /// <summary>Falls away from <paramref name="direction"/>'s horizontal part within the magma fall time.</summary>
    protected void SetMagmaDying(Vector3 direction)
    {
        if (State == eState.MAGMA_DYING) return;
        SetState(eState.MAGMA_DYING);
        _death.Begin(Transform, direction);
    }

    /// <summary>Stands for a random delay, then falls in a random direction.</summary>
    protected void SetEnvironmentDying()
    {
        if (State == eState.ENVIRONMENT_DYING) return;
        SetState(eState.ENVIRONMENT_DYING);
        _death.Begin(Transform, Rand.OnUnitSphere);
        _environmentDieDelay = Rand.Range(_environmentDieDelayRange.X, _environmentDieDelayRange.Y);
    }

    /// <summary>The fall at normalised time t; it ends the plant's life at 1.</summary>
    protected void DoFallOverDeath(float normalisedTime)
    {
        if (_death.Step(Transform, normalisedTime)) OnReset();
    }
}
