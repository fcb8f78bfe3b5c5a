using System.Numerics;
using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// One eruption, cloned from the template and started with the charge magnitude m in [0, 1]. From m it derives its
/// duration, how many balls it may create, their speed, life and freezing time, its smoke and where its explosion
/// sound starts. Each physics step it either kicks slow balls near the vent back up or asks the volcano for one new
/// ball, until it made enough, its time is up or the supply is spent; then it waits for its sound to end and goes.
/// </summary>
public sealed class MagmaSource : Component
{
    public enum eState
    {
        SPAWNING = 0,
        COMPLETE = 1,
    }

    // Designer-tuned values (on the template).
    [Tuning("Eruption seconds at no power and at full power", Positive = true, Max = 60)]
    internal Vector2 _erruptionDurationRange = new(2f, 3f);
    [Tuning("Launch speed range at full power, units per second", Min = 0, Max = 200, Ordered = true)]
    internal Vector2 _spawnVelocityRange = new(5f, 10f);
    [Tuning("Largest random tilt of a launch, degrees", Min = 0, Max = 90)]
    internal float _spawnAngleRandom = 5f;
    [Tuning("Radius of the vent in which balls appear", Min = 0, Max = 16)]
    internal float _spawnRadius = 1f;
    [Tuning("Balls of an eruption at no power and at full power", Min = 1, Max = 1000)] // each ball is a rigid body in flight
    internal Vec2i _particleCountRange = new(30, 200);
    [Tuning("Seconds each ball flies, at no power and at full power", Positive = true, Max = 60)]
    internal Vector2 _particleLifeRange = new(4f, 6f);
    [Tuning("Seconds each ball takes to freeze, at no power and at full power", Positive = true, Max = 60)]
    internal Vector2 _particleFreezeDurationRange = new(2f, 8f);
    internal ParticleSystem? _smokeParticles;
    [Tuning("Smoke start speed at full power", Min = 0, Max = 100)]
    internal float _smokeSpeed = 10f;
    [Tuning("Seconds of smoke at full power", Min = 0, Max = 60)]
    internal float _smokeDuration = 4f;
    [Tuning("Smoke particles per second at full power", Min = 0, Max = 1000)]
    internal float _smokeRate = 20f;
    internal AudioSource? _explosionSound;
    [Tuning("Eruption sound volume by seconds since the eruption began")]
    internal Curve? _soundVolumeCurve;
    [Tuning("Seconds into the sound at which a zero-power eruption starts", Min = 0, Max = 60)]
    internal float _soundMagnitudeOffset = 3f;
    [Tuning("The sound's pitch is 1 plus or minus up to this", Min = 0, Max = 0.9)] // the pitch stays above 0
    internal float _soundPitchRandom = 0.05f;

    private eState _state;
    private float _stateTimer;
    private int _createdCount;
    private float _magnitude;
    private int _maxMagmaBalls;
    private float _erruptionDuration;
    private float _particleLife;
    private float _particleFreezeDuration;
    private bool _isGone;

    public Vec2i _pParticleCountRange => _particleCountRange;

    internal eState _pState => _state;
    internal int _pCreatedCount => _createdCount;
    internal float _pMagnitude => _magnitude;
    internal int _pMaxMagmaBalls => _maxMagmaBalls;
    internal float _pErruptionDuration => _erruptionDuration;
    internal Vector2 _pSpawnVelocityRange => _spawnVelocityRange;
    internal float _pParticleLife => _particleLife;
    internal float _pParticleFreezeDuration => _particleFreezeDuration;

