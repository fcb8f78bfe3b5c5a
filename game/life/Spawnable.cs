using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// What every kind of island life shares: its pool and tints, a state with the time spent in it, the hand-back to
/// the pool, and the periodic check for what kills it (flying magma near <see cref="ISpawnable.GetPosition"/>, then
/// an environment its kind cannot live in). How a kind lives, and how it reacts to each death, is its own.
/// </summary>
/// <typeparam name="TState">The kind's states; <c>inactive</c> is the one of a spawnable its pool holds back.</typeparam>
public abstract class Spawnable<TState> : Component, ISpawnable where TState : struct, Enum
{
    [Tuning("Seconds between checks for flying magma near and a hostile environment", Positive = true, Max = 60)]
    internal float _deathCheckInterval = 0.25f;

    private readonly TState _inactive;
    private TState _state;
    private float _stateTimer;
    private float _deathCheckTimer;
    private SpawnPool? _spawnPool;
    private SpawnableTint[]? _tints;

    protected Spawnable(TState inactive) => _state = _inactive = inactive;

    public TState _pState => _state;
    internal float _pStateTimer => _stateTimer;

    protected TState State => _state;

    /// <summary>Seconds since the state was last set.</summary>
    protected float StateTimer => _stateTimer;

    public SceneObject GetSceneObject() => SceneObject;

    public Transform GetTransform() => Transform;

    public virtual Vector3 GetPosition() => Transform.Position;

    public void Initialise(SpawnPool pool)
    {
        _spawnPool = pool;
        _tints = SpawnableTint.FindAll(SceneObject);
    }

    public abstract bool Spawn(Vector3 position);

    /// <summary>Counts the state's time, then runs the state's frame (<see cref="UpdateState"/>).</summary>
    public void ManualUpdate()
    {
        float dt = GameTime.DeltaTime;
        _stateTimer += dt;
        UpdateState(dt);
    }

    /// <summary>One frame of the current state's behaviour.</summary>
    protected abstract void UpdateState(float dt);

    public void OnReset()
    {
        SetState(_inactive);
        SceneObject.SetActive(false);
        _spawnPool?.OnSpawnableDestroyed(this);
    }

    public abstract void OnIslandSinking();

    protected virtual void SetState(TState newState)
    {
        _state = newState;
        _stateTimer = 0f;
    }

    /// <summary>Colours the spawnable for the environment shown (at the end of a spawn).</summary>
    protected void ApplyTints() => SpawnableTint.ApplyAll(_tints, LifeWorld._pEnvironmentType);

    /// <summary>Every <see cref="_deathCheckInterval"/>: flying magma near, else a hostile environment, starts the kind's death.</summary>
    protected void CheckForDeath()
    {
        _deathCheckTimer += GameTime.DeltaTime;
        if (_deathCheckTimer < _deathCheckInterval) return;
        _deathCheckTimer = 0f;

        if (LifeRules.FindNearbyMagma(GetPosition(), out var offset)) OnMagmaNear(offset);
        else if (LifeRules.IsEnvironmentHostile(_spawnPool)) OnHostileEnvironment();
    }

    /// <summary>A flying ball came near; <paramref name="offset"/> points from the ball to the spawnable.</summary>
    protected abstract void OnMagmaNear(Vector3 offset);

    protected abstract void OnHostileEnvironment();
}
