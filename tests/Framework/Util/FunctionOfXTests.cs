/*
 * Checks a function of x made of segments, a multiplier and a power each, in its two forms: the
 * sum that Run computes and the text that describes it. Fixed cases pin the wording and the
 * special powers. A generated test then feeds the text to the expression evaluator and compares
 * the result with Run.
 */
using System.Globalization;
using CsCheck;
using Isleforge.Framework;
using Xunit;

namespace Isleforge.Tests.Framework.Util;

public sealed class FunctionOfXTests
{
    private static FunctionSegment Int(float multiplier, int power) => new() { _multiplier = multiplier, _powerInt = power };

    private static FunctionSegment Float(float multiplier, float power) => new() { _multiplier = multiplier, _doUsePowerFloat = true, _powerFloat = power };

    [Fact]
    public void Description_SortsTheSegmentsByPowerInPlace_AndWritesTheDesignersText()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The order changes from powers 0, null, 1, 2 to 2, 1, 0, null. The term -1x brings
            // its own sign, so no plus is written before it.
            var segments = new FunctionSegment?[] { Int(5, 0), null, Int(-1, 1), Int(3, 2) };
            Assert.Equal("3x^2 -1x + 5", FunctionOfX.MakeFunctionDescriptionString(segments));
            Assert.Equal(new[] { 2f, 1f, 0f }, segments.Take(3).Select(s => s!._pPower));
            Assert.Null(segments[3]);

            Assert.Equal("0", FunctionOfX.MakeFunctionDescriptionString(Array.Empty<FunctionSegment?>()));
            Assert.Equal("x^2.5 + x + 1", FunctionOfX.MakeFunctionDescriptionString(new FunctionSegment?[] { Int(1, 0), Float(1, 2.5f), Int(1, 1) }));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Run_SumsTheTerms_WithTheSpecialPowers()
    {
        var f = new FunctionOfX { _segments = new FunctionSegment?[] { Int(3, 2), Int(-1, 1), Int(5, 0), null } };
        Assert.Equal(15f, f.Run(2f));
        // A power of zero gives the multiplier itself, even where x is NaN.
        Assert.Equal(7f, new FunctionOfX { _segments = new FunctionSegment?[] { Float(7, 0) } }.Run(float.NaN));
        Assert.Equal(2f, new FunctionOfX { _segments = new FunctionSegment?[] { Float(1, 0.5f) } }.Run(4f));
        // An integer power below zero counts no multiplications.
        Assert.Equal(2f, new FunctionOfX { _segments = new FunctionSegment?[] { Int(2, -3) } }.Run(10f));
    }

    [Fact]
    public void TheDescription_EvaluatedAsAnExpression_IsTheFunction()
    {
        var segment = Gen.Select(Gen.Int[-50, 50], Gen.Int[0, 4], Gen.Bool, Gen.Int[0, 8], (m, p, useFloat, half) =>
            useFloat ? Float(m / 10f, half / 2f) : Int(m / 10f, p));
        var gen = Gen.Select(segment.Array[1, 5], Gen.Int[-3, 3]);
        gen.Sample((segments, x) =>
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            var f = new FunctionOfX { _segments = segments.Cast<FunctionSegment?>().ToArray() };
            float expected = f.Run(x);
            f.RefreshDescription();
            float actual = SimpleMathExpression.EvaluateForX(f._functionDescriptionString, x);
            // The tolerance grows with the size of the terms, not of the sum, as large terms can
            // cancel and leave their rounding error. With 5x^4 at 3 the term is 405, so about
            // 0.004 is allowed.
            float scale = 1f + segments.Sum(s => MathF.Abs(s._multiplier * MathF.Pow(MathF.Abs(x), s._pPower)));
            // A negative x under a fractional power gives NaN, which fails the tolerance
            // comparison, so it needs its own case.
            Assert.True(float.IsNaN(expected) ? float.IsNaN(actual) : MathF.Abs(expected - actual) <= 1e-5f * scale,
                $"{f._functionDescriptionString} at {x}: {expected} vs {actual}");
        }, iter: 2000, threads: 1);
    }
}
