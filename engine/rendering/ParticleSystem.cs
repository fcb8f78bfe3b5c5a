using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// Emits billboard particles from its object's position along its forward axis, in a cone, at a constant rate for
/// <see cref="Duration"/> seconds (or until stopped when <see cref="Looping"/>). Speed, duration and rate are set
/// before <see cref="Play"/> on a fresh clone; a rate of 0 emits nothing. Each particle lives
/// <see cref="StartLifetime"/> seconds, fading from <see cref="StartColor"/> to <see cref="EndColor"/> and growing
/// by <see cref="SizeOverLife"/>. Simulated once per frame after every LateUpdate, with or without a window, from
/// its own random stream seeded from <see cref="Rand"/> at the first play.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Downward acceleration a <see cref="GravityModifier"/> of 1 applies, in units per second squared.</summary>
    public const float GravityAcceleration = 9.81f;

    public float StartSpeed = 5f;
    public float Duration = 5f;
    public bool Looping;
    public float RateOverTime = 10f;
    /// <summary>Particles emitted at once when a cycle starts (explosions).</summary>
    public int BurstCount;
    public float StartLifetime = 2f;
    public float StartSize = 0.5f;
    public Color StartColor = Color.White;
    /// <summary>The colour at the end of a particle's life; null fades the start colour to transparent.</summary>
    public Color? EndColor;
    /// <summary>Cone half-angle in degrees around the forward axis.</summary>
    public float ConeAngle = 15f;
    public float ShapeRadius = 0.2f;
    public float GravityModifier;
    /// <summary>Size at the end of life as a multiple of <see cref="StartSize"/>.</summary>
    public float SizeOverLife = 1f;
    public bool PlayOnAwake;
    public int MaxParticles = 500;
    /// <summary>Live particles stay where they were emitted; otherwise they move with the emitter.</summary>
    public bool WorldSpace = true;
    /// <summary>Adds light instead of covering what is behind (fire, sparks).</summary>
    public bool Additive;

    private RenderSystem? _system;
    private RandomSource? _random;
    private bool _seeded;
    private bool _emitting;
    private double _cycleTime;
    private double _emitCarry;

    // Structure of arrays; slots [0, _count) are alive.
    internal Vector3[] _position = Array.Empty<Vector3>();
    internal Vector3[] _velocity = Array.Empty<Vector3>();
    internal float[] _age = Array.Empty<float>();
    internal float[] _life = Array.Empty<float>();
    internal int _count;

    /// <summary>True while emitting or while emitted particles are still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => (float)_cycleTime;

    /// <summary>Starts emitting (a new cycle) unless already emitting; live particles are kept. Ignored while inactive.</summary>
    public void Play()
    {
        if (_emitting || !IsActiveAndEnabled) return;
        Seed();
        // The rate and lifetime may have been set since the emitter was enabled.
        Reserve();
        _emitting = true;
        _cycleTime = 0;
        _emitCarry = 0;
        if (BurstCount > 0) Emit(BurstCount);
    }

    public void Stop(ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        _emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) Clear();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles now, whether playing or not (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        Seed();
        for (int i = 0; i < count; i++) EmitOne(0f);
    }

    // The stream is seeded at the first play or emission (that moment's draw from the cosmetic random source), and
    // the object holding it may already exist: it is made on enabling, with the particle buffers.
    private void Seed()
    {
        if (_seeded) return;
        _seeded = true;
        int seed = Rand.Cosmetic.Range(int.MinValue, int.MaxValue);
        if (_random == null) _random = new RandomSource(seed);
        else _random.SetSeed(seed);
    }

    /// <summary>
    /// The most particles the look keeps alive at once (a burst plus a lifetime's emission, within the cap); the
    /// buffers are made this large when the emitter is enabled, so that a first emission later allocates nothing.
    /// </summary>
    private int ExpectedPeak
    {
        get
        {
            double perLife = Math.Max(0, RateOverTime) * Math.Max(0, StartLifetime);
            return (int)Math.Min(MaxParticles, Math.Max(0, BurstCount) + Math.Ceiling(perLife) + 1);
        }
    }

    /// <summary>One frame: age and move the live particles, then emit what the rate owes for this frame.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (!_emitting) return;

        double start = _cycleTime;
        double end = start + dt;
        double duration = Math.Max(Duration, 0);
        if (!Looping && end >= duration)
        {
            EmitOver(start, duration, end);
            _cycleTime = duration;
            _emitting = false;
            return;
        }
        if (Looping && duration > 0 && end >= duration)
        {
            EmitOver(start, duration, end);
            _cycleTime = end - duration;
            if (BurstCount > 0) for (int i = 0; i < BurstCount; i++) EmitOne((float)_cycleTime);
            EmitOver(0, _cycleTime, _cycleTime);
            return;
        }
        EmitOver(start, end, end);
        _cycleTime = end;
    }

    /// <summary>Emits for the stretch [from, to) of the cycle; <paramref name="now"/> is the cycle time at the end of the frame.</summary>
    private void EmitOver(double from, double to, double now)
    {
        if (to <= from || RateOverTime <= 0) return;
        _emitCarry += (to - from) * RateOverTime;
        int n = (int)Math.Floor(_emitCarry);
        _emitCarry -= n;
        for (int i = 0; i < n; i++)
        {
            // Spread the frame's particles over the stretch they belong to, so a low frame rate shows no clumps.
            double at = from + (to - from) * (i + 0.5) / n;
            EmitOne((float)(now - at));
        }
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0, -GravityAcceleration * GravityModifier * dt, 0);
        int i = 0;
        while (i < _count)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
            {
                int last = --_count;
                _position[i] = _position[last];
                _velocity[i] = _velocity[last];
                _age[i] = _age[last];
                _life[i] = _life[last];
                continue;
            }
            _velocity[i] += gravity;
            _position[i] += _velocity[i] * dt;
            i++;
        }
    }

    private void EmitOne(float preAge)
    {
        if (_count >= MaxParticles || StartLifetime <= 0 || preAge >= StartLifetime) return;
        EnsureCapacity(_count + 1);
        var r = _random!;
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathX.Deg2Rad);
        float cos = 1f - r.Value * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = r.Value * MathF.Tau;
        var dir = new Vector3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
        var disc = r.InsideUnitCircle() * ShapeRadius;
        var local = new Vector3(disc.X, disc.Y, 0f);

        Vector3 position, velocity;
        if (WorldSpace)
        {
            var rotation = Transform.Rotation;
            position = Transform.Position + Vector3.Transform(local, rotation);
            velocity = Vector3.Transform(dir, rotation) * StartSpeed;
        }
        else
        {
            position = local;
            velocity = dir * StartSpeed;
        }
        if (preAge > 0)
        {
            velocity.Y -= GravityAcceleration * GravityModifier * preAge;
            position += velocity * preAge;
        }
        int k = _count++;
        _position[k] = position;
        _velocity[k] = velocity;
        _age[k] = preAge;
        _life[k] = StartLifetime;
    }

    private void Reserve()
    {
        if (RateOverTime > 0 || BurstCount > 0) EnsureCapacity(ExpectedPeak);
    }

    private void EnsureCapacity(int n)
    {
        if (_position.Length >= n) return;
        int cap = Math.Min(Math.Max(16, Math.Max(n, _position.Length * 2)), Math.Max(MaxParticles, n));
        Array.Resize(ref _position, cap);
        Array.Resize(ref _velocity, cap);
        Array.Resize(ref _age, cap);
        Array.Resize(ref _life, cap);
    }

    /// <summary>World position of live particle i (local-space particles follow the emitter's current pose).</summary>
    internal Vector3 WorldPosition(int i) =>
        WorldSpace ? _position[i] : Transform.Position + Vector3.Transform(_position[i], Transform.Rotation);

    internal Color ColorAt(int i)
    {
        float t = _life[i] <= 0 ? 1f : Math.Clamp(_age[i] / _life[i], 0f, 1f);
        var end = EndColor ?? StartColor.WithAlpha(0f);
        var c = Color.LerpUnclamped(StartColor, end, t);
        // A short fade-in keeps new particles from popping into view.
        c.A *= MathF.Min(1f, t * 10f);
        return c;
    }

    internal float SizeAt(int i)
    {
        float t = _life[i] <= 0 ? 1f : Math.Clamp(_age[i] / _life[i], 0f, 1f);
        return StartSize * (1f + (SizeOverLife - 1f) * t);
    }

    protected override void OnEnable()
    {
        _system = RenderSystem.For(SceneObject.Runtime);
        _system?.Particles.Add(this);
        _random ??= new RandomSource(0);
        Reserve();
        if (PlayOnAwake && !_emitting) Play();
    }

    protected override void OnDisable()
    {
        Stop(ParticleStopBehavior.StopEmittingAndClear);
        _system?.Particles.Remove(this);
        _system = null;
    }

    protected override void OnCloned(Component template)
    {
        _system = null;
        _random = null;
        _seeded = false;
        _emitting = false;
        _cycleTime = 0;
        _emitCarry = 0;
        _position = Array.Empty<Vector3>();
        _velocity = Array.Empty<Vector3>();
        _age = Array.Empty<float>();
        _life = Array.Empty<float>();
        _count = 0;
    }
}
