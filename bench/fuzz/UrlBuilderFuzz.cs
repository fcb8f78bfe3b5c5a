using System.Text;
using Isleforge.Framework;

namespace Isleforge.Bench;

/// <summary>
/// The URL builder, driven by a script of one call a line ("S:scheme", "A:host", "P:path", "Q:key=value",
/// "U:whole url"): out-of-order pieces raise the builder's own error, and a call that raises leaves the URL as it was.
/// </summary>
public static class UrlBuilderFuzz
{
    public static readonly string[] Seeds =
    {
        "S:https\nA:example.com\nP:a\nQ:k=v", "U:http://h/p\nP:q", "P:x", "S:http\nP:", "U:/", "U:a?b\nQ:k=v", "U:x://\nP:y",
    };

    public static readonly string[] Tokens = { "S:", "A:", "P:", "Q:", "U:", "\n", "/", "//", "?", "&", "=", ":", "%", " " };

    private static readonly string[] Pieces = { "", "a", "/b", "c/d", "h:80", "x y", "%zz", "?", "//", "é", "k=v&w", "http://h/p?q" };

    public static string Generate(Random rng)
    {
        var sb = new StringBuilder();
        int calls = rng.Next(1, 7);
        for (int i = 0; i < calls; i++)
        {
            sb.Append("SAPQU"[rng.Next(5)]).Append(':').Append(Pieces[rng.Next(Pieces.Length)]);
            if (rng.Next(3) == 0) sb.Append('=').Append(Pieces[rng.Next(Pieces.Length)]);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static void Run(string input)
    {
        var builder = new UrlBuilder();
        UrlBuilderException? last = null;
        foreach (string line in input.Split('\n'))
        {
            if (line.Length < 2 || line[1] != ':') continue;
            string arg = line[2..];
            string before = builder.ToString();
            var partBefore = builder._pLastPart;
            try
            {
                switch (line[0])
                {
                    case 'S': builder.AppendScheme(arg); break;
                    case 'A': builder.AppendAuthority(arg, arg.Length % 2 == 0 ? null : "u", arg.Length % 3 - 1); break;
                    case 'P': builder.AppendPath(arg); break;
                    case 'Q':
                        int eq = arg.IndexOf('=');
                        builder.AppendQuery(eq < 0 ? arg : arg[..eq], eq < 0 ? "" : arg[(eq + 1)..], arg.Length % 2 == 0);
                        break;
                    case 'U': builder.SetUrl(arg); break;
                }
            }
            catch (UrlBuilderException e)
            {
                if (builder.ToString() != before || builder._pLastPart != partBefore)
                    throw new FuzzInvariantException("a refused call changed the URL: " + line);
                last = e;
            }
        }
        // The fuzzer counts the documented errors that reach it: hand on the last one.
        if (last != null) throw last;
    }
}
