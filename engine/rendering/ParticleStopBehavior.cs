namespace Isleforge.Engine;

public enum ParticleStopBehavior
{
    /// <summary>No new particles; the live ones fade out over their life.</summary>
    StopEmitting,
    /// <summary>No new particles, and the live ones vanish at once.</summary>
    StopEmittingAndClear,
}
