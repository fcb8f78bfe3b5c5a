using System.Numerics;

namespace Isleforge.Engine;

/// <summary>The game's one random source, seeded by the host (<c>--seed</c>). Main thread only.</summary>
public static class Rand
{
    public static RandomSource Source { get; private set; } = new(0);

    public static void Reset(int seed) => Source = new RandomSource(seed);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => Source.Value;

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => Source.Range(min, max);

    /// <summary>Uniform integer in [min, max): max excluded.</summary>
    public static int Range(int min, int max) => Source.Range(min, max);

    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle();

    public static Vector3 OnUnitSphere => Source.OnUnitSphere();

    public static Vector3 InsideUnitSphere => Source.InsideUnitSphere();
}
