/*
 * Parses in the constructor, then evaluates the stored result on demand. ToRpn takes callbacks
 * from SimpleMathParser.ParseExpression, holds operators and brackets on a stack, and fills
 * _rpnTokens in execution order, so 1+2*3 becomes 1 2 3 * +. TryEvaluate walks that list with a
 * fresh value stack: numbers are pushed, EvaluateBuiltIn handles the names it knows, and the rest
 * go to the caller's handler. Syntax errors throw from the constructor, so evaluation starts from
 * a complete token list.
 */
namespace Isleforge.Framework;

/// <summary>
/// An arithmetic expression parsed once into reverse Polish notation and evaluated as often as needed. Names the
/// evaluator does not know (variables, unknown functions) go to a caller-supplied handler.
/// </summary>
public sealed class SimpleMathExpression
{
    /// <summary>
    /// Sits above each precedence in OPERATORS and doubles as the bracket marker, so an operator
    /// given 10 would be taken for a bracket.
    /// </summary>
    public const int OPERATOR_PRECEDENCE_OPEN_BRACKET = 10;

    public sealed class Operator
    {
        public readonly string _str;
        public readonly int _prec;
        /// <summary>
        /// True groups equal precedence from the left: 8-3-2 is (8-3)-2 = 3, while 2^3^2 is 2^(3^2)
        /// = 512.
        /// </summary>
        public readonly bool _left;

        public Operator(string str, int prec, bool left)
        {
            _str = str;
            _prec = prec;
            _left = left;
        }

        public bool _pIsBracket => _prec == OPERATOR_PRECEDENCE_OPEN_BRACKET;
    }

    /// <summary>A number (with a value) or an operator, function or name (without).</summary>
    public readonly record struct RpnToken(string _str, float? _value);

    public interface IValueStack
    {
        void PushValues(params float[] values);

        /// <summary>Pops <paramref name="count"/> values into <paramref name="into"/>, deepest first; false when too few.</summary>
        bool PopValues(int count, float[] into);
    }

    /// <summary>Handles a name: true when it did, normally after pushing one value.</summary>
    public delegate bool NamedTokenHandler(string token, IValueStack values);

    /// <summary>
    /// The prefix minus is "~", kept apart from the binary one. It outranks ^, so -2^2 becomes 2 ~
    /// 2 ^ and gives 4.
    /// </summary>
    public static readonly Operator[] OPERATORS =
    {
        new("+", 1, true),
        new("-", 1, true),
        new("*", 2, true),
        new("/", 2, true),
        new("^", 3, false),
        new("~", 4, false),
    };

    private readonly string _expr;
    private readonly SimpleMathParser.EParseOptions _parseOptions;
    private readonly List<RpnToken> _rpnTokens = new();
    private string? _cachedOpStr;
    private Operator? _cachedOp;

    public SimpleMathExpression(string expr, SimpleMathParser.EParseOptions parseOptions)
    {
        _expr = expr ?? throw new ArgumentNullException(nameof(expr));
        _parseOptions = parseOptions;
        ToRpn();
    }

    public string Expression => _expr;

    public IReadOnlyList<RpnToken> RpnTokens => _rpnTokens;

    // ---- Conversion to reverse Polish notation (shunting yard) ----------------------------------------------

