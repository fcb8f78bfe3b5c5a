using System.Globalization;
using System.Text;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Assembles a URL piece by piece in the fixed order scheme, authority, path, query, checking at each step that the
/// piece may follow what the URL already ends with; it can also carry on from a URL given whole. Each append returns
/// the builder. A piece in the wrong place, an empty path or a URL it cannot read raises a
/// <see cref="UrlBuilderException"/> and leaves the builder as it was.
/// </summary>
public sealed class UrlBuilder
{
    public enum EPart
    {
        NULL = 0,
        SCHEME = 1,
        AUTH = 2,
        PATH = 3,
        QUERY = 4,
    }

    public const string LOG_TAG = "[UrlBuilder] ";

    private readonly StringBuilder _sb = new();
    private EPart _lastPart = EPart.NULL;

    public UrlBuilder() { }

    public UrlBuilder(string url) => SetUrl(url);

    /// <summary>The last piece the URL holds.</summary>
    public EPart _pLastPart => _lastPart;

    public void Reset()
    {
        _sb.Clear();
        _lastPart = EPart.NULL;
    }

    /// <summary>Takes a whole URL and carries on from whatever it ends with; an unreadable URL changes nothing.</summary>
    public UrlBuilder SetUrl(string url)
    {
        var last = GetLastPart(url);
        Reset();
        _sb.Append(url);
        _lastPart = last;
        return this;
    }

    public UrlBuilder AppendScheme(string scheme)
    {
        Require(EPart.NULL);
        _sb.Append(scheme).Append(':');
        _lastPart = EPart.SCHEME;
        return this;
    }

    /// <summary>"//", then "user@" when a user is given, the host, and ":port" for a port of 0 or more.</summary>
    public UrlBuilder AppendAuthority(string host, string? user = null, int port = -1)
    {
        Require(EPart.SCHEME);
        _sb.Append("//");
        if (!string.IsNullOrEmpty(user)) _sb.Append(user).Append('@');
        _sb.Append(host);
        if (port >= 0) _sb.Append(':').Append(port.ToString(CultureInfo.InvariantCulture));
        _lastPart = EPart.AUTH;
        return this;
    }

    /// <summary>A path segment, with a "/" in front unless it starts with one.</summary>
    public UrlBuilder AppendPath(string path)
    {
        Require(EPart.SCHEME, EPart.AUTH, EPart.PATH);
        if (string.IsNullOrEmpty(path)) throw new UrlBuilderException("Invalid path: the path is empty");
        if (path[0] != '/') _sb.Append('/');
        _sb.Append(path);
        _lastPart = EPart.PATH;
        return this;
    }

    /// <summary>"?key=value" after a path, "&amp;key=value" after a query; key and value percent-encoded when asked.</summary>
    public UrlBuilder AppendQuery(string key, string value, bool doUrlEncode = true)
    {
        Require(EPart.PATH, EPart.QUERY);
        _sb.Append(_lastPart == EPart.PATH ? '?' : '&');
        _sb.Append(doUrlEncode ? UrlEncode(key) : key).Append('=').Append(doUrlEncode ? UrlEncode(value) : value);
        _lastPart = EPart.QUERY;
        return this;
    }

    public override string ToString() => _sb.ToString();

    /// <summary>What a URL given whole ends with: a query once it holds "?", else judged by its last "/".</summary>
    private static EPart GetLastPart(string url)
    {
        if (url.Contains('?')) return EPart.QUERY;
        int i = url.LastIndexOf('/');
        if (i < 0) return url.Contains(':') ? EPart.SCHEME : EPart.NULL;
        if (i <= 1) throw new UrlBuilderException("Invalid slash placement: " + i.ToString(CultureInfo.InvariantCulture));
        return url[i - 1] == '/' ? EPart.AUTH : EPart.PATH;
    }

    private static string UrlEncode(string str) => WebTransfer.EscapeUrl(str);

    private void Require(params EPart[] allowed)
    {
        if (Array.IndexOf(allowed, _lastPart) < 0) throw new UrlBuilderException("Invalid call. _lastPart = " + _lastPart);
    }
}
