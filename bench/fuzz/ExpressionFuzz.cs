/*
 * Feeds formulas to the expression parser in both of its modes and checks that evaluation is
 * repeatable. Generate builds a formula by recursion with a bounded depth, and Run parses it,
 * evaluates it twice with the same variables and compares the answers. A formula the parser
 * rejects with its own exception is a normal outcome, while any other exception passes through to
 * the caller as a failure.
 */
using System.Globalization;
using System.Text;
using Isleforge.Framework;

namespace Isleforge.Bench;

/// <summary>The expression parser and evaluator: random formulas, evaluated in both parse modes.</summary>
public static class ExpressionFuzz
{
    private static readonly string[] Functions = { "sin", "cos", "tan", "asin", "acos", "atan", "sqrt", "abs", "sign", "int", "min", "max", "atan2", "foo" };
    /// <summary>
    /// Variables gives values to x, X and y only, so the other names exercise lookups that fail, or
    /// the splitting of a name into factors.
    /// </summary>
    private static readonly string[] Names = { "x", "X", "y", "speed", "_t", "xy", "q" };

    public static readonly string[] Seeds =
    {
        "1 + 2 * 3", "(1 + 2) * 3", "2 ^ 3 ^ 2", "-x ^ 2", "2*-3", "2x", "x(x+1)", "xy", "max(2, 5)", "atan2(1, 1)", "1 +", "1 2",
        "3x^2 -1x + 5", "sin(x)/cos(x)", "5 % 2", "(1", "1)", "min(1,2,3)", "int(-2.5)+sign(-0)", "1\t+2",
    };

    public static readonly string[] Tokens = { "(", ")", ",", "-", "+", "*", "/", "^", "%", "x", "sin(", "max(", "1.5", "--", " ", "\t", "e" };

    public static string Generate(Random rng)
    {
        var sb = new StringBuilder();
        Expression(rng, sb, rng.Next(6));
        return sb.ToString();
    }

    private static void Expression(Random rng, StringBuilder sb, int depth)
    {
        if (rng.Next(6) == 0) sb.Append(' ');
        // At depth 0 only a number or a name can be chosen, which ends the recursion. Above that,
        // kinds 5 and 6 both fall to the default case, so two in seven are binary.
        int kind = depth == 0 ? rng.Next(2) : rng.Next(7);
        switch (kind)
        {
            case 0:
                // The invariant culture keeps the decimal point a point. A decimal comma would
                // read as an argument separator.
                sb.Append(rng.Next(3) == 0 ? (rng.NextDouble() * 100).ToString("0.###", CultureInfo.InvariantCulture) : rng.Next(100).ToString(CultureInfo.InvariantCulture));
                break;
            case 1:
                sb.Append(Names[rng.Next(Names.Length)]);
                break;
            case 2:
                sb.Append('-');
                Expression(rng, sb, depth - 1);
                break;
            case 3:
                sb.Append('(');
                Expression(rng, sb, depth - 1);
                sb.Append(')');
                break;
            case 4:
            {
                sb.Append(Functions[rng.Next(Functions.Length)]).Append('(');
                // One or two arguments whatever the function, so wrong counts such as "max(3)" or
                // "sin(1,2)" come up too.
                int args = 1 + rng.Next(2);
                for (int i = 0; i < args; i++)
                {
                    if (i > 0) sb.Append(',');
                    Expression(rng, sb, depth - 1);
                }
                sb.Append(')');
                break;
            }
            default:
                // One time in five no operator follows, so "2" and "x" join to "2x", and "x" and
                // "y" to the single name "xy".
                Expression(rng, sb, depth - 1);
                // Juxtaposition sometimes: implicit multiplication in the algebraic mode.
                if (rng.Next(5) > 0) sb.Append("+-*/^%"[rng.Next(6)]);
                Expression(rng, sb, depth - 1);
                break;
        }
    }

    public static void Run(string input)
    {
        foreach (var options in new[] { SimpleMathParser.EParseOptions.PROGRAM, SimpleMathParser.EParseOptions.ALGEBRA })
        {
            SimpleMathExpression expr;
            try
            {
                expr = new SimpleMathExpression(input, options);
            }
            catch (SimpleMathException)
            {
                // A rejection in one mode says nothing about the other, so the loop goes on to the
                // next mode.
                continue;
            }
            bool ok = expr.TryEvaluate(Variables, out float first);
            // Parsed once, evaluated again: the same answer.
            bool again = expr.TryEvaluate(Variables, out float second);
            // Equals treats two NaN results as the same, where == would report a difference for a
            // formula such as sqrt(-1). The out values must agree even when both evaluations fail.
            if (ok != again || !first.Equals(second)) throw new FuzzInvariantException($"two evaluations differ: {first} and {second}");
            if (ok && !expr.Evaluate(Variables).Equals(first)) throw new FuzzInvariantException("Evaluate differs from TryEvaluate");
            // The result is not compared, so this call can fail only by throwing. It is reached
            // only for input that has already parsed in this mode.
            if (options == SimpleMathParser.EParseOptions.ALGEBRA) SimpleMathExpression.EvaluateForX(input, 1.5f);
        }
    }

    /// <summary>
    /// Must answer the same on every call, since the repeat check depends on it. A known name
    /// pushes exactly one value, and an unknown one pushes none and returns false.
    /// </summary>
    private static bool Variables(string token, SimpleMathExpression.IValueStack values)
    {
        if (token is not ("x" or "X" or "y")) return false;
        values.PushValues(token == "y" ? -2f : 1.5f);
        return true;
    }
}
