/*
 * Builds JSON texts and checks that parsing and writing agree with each other. Generate grows a
 * random value by recursion into one shared StringBuilder, and Run parses an input, writes it,
 * parses that and compares both the values and the texts. A JsonException from the parser is a
 * documented error for this target, whereas a failed comparison raises FuzzInvariantException and
 * counts as unexpected.
 */
using System.Globalization;
using System.Text;
using Isleforge.Framework;

namespace Isleforge.Bench;

/// <summary>The JSON value parser: what it reads must write a text that reads back the same and writes the same again.</summary>
public static class JsonFuzz
{
    public static readonly string[] Seeds =
    {
        "{}", "[]", "\"\"", "0", "-0", "1.5e300", "12345678901234567890", "true", "null",
        """{"requestID":3,"success":true,"data":{"isLoggedIn":true,"accessToken":"t","userID":"7"}}""",
        """{"users":[{"id":"1","name":"A","pic":"p"}],"friends":[{"userA":"1","userB":"2"}]}""",
        """["\u00e9\ud83d\ude00\n\"\\",{"a":[1,2,{"b":null}]}]""",
    };

    public static readonly string[] Tokens = { "{", "}", "[", "]", ":", ",", "\"", "\\u", "\\ud800", "1e999", "-", "null", "true", "/*", "\u0000" };

    public static string Generate(Random rng)
    {
        var sb = new StringBuilder();
        Value(rng, sb, rng.Next(6));
        return sb.ToString();
    }

    private static void Value(Random rng, StringBuilder sb, int depth)
    {
        // At depth 0 only the four scalar cases can be drawn, and each nested call passes depth -
        // 1, so the recursion ends. A start depth of 2 allows at most two containers around a
        // scalar.
        switch (depth == 0 ? rng.Next(4) : rng.Next(6))
        {
            case 0: sb.Append('"').Append(Text(rng)).Append('"'); break;
            case 1:
                // Three number shapes: small signed integers, doubles from tiny to about 1e39 that
                // may print with an exponent, and integers too large for a double to hold exactly.
                sb.Append(rng.Next(3) switch
                {
                    0 => rng.Next(-1000, 1000).ToString(CultureInfo.InvariantCulture),
                    1 => (rng.NextDouble() * Math.Pow(10, rng.Next(-20, 40))).ToString("R", CultureInfo.InvariantCulture),
                    _ => rng.NextInt64().ToString(CultureInfo.InvariantCulture),
                });
                break;
            case 2: sb.Append(rng.Next(2) == 0 ? "true" : "false"); break;
            case 3: sb.Append("null"); break;
            case 4:
            {
                sb.Append('[');
                int n = rng.Next(4);
                for (int i = 0; i < n; i++)
                {
                    if (i > 0) sb.Append(',');
                    Value(rng, sb, depth - 1);
                }
                sb.Append(']');
                break;
            }
            default:
            {
                sb.Append('{');
                int n = rng.Next(4);
                for (int i = 0; i < n; i++)
                {
                    if (i > 0) sb.Append(',');
                    // Keys are drawn independently, so one object can hold the same key twice or
                    // an empty key.
                    sb.Append('"').Append(Text(rng)).Append("\":");
                    Value(rng, sb, depth - 1);
                }
                sb.Append('}');
                break;
            }
        }
    }

    private static string Text(Random rng)
    {
        // The pieces are already JSON source, so Value puts them between quotes unescaped. A new
        // piece must be valid inside a string literal.
        string[] pieces = { "a", "id", "é", "\\n", "\\\"", "\\\\", "\\u0041", "\\ud83d\\ude00", "😀", " ", "accessToken" };
        var sb = new StringBuilder();
        int n = rng.Next(4);
        for (int i = 0; i < n; i++) sb.Append(pieces[rng.Next(pieces.Length)]);
        return sb.ToString();
    }

    public static void Run(string input)
    {
        var value = JsonData.Parse(input);
        string written = value.ToJson();
        var back = JsonData.Parse(written);
        if (!value.DeepEquals(back)) throw new FuzzInvariantException($"read back differently from {written}");
        // Compared with the first written text, not with the input, whose spacing or number form
        // may differ.
        if (back.ToJson() != written) throw new FuzzInvariantException("written differently the second time");
    }
}
