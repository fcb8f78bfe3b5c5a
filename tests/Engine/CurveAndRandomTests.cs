/*
 * Checks the numeric helpers for curves, seeded random numbers and Perlin noise. No host or scene
 * is needed, because each is called directly and compared with values worked out by hand or with
 * its allowed range.
 */
using System.Numerics;
using Isleforge.Engine;
using Xunit;

namespace Isleforge.Tests.Engine;

public class CurveAndRandomTests
{
    [Fact]
    public void Curve_InterpolatesWithTangents_AndHoldsEndValuesOutside()
    {
        // A line from value 1 at time 0 to value 0 at time 2, so time 1 gives 0.5.
        var linear = Curve.Linear(0, 1, 2, 0);
        Assert.Equal(0.5f, linear.Evaluate(1), 5);
        Assert.Equal(1f, linear.Evaluate(-5));
        Assert.Equal(0f, linear.Evaluate(100));

        var ease = Curve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.True(ease.Evaluate(0.1f) < 0.1f, "flat tangents ease in");

        var poly = Curve.Polyline((0, 0), (1, 10), (3, 0));
        Assert.Equal(5f, poly.Evaluate(0.5f), 4);
        // Time 2 is halfway down the segment from (1, 10) to (3, 0), hence 5.
        Assert.Equal(5f, poly.Evaluate(2f), 4);
        Assert.Equal(0f, new Curve().Evaluate(3));
    }

    [Fact]
    public void Random_IsReproducibleForASeed_AndRespectsItsRanges()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());

        var r = new RandomSource(7);
        var ints = new HashSet<int>();
        for (int i = 0; i < 10_000; i++)
        {
            float f = r.Range(2f, 3f);
            Assert.InRange(f, 2f, 3f);
            int n = r.Range(0, 360);
            // The integer upper bound is exclusive, while the float check above also accepts 3
            // itself.
            Assert.InRange(n, 0, 359);
            ints.Add(r.Range(0, 3));
            Assert.True(r.InsideUnitCircle().Length() <= 1.0001f);
            Assert.Equal(1f, r.OnUnitSphere().Length(), 3);
        }
        Assert.Equal(new[] { 0, 1, 2 }, ints.OrderBy(x => x));
        // An empty integer range returns its lower bound.
        Assert.Equal(5, r.Range(5, 5));
    }

    [Fact]
    public void Perlin_StaysInZeroToOne_AndIsSmooth()
    {
        for (float x = 0; x < 20; x += 0.37f)
        {
            float n = Perlin.Noise(x, x * 0.5f);
            Assert.InRange(n, 0f, 1f);
            Assert.True(MathF.Abs(Perlin.Noise(x + 0.001f, x * 0.5f) - n) < 0.01f);
        }
        // At whole-number coordinates the noise sits at its midpoint.
        Assert.Equal(0.5f, Perlin.Noise(3, 4), 4);
        Assert.Equal(Perlin.Noise(1.3f, 2.7f), Perlin.Noise(1.3f, 2.7f));
        _ = Vector2.Zero;
    }
}
