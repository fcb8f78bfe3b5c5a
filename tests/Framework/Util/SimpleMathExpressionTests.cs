/*
 * Checks the expression parser and evaluator, first on fixed texts and then on random expressions.
 * Constructing an expression parses it and throws on bad text; evaluating it asks a handler for
 * the values of names and fails if the result isn't one value. For the random part, Tree draws a
 * syntax tree, Render writes it as text with the brackets it needs, and Reference computes its
 * value straight from the tree. AssertSameAsReference then demands the very same float from the
 * evaluator. Render and the Precedence values must match the parser's rules, or text and tree
 * would differ in meaning.
 */
using System.Globalization;
using CsCheck;
using Isleforge.Framework;
using Xunit;
using static Isleforge.Framework.SimpleMathParser;

namespace Isleforge.Tests.Framework.Util;

public sealed class SimpleMathExpressionTests
{
    /// <summary>
    /// Pushes the value for a known name and returns true. Returning false leaves the name
    /// unhandled, which the evaluator reports as an error.
    /// </summary>
    private static SimpleMathExpression.NamedTokenHandler Variables(float x, float y = 0f) => (token, values) =>
    {
        switch (token)
        {
            case "x": values.PushValues(x); return true;
            case "y": values.PushValues(y); return true;
            default: return false;
        }
    };

    /// <summary>
    /// A minus sign binds tighter than the power, so -x ^ 2 at 2 is (-2)^2 = 4. The power groups
    /// from the right: 2 ^ 3 ^ 2 is 2^9 = 512. Spaces don't separate numbers, so 1 2 reads as 12.
    /// The sign of 0 is 1, and int cuts toward zero, taking -2.7 to -2. In algebra style xy is a
    /// product, here 3 * 5 = 15.
    /// </summary>
    [Theory]
    [InlineData("1 + 2 * 3", EParseOptions.NONE, 0f, 7f)]
    [InlineData("(1 + 2) * 3", EParseOptions.NONE, 0f, 9f)]
    [InlineData("2 ^ 3 ^ 2", EParseOptions.NONE, 0f, 512f)]
    [InlineData("8 - 3 - 2", EParseOptions.NONE, 0f, 3f)]
    [InlineData("-x ^ 2", EParseOptions.NONE, 2f, 4f)]
    [InlineData("-2 ^ 2", EParseOptions.NONE, 0f, 4f)]
    [InlineData("2*-3", EParseOptions.NONE, 0f, -6f)]
    [InlineData("--x", EParseOptions.NONE, 2f, 2f)]
    [InlineData("1 2", EParseOptions.NONE, 0f, 12f)]
    [InlineData("max(2, 5)", EParseOptions.NONE, 0f, 5f)]
    [InlineData("min(2, -5) + sign(-3) + sign(0) + int(-2.7) + abs(-1) + sqrt(16)", EParseOptions.NONE, 0f, -5f - 1f + 1f - 2f + 1f + 4f)]
    [InlineData("2x", EParseOptions.ALGEBRA, 3f, 6f)]
    [InlineData("x(x+1)", EParseOptions.ALGEBRA, 3f, 12f)]
    [InlineData("xy", EParseOptions.ALGEBRA, 3f, 15f)]
    [InlineData("2sin(0) + 3x^2 -1x + 5", EParseOptions.ALGEBRA, 2f, 15f)]
    [InlineData("(x+1)(x-1)", EParseOptions.ALGEBRA, 3f, 8f)]
    public void Evaluates_WithPrecedenceAssociativityAndImplicitMultiplication(string expr, EParseOptions options, float x, float expected)
    {
        Assert.Equal(expected, SimpleMathExpression.Evaluate(expr, options, Variables(x, 5f)), 5);
    }

    [Fact]
    public void AtanOfTwoArguments_AndTheStaticFormForX()
    {
        Assert.Equal(0.785398f, SimpleMathExpression.Evaluate("atan2(1, 1)", EParseOptions.NONE, null), 5);
        Assert.Equal(8f, SimpleMathExpression.EvaluateForX("2X + x^2", 2f), 5);
        // Parsed once, evaluated many times.
        var e = new SimpleMathExpression("x^2 + 1", EParseOptions.ALGEBRA);
        Assert.Equal(new[] { 2f, 5f, 10f }, new[] { 1f, 2f, 3f }.Select(e.EvaluateForX));
    }

