using System.Numerics;

namespace Isleforge.Engine;

/// <summary>
/// The game's random source, seeded by the host (<c>--seed</c>), and a second one for looks alone (particles,
/// interface sparkle): what only shows draws from <see cref="Cosmetic"/>, so that it never shifts the numbers that
/// shape an island, and an island rebuilt without its interface draws the same ones. Main thread only.
/// </summary>
public static class Rand
{
    public static RandomSource Source { get; private set; } = new(0);

    /// <summary>The source of what only shows (see the class summary).</summary>
    public static RandomSource Cosmetic { get; private set; } = new(1);

    public static void Reset(int seed)
    {
        Source = new RandomSource(seed);
        Cosmetic = new RandomSource(unchecked(seed * 2654435 + 1));
    }

    /// <summary>Starts the shaping source afresh from a seed (an island begins), leaving the cosmetic one running.</summary>
    public static void Reseed(int seed) => Source = new RandomSource(seed);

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
