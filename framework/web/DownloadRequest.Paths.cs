using Isleforge.Engine;

namespace Isleforge.Framework;

// The request URL, the cache file name and the folders it derives its paths from.
public partial class DownloadRequest
{
    // ---- URL parsing -----------------------------------------------------------------------------------------------

    private void ParseUrl()
    {
        string url = _rawURL;
        // Callers may rewrite the URL. (Scene bundles already carry the engine's bundle extension.)
        _onParseUrl?.Invoke(ref url);
        _requestURL = url ?? "";
        _arePathsStale = true;
        if (IsImageUrl(_requestURL)) SetAssetType(EDownloadAssetType.TEXTURE);
    }

    /// <summary>The extension of the URL's path (before any query), in any letter case, is an image file's.</summary>
    private static bool IsImageUrl(string url)
    {
        var path = url.AsSpan();
        int end = path.IndexOfAny('?', '#');
        if (end >= 0) path = path[..end];
        int slash = path.LastIndexOf('/'), dot = path.LastIndexOf('.');
        if (dot <= slash) return false;
        var extension = path[(dot + 1)..];
        foreach (string image in IMAGE_FILE_EXTENSIONS)
            if (extension.Equals(image, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The file name and the four paths from the request URL and the folders, once they changed.</summary>
    private void DerivePaths()
    {
        if (!_arePathsStale) return;
        _arePathsStale = false;
        _fileName = GenerateFileNameFromURL(_requestURL);
        _localFilePath = _dataPath + _fileName;
        _streamingFilePath = _streamingPath + _fileName;
        _persistantHeaderInfoFilePath = _streamingHeaderInfoFilePath = null;
    }

    // The default folders as last worked out, with the folder each was made from: most requests use them. (Held as
    // objects, so that a memo is read whole.)
    private static Tuple<string, string>? _defaultDataFolder, _defaultStreamingFolder;

    private static string DefaultFolder(ref Tuple<string, string>? memo, string from, string? sub)
    {
        if (memo is { } m && ReferenceEquals(m.Item1, from)) return m.Item2;
        string folder = WithSlash(sub == null ? from : Path.Combine(from, sub));
        memo = Tuple.Create(from, folder);
        return folder;
    }

    private static string WithSlash(string path) =>
        path.EndsWith('/') || path.EndsWith(Path.DirectorySeparatorChar) ? path : path + "/";
}