    [Theory]
    [InlineData("5 % 2")]
    [InlineData("1 + 2)")]
    [InlineData(")")]
    [InlineData("(1 + 2")]
    [InlineData("sin(1")]
    [InlineData("1, 2")]
    [InlineData("1\t+2")]
    [InlineData("1 + $")]
    public void TextThatDoesNotParse_RaisesTheParseError(string expr)
    {
        var e = Assert.Throws<SimpleMathException>(() => new SimpleMathExpression(expr, EParseOptions.ALGEBRA));
        Assert.Equal("Failed to parse expression: " + expr, e.Message);
    }

    [Fact]
    public void ExpressionsThatDoNotReduceToOneValue_FailToEvaluate()
    {
        // These parse but leave the wrong number of values: a missing operand, none, two, and a
        // missing argument.
        foreach (string expr in new[] { "1 +", "", "(1, 2)", "max(1)" })
        {
            var parsed = new SimpleMathExpression(expr, EParseOptions.NONE);
            Assert.False(parsed.TryEvaluate(null, out float result), expr);
            Assert.Equal(0f, result);
            Assert.Equal("Failed to evaluate expression: " + expr, Assert.Throws<SimpleMathException>(() => parsed.Evaluate(null)).Message);
        }
    }

    [Fact]
    public void NamesNobodyHandles_RaiseErrorsNamingThem()
    {
        Assert.Equal("Unhandled token: speed",
            Assert.Throws<SimpleMathException>(() => SimpleMathExpression.Evaluate("speed * 2", EParseOptions.NONE, Variables(1f))).Message);
        Assert.Equal("Unhandled token: foo",
            Assert.Throws<SimpleMathException>(() => SimpleMathExpression.Evaluate("foo(2)", EParseOptions.NONE, null)).Message);
        Assert.Equal("Unexpected variable: y", Assert.Throws<SimpleMathException>(() => SimpleMathExpression.EvaluateForX("x + y", 1f)).Message);
    }

    // ---- Generated expressions against a reference evaluation of their trees ---------------------------------

    private abstract record Node(bool Bracketed)
    {
        /// <summary>
        /// Higher binds tighter: 1 for sums, 2 for products, 3 for the power, 4 for the minus sign,
        /// 5 for what needs no brackets. Child's callers compare these numbers to place brackets.
        /// </summary>
        public abstract int Precedence { get; }
    }

    private sealed record Num(string Text, bool Bracketed) : Node(Bracketed)
    {
        public override int Precedence => 5;
    }

    private sealed record Var(string Name, bool Bracketed) : Node(Bracketed)
    {
        public override int Precedence => 5;
    }

    private sealed record Neg(Node Operand, bool Bracketed) : Node(Bracketed)
    {
        public override int Precedence => 4;
    }

    /// <summary>
    /// Juxtaposed and Spaced change only the text, not the value. Juxtaposed counts only for a
    /// product whose operands can stand side by side.
    /// </summary>
    private sealed record Bin(char Op, Node Left, Node Right, bool Juxtaposed, bool Spaced, bool Bracketed) : Node(Bracketed)
    {
        public override int Precedence => Op switch { '+' or '-' => 1, '*' or '/' => 2, _ => 3 };
    }

    private sealed record Fn(string Name, Node[] Args, bool Bracketed) : Node(Bracketed)
    {
        public override int Precedence => 5;
    }

    private static readonly string[] Unary = { "sin", "cos", "tan", "atan", "sqrt", "abs", "sign", "int" };
    private static readonly string[] Binary = { "min", "max", "atan2" };

