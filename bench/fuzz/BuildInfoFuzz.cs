/*
 * Checks the build-info parser against a second, simpler reading of the same text. Generate makes
 * lines from known keys, some without a separator, and Run loads a text, confirms that it was kept
 * unchanged and compares each key's value with what Expected finds. The parser's state is static,
 * so Initialize must come before the lookups, and each input replaces the one before.
 */
using System.Text;
using Isleforge.Framework;

namespace Isleforge.Bench;

/// <summary>The build-info parser: any text loads, and each key reads the value of its first line.</summary>
public static class BuildInfoFuzz
{
    private static readonly string[] Keys = { "VERSION", "COMMIT", "BUILD_DATE", "PLATFORM", "CERTIFICATE", "WIDTH", "TITLE", "" };

    public static readonly string[] Seeds =
    {
        "", "VERSION=1.2.3", "VERSION=1.2.3\r\nCOMMIT=abc\r\n", "\n\nTITLE=A=B\n", "WIDTH=1280\nHEIGHT=x\n", "CERTIFICATE=secret", "=\n=\n", "VERSION\nVERSION=2",
    };

    public static readonly string[] Tokens = { "=", "\n", "\r\n", "\r", "VERSION", "==", "CERTIFICATE=" };

    public static string Generate(Random rng)
    {
        var sb = new StringBuilder();
        int lines = rng.Next(8);
        for (int i = 0; i < lines; i++)
        {
            sb.Append(Keys[rng.Next(Keys.Length)]);
            // About one line in six has no "=", and a third of the values contain a second one, to
            // reach both edge cases of the format.
            if (rng.Next(6) > 0) sb.Append('=').Append(rng.Next(3) == 0 ? "a=b" : rng.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture));
            sb.Append(rng.Next(3) == 0 ? "\r\n" : "\n");
        }
        return sb.ToString();
    }

    public static void Run(string input)
    {
        QuarnBuildInfo.Initialize(input);
        if (QuarnBuildInfo.GetData() != input) throw new FuzzInvariantException("the raw text was not kept");
        foreach (string key in Keys)
        {
            // A missing key and an empty value both give the fallback. For "VERSION\nVERSION=2"
            // the first line decides with an empty value, so "none" is expected, not "2".
            string expected = Expected(input, key) is { Length: > 0 } v ? v : "none";
            string actual = QuarnBuildInfo.GetVar(key, "none");
            if (actual != expected) throw new FuzzInvariantException($"{key} reads \"{actual}\", its first line says \"{expected}\"");
        }
    }

    /// <summary>An independent reading: the first line naming the key, its text up to the next "=".</summary>
    private static string? Expected(string text, string key)
    {
        foreach (string raw in text.Split('\n'))
        {
            // Takes off one carriage return at most, so any other stays part of the key or value.
            string line = raw.EndsWith('\r') ? raw[..^1] : raw;
            int eq = line.IndexOf('=');
            if ((eq < 0 ? line : line[..eq]) != key) continue;
            if (eq < 0) return "";
            // The value ends at a second "=": "TITLE=A=B" reads as "A".
            int next = line.IndexOf('=', eq + 1);
            return next < 0 ? line[(eq + 1)..] : line[(eq + 1)..next];
        }
        return null;
    }
}
