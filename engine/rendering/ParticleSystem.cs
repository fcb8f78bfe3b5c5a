using System.Numerics;

namespace Isleforge.Engine;

public enum ParticleStopBehavior
{
    /// <summary>No new particles; the live ones fade out over their life.</summary>
    StopEmitting,
    /// <summary>No new particles, and the live ones vanish at once.</summary>
    StopEmittingAndClear,
}

/// <summary>
/// Emits billboard particles from its object's position along its forward axis. Speed, duration and rate are set
/// before <see cref="Play"/> on a fresh clone; a rate of 0 emits nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    public float StartSpeed = 5f;
    public float Duration = 5f;
    public bool Looping;
    public float RateOverTime = 10f;
    public float StartLifetime = 2f;
    public float StartSize = 0.5f;
    public Color StartColor = Color.White;
    /// <summary>Cone half-angle in degrees around the forward axis.</summary>
    public float ConeAngle = 15f;
    public float ShapeRadius = 0.2f;
    public float GravityModifier;
    public float SizeOverLife = 1f;
    public bool PlayOnAwake;
    public int MaxParticles = 500;
    public bool WorldSpace = true;

    public bool IsPlaying => throw new NotImplementedException();
    public bool IsEmitting => throw new NotImplementedException();
    public int ParticleCount => throw new NotImplementedException();

    public void Play() => throw new NotImplementedException();
    public void Stop(ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting) => throw new NotImplementedException();

    public Vector3 EmitterRotationEuler => Transform.EulerAngles;
}
