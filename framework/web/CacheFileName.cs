using System.Security.Cryptography;
using System.Text;

namespace Isleforge.Framework;

/// <summary>
/// File names of cached downloads, made from their URLs. "://", ".", "/", "?", "&amp;" and "=" become "_" in that
/// order, as they always have; every other character that is not a letter, digit, "-" or "_" becomes "_" too, so a
/// name can never climb out of the cache folder ("..", "\", ":" and the like), and a name too long for a file system
/// keeps its start and ends with a hash of the whole URL.
/// </summary>
public static class CacheFileName
{
    public const int MAX_LENGTH = 160;

    private static readonly HashSet<string> ReservedNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    public static string FromUrl(string? url)
    {
        string name = Replaced(url ?? "");
        if (name.Length == 0 || ReservedNames.Contains(name)) name = "_" + name;
        if (name.Length > MAX_LENGTH)
        {
            string hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url ?? ""))).ToLowerInvariant()[..16];
            name = name[..(MAX_LENGTH - hash.Length - 1)] + "_" + hash;
        }
        return name;
    }

    /// <summary>
    /// One pass doing what the replacements in order do: each "://" (left to right) becomes one "_", and then every
    /// character but a letter, digit, "-" or "_" becomes "_" (".", "/", "?", "&amp;" and "=" among them).
    /// </summary>
    private static string Replaced(string url)
    {
        int length = url.Length;
        for (int i = url.IndexOf("://", StringComparison.Ordinal); i >= 0; i = url.IndexOf("://", i + 3, StringComparison.Ordinal)) length -= 2;
        return string.Create(length, url, static (name, url) =>
        {
            int n = 0;
            for (int i = 0; i < url.Length; i++)
            {
                char c = url[i];
                if (c == ':' && i + 2 < url.Length && url[i + 1] == '/' && url[i + 2] == '/') i += 2;
                name[n++] = char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_';
            }
        });
    }
}
