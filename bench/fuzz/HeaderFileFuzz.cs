/*
 * Feeds the header-file reader and checks it. Generated inputs come from the writer itself, so
 * they have its layout, while the seeds add cut-off and misordered text. Run reports trouble only
 * by throwing.
 */
using Isleforge.Framework;

namespace Isleforge.Bench;

/// <summary>The cached-header-file reader: any text reads without an error, and what it reads survives a write and a read.</summary>
public static class HeaderFileFuzz
{
    public static readonly string[] Seeds =
    {
        "{\r\n\t\"Date\":\"Tue, 01 Jul 2025 10:00:00 GMT\",\r\n\t\"Cache-Control\":\"max-age=60\"\r\n}",
        "{\r\n}", "", "{\"a\":\"b\"}", "{\r\n\t\"ETag\":\"\\\"v1\\\"\"\r\n}", "\"unterminated", "{\"a\":\"b\\", "}{\t\"\"",
    };

    public static readonly string[] Tokens = { "\"", "\\", "\\\"", "{", "}", "\r\n", "\t", ":", ",", "\":\"" };

    public static string Generate(Random rng)
    {
        var headers = new List<KeyValuePair<string, string>>();
        int n = rng.Next(5);
        for (int i = 0; i < n; i++) headers.Add(new(Text(rng), Text(rng)));
        return HeaderInfoFile.Write(headers);
    }

    private static string Text(Random rng)
    {
        // Quotes, backslashes, braces and commas also occur in the file's own syntax, so names and
        // values holding them test the escaping.
        const string alphabet = "ab-:\" \\{}\t,é";
        var chars = new char[rng.Next(8)];
        for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[rng.Next(alphabet.Length)];
        return new string(chars);
    }

    public static void Run(string input)
    {
        var pairs = HeaderInfoFile.Parse(input);
        // The result is dropped: this call matters only if it throws.
        _ = HeaderInfoFile.Compact(input);
        var again = HeaderInfoFile.Parse(HeaderInfoFile.Write(pairs));
        // SequenceEqual also compares order, so swapped headers fail too.
        if (!again.SequenceEqual(pairs)) throw new FuzzInvariantException("the headers read did not survive a write and a read");
    }
}
