using System.Text;

namespace Isleforge.Framework;

/// <summary>
/// The small text file kept beside a cached download with the response headers it came with:
/// <code>
/// {
///     "Date":"Tue, 01 Jul 2025 10:00:00 GMT",
///     "Cache-Control":"max-age=60"
/// }
/// </code>
/// (each line is "\r\n", a tab and the quoted pair). A backslash or double quote inside a name or value is written
/// with a backslash in front, so a value such as an entity tag ("\"abc\"") survives; a file without such characters
/// reads as it always did.
/// </summary>
public static class HeaderInfoFile
{
    public const string SUFFIX = "_headerInfo.txt";

    /// <summary>The header file of a copy: its path without the extension (a "." after the last "/"), then the suffix.</summary>
    public static string PathFor(string copyPath)
    {
        int dot = copyPath.LastIndexOf('.');
        int slash = Math.Max(copyPath.LastIndexOf('/'), copyPath.LastIndexOf('\\'));
        string stem = dot > slash ? copyPath[..dot] : copyPath;
        return stem + SUFFIX;
    }

    public static string Write(IEnumerable<KeyValuePair<string, string>> headers)
    {
        var sb = new StringBuilder("{");
        foreach (var (name, value) in headers)
        {
            sb.Append(DownloadRequest.NEW_LINE).Append(DownloadRequest.TAB).Append(DownloadRequest.QUOTE);
            Escape(sb, name);
            sb.Append("\":\"");
            Escape(sb, value);
            sb.Append(DownloadRequest.QUOTE).Append(',');
        }
        sb.Length--;   // the last comma, or the "{" when there are no headers
        sb.Append(DownloadRequest.NEW_LINE).Append('}');
        return sb.ToString();
    }

    /// <summary>The quoted strings of a header file in order, taken as alternating names and values.</summary>
    public static List<KeyValuePair<string, string>> Parse(string text)
    {
        var strings = QuotedStrings(text);
        var pairs = new List<KeyValuePair<string, string>>(strings.Count / 2);
        for (int i = 0; i + 1 < strings.Count; i += 2) pairs.Add(new(strings[i], strings[i + 1]));
        return pairs;
    }

    /// <summary>The text as the log shows it: without its line breaks, tabs and braces outside the quoted strings.</summary>
    public static string Compact(string text)
    {
        var sb = new StringBuilder(text.Length);
        bool quoted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                sb.Append(c);
                if (c == '\\' && i + 1 < text.Length) sb.Append(text[++i]);
                else if (c == '"') quoted = false;
            }
            else if (c is not ('\r' or '\n' or '\t' or '{' or '}'))
            {
                sb.Append(c);
                if (c == '"') quoted = true;
            }
        }
        return sb.ToString();
    }

    private static void Escape(StringBuilder sb, string s)
    {
        foreach (char c in s)
        {
            if (c is '"' or '\\') sb.Append('\\');
            sb.Append(c);
        }
    }

    private static List<string> QuotedStrings(string text)
    {
        var result = new List<string>();
        var current = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!quoted)
            {
                if (c == '"') quoted = true;
                continue;
            }
            // Only \" and \\ are escapes; any other backslash is the character itself, as older files wrote it.
            if (c == '\\' && i + 1 < text.Length && text[i + 1] is '"' or '\\')
            {
                current.Append(text[++i]);
                continue;
            }
            if (c == '"')
            {
                result.Add(current.ToString());
                current.Clear();
                quoted = false;
                continue;
            }
            current.Append(c);
        }
        // A string cut off by the end of the file is dropped.
        return result;
    }
}