    /// <summary>Starts this clone at a world position with charge <paramref name="magnitude"/>.</summary>
    public void Spawn(Vector3 position, float magnitude)
    {
        _state = eState.SPAWNING;
        _stateTimer = 0f;
        SceneObject.SetActive(true);
        Transform.Position = position;

        _createdCount = 0;
        _magnitude = magnitude;
        _erruptionDuration = MathX.Lerp(_erruptionDurationRange.X, _erruptionDurationRange.Y, magnitude);
        // The clone's own copy: the template keeps its full-power range.
        _spawnVelocityRange *= magnitude;
        _maxMagmaBalls = (int)MathX.Lerp(_particleCountRange.x, _particleCountRange.y, magnitude);
        _particleLife = MathX.Lerp(_particleLifeRange.X, _particleLifeRange.Y, magnitude);
        _particleFreezeDuration = MathX.Lerp(_particleFreezeDurationRange.X, _particleFreezeDurationRange.Y, magnitude);

        if (_smokeParticles != null)
        {
            _smokeParticles.StartSpeed = _smokeSpeed * magnitude;
            _smokeParticles.Duration = _smokeDuration * magnitude;
            _smokeParticles.RateOverTime = _smokeRate * magnitude;
            _smokeParticles.Play();
        }
        if (_explosionSound != null)
        {
            _explosionSound.Volume = 0f;
            // A weaker eruption skips more of the sound's opening.
            _explosionSound.Time = (1f - magnitude) * _soundMagnitudeOffset;
            _explosionSound.Pitch = 1f + Rand.Range(-_soundPitchRandom, _soundPitchRandom);
            _explosionSound.Play();
        }
    }

    /// <summary>
    /// This eruption takes the whole remaining supply of <paramref name="supply"/> balls (more than its charge would),
    /// so no sliver too small for any eruption is left behind. It goes on past its duration until the supply runs out
    /// (steps that kick slow balls at the vent up again throw no new one), up to a limit.
    /// </summary>
    public void TakeTheRest(int supply)
    {
        if (supply <= _maxMagmaBalls) return;
        _maxMagmaBalls = supply;
        _erruptionDuration = MathF.Max(_erruptionDuration, TAKE_THE_REST_MAX_SECONDS);
    }

    /// <summary>The longest an eruption that takes the rest of the supply goes on.</summary>
    public const float TAKE_THE_REST_MAX_SECONDS = 12f;

    /// <summary>Ends the eruption at once.</summary>
    public void OnReset() => Finish();

    protected override void FixedUpdate()
    {
        if (_isGone) return;
        _stateTimer += GameTime.DeltaTime;
        switch (_state)
        {
            case eState.SPAWNING:
                SpawningStep();
                break;
            case eState.COMPLETE:
                if (_explosionSound == null || !_explosionSound.IsPlaying) Finish();
                break;
        }
    }

    private void SpawningStep()
    {
        var volcano = VolcanoManager._pInstance;
        if (_explosionSound != null && _explosionSound.IsPlaying && _soundVolumeCurve != null)
            _explosionSound.Volume = _soundVolumeCurve.Evaluate(_stateTimer);

        var u = Rand.InsideUnitCircle;
        var c = Transform.Position + new Vector3(u.X * _spawnRadius, 0f, u.Y * _spawnRadius);

        bool revived = false;
        if (volcano != null)
        {
            var active = volcano._pActiveMagmas;
            for (int i = 0; i < active.Count; i++)
            {
                var ball = active[i];
                var body = ball._pRigidbody;
                if (body == null) continue;
                if (Vector3.DistanceSquared(c, ball._pPosition) < MagmaBall.DIAMETER_SQR && body.Velocity.Y < _spawnVelocityRange.X)
                {
                    body.AddVelocityChange(new Vector3(0f, _spawnVelocityRange.X, 0f));
                    ball.Revive(_particleLife);
                    revived = true;
                }
            }
        }

        if (!revived)
        {
            float pitch = Rand.Range(-_spawnAngleRandom, _spawnAngleRandom);
            float yaw = Rand.Range(-_spawnAngleRandom, _spawnAngleRandom);
            var direction = Vector3.Transform(Rotation.Forward, Transform.Rotation * Rotation.Euler(pitch, yaw, 0f));
            float speed = Rand.Range(_spawnVelocityRange.X, _spawnVelocityRange.Y);
            volcano?.SpawnMagma(c, direction * speed, _particleLife, _particleFreezeDuration, _spawnVelocityRange.Y);
            _createdCount++;
        }

        if (_createdCount >= _maxMagmaBalls || _stateTimer > _erruptionDuration || volcano == null || volcano._pNumMagmaBalls <= 0)
        {
            _state = eState.COMPLETE;
            _stateTimer = 0f;
        }
    }

    private void Finish()
    {
        if (_isGone) return;
        _isGone = true;
        VolcanoManager._pInstance?.OnMagmaSourceDestroyed(this);
        // Out of the step lists at once; the object itself goes at the end of the frame, smoke included.
        SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
    }
}