    private void ToRpn()
    {
        var stack = new Stack<Operator>();
        // The scanner reads operators it has no entry for ("%") and brackets it does not pair: both end the parse.
        bool malformed = false;

        // Moves finished operators to the output but leaves the bracket on the stack, since a
        // separator still needs it for the next argument. An empty stack means a separator or
        // close without an opening bracket.
        void PopUntilBracket()
        {
            while (stack.Count > 0 && !stack.Peek()._pIsBracket) _rpnTokens.Add(new(stack.Pop()._str, null));
            if (stack.Count == 0) malformed = true;
        }

        void OnOperator(string op, int arity)
        {
            // A negative arity marks a prefix operator. It has no left operand to complete, so
            // nothing is popped first: 2^-3 becomes 2 3 ~ ^.
            if (arity < 0)
            {
                stack.Push(FindOperator("~")!);
                return;
            }
            var o = FindOperator(op);
            if (o == null)
            {
                malformed = true;
                return;
            }
            // Operators that bind tighter, or equally and from the left, must run before this one.
            // Brackets are tested first because their precedence of 10 would otherwise win the
            // comparison.
            while (stack.Count > 0 && !stack.Peek()._pIsBracket &&
                   (stack.Peek()._prec > o._prec || (stack.Peek()._prec == o._prec && stack.Peek()._left)))
                _rpnTokens.Add(new(stack.Pop()._str, null));
            stack.Push(o);
        }

        void OnClose()
        {
            PopUntilBracket();
            // Without an opening bracket the stack is empty here, and Pop would throw
            // InvalidOperationException instead of the parse error.
            if (malformed) return;
            var bracket = stack.Pop();
            // A named bracket is a function call, emitted after its arguments: max(1,2) becomes 1
            // 2 max. The argument count is not recorded.
            if (bracket._str != "(") _rpnTokens.Add(new(bracket._str, null));
        }

        bool scanned = SimpleMathParser.ParseExpression(_expr,
            onNumber: (text, value) => _rpnTokens.Add(new(text, value)),
            onOperator: OnOperator,
            onOpenParenthesis: name => stack.Push(new Operator(name ?? "(", OPERATOR_PRECEDENCE_OPEN_BRACKET, false)),
            onCloseParenthesis: () => { if (!malformed) OnClose(); },
            onVariable: name => _rpnTokens.Add(new(name, null)),
            onSeparator: () => { if (!malformed) PopUntilBracket(); },
            onEnd: null,
            _parseOptions);

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            // A bracket still open at the end has no ")" to close it.
            if (o._pIsBracket) malformed = true;
            _rpnTokens.Add(new(o._str, null));
        }
        // The failure is raised only here, after the callbacks have ended, so a partial token list
        // never leaves the constructor.
        if (!scanned || malformed) throw new SimpleMathException("Failed to parse expression: " + _expr);
    }

    /// <summary>
    /// Remembers the last lookup, including a miss, which is kept as a null operator.
    /// </summary>
    private Operator? FindOperator(string op)
    {
        if (op == _cachedOpStr) return _cachedOp;
        Operator? found = null;
        foreach (var o in OPERATORS)
            if (o._str == op)
            {
                found = o;
                break;
            }
        _cachedOpStr = op;
        _cachedOp = found;
        return found;
    }

    // ---- Evaluation -----------------------------------------------------------------------------------------

    private sealed class ValueStack : IValueStack
    {
        public readonly List<float> Values = new();

        public void PushValues(params float[] values) => Values.AddRange(values);

        public bool PopValues(int count, float[] into)
        {
            // A refused pop leaves the stack untouched.
            if (count < 0 || count > Values.Count || count > into.Length) return false;
            int first = Values.Count - count;
            for (int i = 0; i < count; i++) into[i] = Values[first + i];
            Values.RemoveRange(first, count);
            return true;
        }
    }

    /// <summary>Evaluates; false (result 0) when the tokens do not reduce to exactly one value.</summary>
    public bool TryEvaluate(NamedTokenHandler? handler, out float result)
    {
        result = 0f;
        var stack = new ValueStack();
        var args = new float[2];
        foreach (var token in _rpnTokens)
        {
            if (token._value is float v)
            {
                stack.Values.Add(v);
                continue;
            }
            // Built-ins are tried first, so a handler never sees a name such as min or sin.
            switch (EvaluateBuiltIn(token._str, stack, args))
            {
                case BuiltIn.DONE: continue;
                case BuiltIn.FAILED: return false;
            }
            // Too few or leftover values give false, but an unknown name throws even from this Try
            // method.
            if (handler == null || !handler(token._str, stack)) throw new SimpleMathException("Unhandled token: " + token._str);
        }
        // Catches wrong argument counts: sin(1,2) leaves both 1 and the sine of 2 on the stack.
        if (stack.Values.Count != 1) return false;
        result = stack.Values[0];
        return true;
    }

    private enum BuiltIn { DONE, FAILED, NOT_BUILT_IN }

    private static BuiltIn EvaluateBuiltIn(string token, ValueStack stack, float[] args)
    {
        // Zero and NaN count as positive for sign, and int cuts toward zero, so -2.7 gives -2.
        Func<float, float>? unary = token switch
        {
            "sin" => MathF.Sin,
            "cos" => MathF.Cos,
            "tan" => MathF.Tan,
            "asin" => MathF.Asin,
            "acos" => MathF.Acos,
            "atan" => MathF.Atan,
            "sqrt" => MathF.Sqrt,
            "abs" => MathF.Abs,
            "sign" => a => a < 0f ? -1f : 1f,
            "int" => MathF.Truncate,
            "~" => a => -a,
            _ => null,
        };
        if (unary != null)
        {
            if (!stack.PopValues(1, args)) return BuiltIn.FAILED;
            stack.Values.Add(unary(args[0]));
            return BuiltIn.DONE;
        }
        Func<float, float, float>? binary = token switch
        {
            "+" => (a, b) => a + b,
            "-" => (a, b) => a - b,
            "*" => (a, b) => a * b,
            "/" => (a, b) => a / b,
            "^" => MathF.Pow,
            "atan2" => MathF.Atan2,
            "min" => MathF.Min,
            "max" => MathF.Max,
            _ => null,
        };
        if (binary == null) return BuiltIn.NOT_BUILT_IN;
        if (!stack.PopValues(2, args)) return BuiltIn.FAILED;
        // The left operand is args[0] because PopValues fills deepest first: 7-2 arrives as 7, 2.
        // Division by zero follows float rules and gives an infinity or NaN, not an exception.
        stack.Values.Add(binary(args[0], args[1]));
        return BuiltIn.DONE;
    }

    /// <summary>Evaluates, raising an error when the tokens do not reduce to one value.</summary>
    public float Evaluate(NamedTokenHandler? handler)
    {
        if (!TryEvaluate(handler, out float result)) throw new SimpleMathException("Failed to evaluate expression: " + _expr);
        return result;
    }

    /// <summary>Evaluates with the one variable x (or X).</summary>
    public float EvaluateForX(float x) => Evaluate(XHandler(x));

    private static NamedTokenHandler XHandler(float x) => (token, values) =>
    {
        if (token is not ("x" or "X")) throw new SimpleMathException("Unexpected variable: " + token);
        values.PushValues(x);
        return true;
    };

    /// <summary>
    /// The constructor still throws on text that does not parse; false covers only the evaluation.
    /// </summary>
    public static bool TryEvaluate(string expr, SimpleMathParser.EParseOptions options, NamedTokenHandler? handler, out float result) =>
        new SimpleMathExpression(expr, options).TryEvaluate(handler, out result);

    public static float Evaluate(string expr, SimpleMathParser.EParseOptions options, NamedTokenHandler? handler) =>
        new SimpleMathExpression(expr, options).Evaluate(handler);

    /// <summary>
    /// Parses on each call; for many values of x, keep one instance and call its own EvaluateForX.
    /// </summary>
    public static float EvaluateForX(string expr, float x) =>
        new SimpleMathExpression(expr, SimpleMathParser.EParseOptions.ALGEBRA).EvaluateForX(x);
}
