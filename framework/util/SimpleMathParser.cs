using System.Globalization;
using System.Text;

namespace Isleforge.Framework;

/// <summary>
/// Scans an arithmetic expression and reports its numbers, names, operators and brackets through callbacks.
/// The scanner alternates between expecting an operand and expecting an operator, starting with an operand;
/// it does not check brackets or operators against any table (that is the caller's job).
/// </summary>
public static class SimpleMathParser
{
    [Flags]
    public enum EParseOptions
    {
        NONE = 0,
        PROGRAM = NONE,
        /// <summary>2x, x(1+x) and (a)(b) multiply.</summary>
        IMPLICIT_MULTIPLICATION = 1,
        /// <summary>Variables are one letter: xy is x times y.</summary>
        SINGLE_LETTER_VARIABLES = 2,
        ALGEBRA = IMPLICIT_MULTIPLICATION | SINGLE_LETTER_VARIABLES,
    }

    /// <summary>Operators the scanner accepts between operands.</summary>
    public const string INFIX_OPERATORS = "%*+-/^";

    /// <summary>
    /// Scans <paramref name="expr"/>. Returns true when the whole text was read; on failure <paramref name="onEnd"/>
    /// gets the index of the first character that could not be read.
    /// </summary>
    public static bool ParseExpression(string expr,
        Action<string, float>? onNumber,
        Action<string, int>? onOperator,
        Action<string?>? onOpenParenthesis,
        Action? onCloseParenthesis,
        Action<string>? onVariable,
        Action? onSeparator,
        Action<int>? onEnd,
        EParseOptions options)
    {
        ArgumentNullException.ThrowIfNull(expr);
        // Blanks are allowed between tokens; a text without any space is taken as it is (a lone tab fails).
        if (expr.Contains(' ')) expr = RemoveWhiteSpace(expr);

        bool implicitMultiplication = (options & EParseOptions.IMPLICIT_MULTIPLICATION) != 0;
        bool singleLetter = (options & EParseOptions.SINGLE_LETTER_VARIABLES) != 0;
        bool expectOperand = true;
        int i = 0;
        while (i < expr.Length)
        {
            if (expectOperand)
            {
                if (IsNumber(expr, i, out int numberEnd))
                {
                    string text = expr[i..numberEnd];
                    onNumber?.Invoke(text, float.Parse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture));
                    i = numberEnd;
                    expectOperand = false;
                }
                else if (IsName(expr, i, options, out int nameEnd))
                {
                    bool isFunction = nameEnd < expr.Length && expr[nameEnd] == '(';
                    if (singleLetter)
                    {
                        // x(1+x) is x times a bracket when multiplication may be implicit.
                        if (isFunction && nameEnd - i == 1 && implicitMultiplication) isFunction = false;
                        if (!isFunction) nameEnd = i + 1;
                    }
                    string name = expr[i..nameEnd];
                    if (isFunction)
                    {
                        onOpenParenthesis?.Invoke(name);
                        i = nameEnd + 1;
                    }
                    else
                    {
                        onVariable?.Invoke(name);
                        i = nameEnd;
                        expectOperand = false;
                    }
                }
                else if (expr[i] == '(')
                {
                    onOpenParenthesis?.Invoke(null);
                    i++;
                }
                else if (expr[i] == '-')
                {
                    onOperator?.Invoke("-", -1);
                    i++;
                }
                else
                {
                    onEnd?.Invoke(i);
                    return false;
                }
            }
            else
            {
                if (IsOperator(expr, i))
                {
                    onOperator?.Invoke(expr[i].ToString(), 0);
                    i++;
                    expectOperand = true;
                }
                else if (expr[i] == ')')
                {
                    onCloseParenthesis?.Invoke();
                    i++;
                }
                else if (expr[i] == ',')
                {
                    onSeparator?.Invoke();
                    i++;
                    expectOperand = true;
                }
                else if (implicitMultiplication && (IsNumber(expr, i, out _) || IsName(expr, i, options, out _) || expr[i] == '('))
                {
                    onOperator?.Invoke("*", 0);
                    expectOperand = true;
                }
                else
                {
                    onEnd?.Invoke(i);
                    return false;
                }
            }
        }
        onEnd?.Invoke(expr.Length);
        return true;
    }

    /// <summary>An optional "-", then digits with at most one "."; at least one digit.</summary>
    public static bool IsNumber(string s, int start, out int end)
    {
        int i = start;
        if (i < s.Length && s[i] == '-') i++;
        int digits = 0;
        bool point = false;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (c is >= '0' and <= '9') digits++;
            else if (c == '.' && !point) point = true;
            else break;
        }
        end = i;
        return digits > 0;
    }

    /// <summary>One of the infix operators at <paramref name="index"/>.</summary>
    public static bool IsOperator(string s, int index) => index >= 0 && index < s.Length && INFIX_OPERATORS.Contains(s[index]);

    /// <summary>A letter (or "_" unless variables are one letter), then letters, digits and "_".</summary>
    public static bool IsName(string s, int start, EParseOptions options, out int end)
    {
        end = start;
        if (start >= s.Length) return false;
        char first = s[start];
        bool underscoreFirst = first == '_' && (options & EParseOptions.SINGLE_LETTER_VARIABLES) == 0;
        if (!IsLetter(first) && !underscoreFirst) return false;
        int i = start + 1;
        while (i < s.Length && (IsLetter(s[i]) || s[i] is >= '0' and <= '9' or '_')) i++;
        end = i;
        return true;
    }

    private static bool IsLetter(char c) => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z';

    private static string RemoveWhiteSpace(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
            if (!char.IsWhiteSpace(c)) sb.Append(c);
        return sb.ToString();
    }
}
