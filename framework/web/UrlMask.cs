using System.Text;

namespace Isleforge.Framework;

/// <summary>
/// An address as it may be logged or reported: the user-info (a name and password before "@") and every query value
/// replaced by "***", the fragment too, so a secret written into an address never reaches a log line or a report.
/// Works on text that is not a valid address as well, since a bad address is logged too.
/// </summary>
public static class UrlMask
{
    public const string Hidden = "***";

    public static string Mask(string? address)
    {
        if (string.IsNullOrEmpty(address)) return address ?? "";
        var sb = new StringBuilder(address.Length);
        int scheme = address.IndexOf("://", StringComparison.Ordinal);
        int authorityStart = scheme < 0 ? 0 : scheme + 3;
        int authorityEnd = address.IndexOfAny(['/', '?', '#'], authorityStart);
        if (authorityEnd < 0) authorityEnd = address.Length;
        int at = address.LastIndexOf('@', authorityEnd - 1, authorityEnd - authorityStart);
        // Without a scheme only a "user:password@host" form counts as user-info, not an "@" in a path.
        if (at >= 0 && (scheme >= 0 || address.IndexOf(':', authorityStart, at - authorityStart) >= 0))
            sb.Append(address, 0, authorityStart).Append(Hidden).Append(address, at, authorityEnd - at);
        else sb.Append(address, 0, authorityEnd);

        int query = address.IndexOf('?', authorityEnd);
        int fragment = address.IndexOf('#', authorityEnd);
        int pathEnd = query >= 0 ? query : fragment >= 0 ? fragment : address.Length;
        sb.Append(address, authorityEnd, pathEnd - authorityEnd);
        if (query >= 0)
        {
            int queryEnd = fragment > query ? fragment : address.Length;
            sb.Append('?');
            var pairs = address[(query + 1)..queryEnd].Split('&');
            for (int i = 0; i < pairs.Length; i++)
            {
                if (i > 0) sb.Append('&');
                int eq = pairs[i].IndexOf('=');
                if (eq >= 0) sb.Append(pairs[i], 0, eq + 1).Append(Hidden);
                else if (pairs[i].Length > 0) sb.Append(Hidden);
            }
        }
        if (fragment >= 0 && fragment >= pathEnd) sb.Append('#').Append(Hidden);
        return sb.ToString();
    }
}