    private static Gen<Node> Tree(string[] variables, int depth)
    {
        // Literals are never negative, since a minus comes from Neg. With tenth set, 37 becomes
        // 3.7, and the invariant culture keeps the point.
        var literal = Gen.Select(Gen.Int[0, 99], Gen.Bool, Gen.Bool, (n, tenth, b) =>
            (Node)new Num(tenth ? (n / 10f).ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture), b));
        var variable = Gen.Select(Gen.Int[0, variables.Length - 1], Gen.Bool, (i, b) => (Node)new Var(variables[i], b));
        var leaf = Gen.Frequency((2, literal), (1, variable));
        if (depth == 0) return leaf;
        var sub = Tree(variables, depth - 1);
        var bracket = Gen.Int[0, 9].Select(i => i == 0);
        var bin = Gen.Select(Gen.Int[0, 4], sub, sub, Gen.Bool, Gen.Bool, bracket,
            (op, l, r, j, s, b) => (Node)new Bin("+-*/^"[op], l, r, j, s, b));
        var neg = Gen.Select(sub, bracket, (e, b) => (Node)new Neg(e, b));
        var unary = Gen.Select(Gen.Int[0, Unary.Length - 1], sub, bracket, (f, e, b) => (Node)new Fn(Unary[f], new[] { e }, b));
        var binary = Gen.Select(Gen.Int[0, Binary.Length - 1], sub, sub, bracket, (f, a, c, b) => (Node)new Fn(Binary[f], new[] { a, c }, b));
        return Gen.Frequency((2, leaf), (4, bin), (1, neg), (1, unary), (1, binary));
    }

    /// <summary>
    /// Two things add brackets: Child where precedence requires them, and Bracketed whether or not
    /// they are needed. A minus over a power needs them, because -x^2 would be read as (-x)^2.
    /// </summary>
    private static string Render(Node n, bool implicitMultiplication)
    {
        string text = n switch
        {
            Num num => num.Text,
            Var v => v.Name,
            Neg neg => "-" + Child(neg.Operand, neg.Operand.Precedence < 4, implicitMultiplication),
            Fn f => f.Name + "(" + string.Join(", ", f.Args.Select(a => Render(a, implicitMultiplication))) + ")",
            Bin b => RenderBinary(b, implicitMultiplication),
            _ => throw new InvalidOperationException(),
        };
        return n.Bracketed ? "(" + text + ")" : text;
    }

    private static string Child(Node n, bool bracket, bool implicitMultiplication)
    {
        string text = Render(n, implicitMultiplication);
        // A node marked Bracketed has its brackets from Render already, so a second pair is not
        // added.
        return bracket && !n.Bracketed ? "(" + text + ")" : text;
    }

    private static string RenderBinary(Bin b, bool implicitMultiplication)
    {
        int p = b.Precedence;
        bool power = b.Op == '^';
        // Left-associative operators group an equal right operand; the power groups an equal left one.
        string left = Child(b.Left, power ? b.Left.Precedence <= p : b.Left.Precedence < p, implicitMultiplication);
        // For a - (b - c) the right side has the same precedence, 1, and gets brackets; for a ^ (b
        // ^ c) it needs none.
        string right = Child(b.Right, power ? b.Right.Precedence < p : b.Right.Precedence <= p, implicitMultiplication);
        // Some operands would read differently side by side: 2 and 3 as 23, 2 and -3 as a
        // subtraction. CanJuxtapose refuses them and the star is written.
        if (b.Op == '*' && b.Juxtaposed && implicitMultiplication && CanJuxtapose(left, right)) return left + right;
        return b.Spaced ? left + " " + b.Op + " " + right : left + b.Op + right;
    }

    /// <summary>Where writing two operands side by side reads as their product.</summary>
    private static bool CanJuxtapose(string left, string right)
    {
        // A bracket after a name of two or more characters (spaces are removed before scanning) calls it as a function.
        if (right[0] == '(') return TrailingName(left.Replace(" ", "")).Length <= 1;
        if (!char.IsLetter(right[0])) return false;
        bool singleLetter = right.Length == 1 || !char.IsLetter(right[1]);
        // Joining x and sin(1) would make the name xsin, so a longer name may follow only a digit
        // or a bracket. A single letter may follow a letter too, as xy is a product.
        return singleLetter || char.IsDigit(left[^1]) || left[^1] == ')';
    }

    /// <summary>The name the scanner reads at the end of the text: from the first letter of its last run of name characters.</summary>
    private static string TrailingName(string text)
    {
        int start = text.Length;
        while (start > 0 && (char.IsLetterOrDigit(text[start - 1]) || text[start - 1] == '_')) start--;
        // Leading digits belong to a number, not to the name: 3x gives x, 12 gives an empty name,
        // and xy stays two characters long.
        int first = start;
        while (first < text.Length && char.IsDigit(text[first])) first++;
        return text[first..];
    }

    /// <summary>
    /// Brackets play no part here, because the shape of the tree already holds the grouping.
    /// </summary>
    private static float Reference(Node n, Func<string, float> variable) => n switch
    {
        Num num => float.Parse(num.Text, CultureInfo.InvariantCulture),
        Var v => variable(v.Name),
        Neg neg => -Reference(neg.Operand, variable),
        Bin b => Apply(b.Op.ToString(), Reference(b.Left, variable), Reference(b.Right, variable)),
        Fn f when f.Args.Length == 1 => ApplyUnary(f.Name, Reference(f.Args[0], variable)),
        Fn f => Apply(f.Name, Reference(f.Args[0], variable), Reference(f.Args[1], variable)),
        _ => throw new InvalidOperationException(),
    };

    /// <summary>
    /// Zero and NaN aren't below zero, so their sign is 1. The last arm is int.
    /// </summary>
    private static float ApplyUnary(string f, float a) => f switch
    {
        "sin" => MathF.Sin(a),
        "cos" => MathF.Cos(a),
        "tan" => MathF.Tan(a),
        "atan" => MathF.Atan(a),
        "sqrt" => MathF.Sqrt(a),
        "abs" => MathF.Abs(a),
        "sign" => a < 0 ? -1f : 1f,
        _ => MathF.Truncate(a),
    };

    /// <summary>
    /// Serves operators and two-argument functions alike; the last arm is atan2, with a as y.
    /// </summary>
    private static float Apply(string op, float a, float b) => op switch
    {
        "+" => a + b,
        "-" => a - b,
        "*" => a * b,
        "/" => a / b,
        "^" => MathF.Pow(a, b),
        "min" => MathF.Min(a, b),
        "max" => MathF.Max(a, b),
        _ => MathF.Atan2(a, b),
    };

    private static void AssertSameAsReference(Node tree, EParseOptions options, string[] variables)
    {
        string text = Render(tree, (options & EParseOptions.IMPLICIT_MULTIPLICATION) != 0);
        // Gives -1, 0.5, 2 and 3.5 by position, so negative and fractional values both occur.
        float Value(string name) => Array.IndexOf(variables, name) * 1.5f - 1f;
        float expected = Reference(tree, Value);
        float actual = SimpleMathExpression.Evaluate(text, options, (token, values) =>
        {
            if (Array.IndexOf(variables, token) < 0) return false;
            values.PushValues(Value(token));
            return true;
        });
        // Equals, unlike ==, takes two NaN as the same, which trees such as the square root of a
        // negative number need. No tolerance is given.
        Assert.True(expected.Equals(actual), $"{text}: expected {expected}, got {actual}");
    }

    [Fact]
    public void GeneratedExpressions_EvaluateAsTheirTrees_WithLongNames()
    {
        string[] names = { "x", "speed", "_t1", "h2o" };
        Tree(names, 4).Sample(tree => AssertSameAsReference(tree, EParseOptions.PROGRAM, names), iter: 3000, threads: 1);
    }

    [Fact]
    public void GeneratedExpressions_EvaluateAsTheirTrees_WithAlgebraicWriting()
    {
        // Single letters only, because letters side by side are read here as a product.
        string[] names = { "x", "y", "z" };
        Tree(names, 4).Sample(tree => AssertSameAsReference(tree, EParseOptions.ALGEBRA, names), iter: 3000, threads: 1);
    }
}
