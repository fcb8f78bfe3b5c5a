using System.Globalization;
using System.Text;
using Isleforge.Engine;

namespace Isleforge.Framework;

// Local copies: writing the body and its header file to the cache, reading them back, and the memory of in-date copies.
public partial class DownloadRequest
{
    private bool CacheBytes(WebTransfer t)
    {
        if (_downloadLocation != DownloadLocation.REMOTE || !doCacheDownload) return true;
        Log($"Download complete. Writing download to file [{localFilePath}]");
        if (!EnsureFolder(localFilePath)) return false;
        try
        {
            t.CommitBody(localFilePath);
            ForgetCachedCopy();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error(LOG_TAG + "Failed to write download [" + requestName + "] to file! Error [" + e.Message + "]");
            return false;
        }
    }

    private bool CacheHeaderFile()
    {
        if (_downloadLocation != DownloadLocation.REMOTE || !doCacheHeaderInfo) return true;
        string text = HeaderInfoFile.Write(_responseHeaders);
        Log($"Header info save location [{_pPersistantHeaderInfoFilePath}]");
        if (!EnsureFolder(_pPersistantHeaderInfoFilePath)) return false;
        try
        {
            SafeFile.WriteAtomically(Path.GetFullPath(_pPersistantHeaderInfoFilePath), Encoding.UTF8.GetBytes(text), durable: false);
            ForgetCachedCopy();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error(LOG_TAG + "Failed to write header info to file! Error [" + e.Message + "]");
            return false;
        }
    }

    private bool EnsureFolder(string filePath)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder)) return true;
        Log($"Directory [{folder}] did not exist, attempting to Create.");
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error(LOG_TAG + "Failed to Create directory, EXEPTION: " + e);
            return false;
        }
    }

    /// <summary>
    /// Reads the header file beside a local copy straight from the file system (it is a few hundred bytes) and adds
    /// the headers it names; a missing, empty or unreadable file leaves the copy without header information.
    /// </summary>
    private void FetchLocalHeaderFile()
    {
        _hasCheckedForLocalHeaderInfo = true;
        _lastBytes = 0;
        _timeoutTimer = 0;
        bool persistent = _downloadLocation != DownloadLocation.LOCAL_STREAMING;
        string path = persistent ? _pPersistantHeaderInfoFilePath : _pStreamingHeaderInfoFilePath;
        Log($"Fetching local header info from [{WebTransfer.FileUrl(path)}]");
        string text = "";
        IReadOnlyList<KeyValuePair<string, string>>? held = null;
        try
        {
            // A copy held in memory comes with its parsed header file (both are dropped when either file changes).
            _areHeadersFromMemory = persistent && _isBodyFromMemory && LocalCopyCache.Shared.TryGetHeaders(_copyPath, out text, out held);
            if (!_areHeadersFromMemory)
            {
                held = null;
                var info = new FileInfo(path);
                if (!LocalCopyCache.TryStamp(info, out _headerStamp)) throw new FileNotFoundException("File not found: " + path);
                if (info.Length > MaxHeaderFileBytes) throw new IOException($"The header file is {info.Length} bytes, more than a header file holds.");
                text = File.ReadAllText(path, Encoding.UTF8);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A copy without a header file can be held as such; one whose header file would not read is not.
            if (e is not FileNotFoundException) _canRememberCopy = false;
            _headerStamp = 0;
            Log($"local header file download failed. Error [{e.Message}]");
            DestroyUpdateObject();
            success();
            return;
        }
        if (text.Length == 0)
        {
            Log("local header file download succeeded but was empty!");
            DestroyUpdateObject();
            success();
            return;
        }
        Log($"Local header file downloaded. [{HeaderInfoFile.Compact(text)}]");
        var pairs = held ?? HeaderInfoFile.Parse(text);
        foreach (var (name, value) in pairs) _responseHeaders.TryAdd(name, value);
        _headerText = text;
        _headerPairs = pairs;
        DestroyUpdateObject();
        success();
    }

    /// <summary>The download date from the date header (else now) and the cache lifetime from the cache-control header.</summary>
    private void WorkOutDateAndCacheTimeout()
    {
        if (_currentStatus != DownloadStatus.SUCCEEDED) return;
        if (!_hasDLDateBeenSet)
        {
            _downloadTime = _responseHeaders.TryGetValue(DATE_KEY, out string? date) && TryParseDate(date, out var parsed) ? parsed : DateTime.UtcNow;
            _hasDLDateBeenSet = true;
        }
        if (_hasCacheTimeoutBeenSet) return;
        _hasCacheTimeoutBeenSet = true;
        if (!_responseHeaders.TryGetValue(CACHE_CONTROL_KEY, out string? cacheControl))
        {
            _cacheTimeout = TimeSpan.Zero;
            doUseCacheTimeout = false;
            return;
        }
        _cacheTimeout = CacheLifetime(cacheControl);
    }

    /// <summary>
    /// The lifetime a cache-control value announces: "max-age=N" gives N seconds (an unreadable or zero N gives
    /// −1 s: out of date at once), "no-cache" and "no-store" give −1 s, later directives override earlier ones, and
    /// a value that sets none gives −1 s. Directive names are matched in any letter case.
    /// </summary>
    public static TimeSpan CacheLifetime(string cacheControl)
    {
        // Read in place (every download reads one): the parts between commas, each a name and at most one "=" value.
        TimeSpan? timeout = null;
        foreach (var range in cacheControl.AsSpan().Split(','))
        {
            var part = cacheControl.AsSpan(range);
            int eq = part.IndexOf('=');
            var name = eq < 0 ? part : part[..eq];
            if (name.Trim().Equals(MAX_AGE_KEY, StringComparison.OrdinalIgnoreCase))
            {
                if (eq < 0 || part[(eq + 1)..].Contains('=')) continue;
                bool readable = int.TryParse(part[(eq + 1)..].Trim().Trim('"'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seconds);
                timeout = TimeSpan.FromSeconds(readable && seconds != 0 ? seconds : -1);
            }
            if (part.Contains("no-cache", StringComparison.OrdinalIgnoreCase) || part.Contains("no-store", StringComparison.OrdinalIgnoreCase))
                timeout = TimeSpan.FromSeconds(-1);
        }
        return timeout ?? TimeSpan.FromSeconds(-1);
    }

    /// <summary>An HTTP date in universal time (the standard form first, then any form the invariant culture reads).</summary>
    internal static bool TryParseDate(string text, out DateTime utc)
    {
        const DateTimeStyles styles = DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal | DateTimeStyles.AllowWhiteSpaces;
        return HttpDate.TryParseFixed(text, out utc)
            || DateTime.TryParseExact(text, "r", CultureInfo.InvariantCulture, styles, out utc)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out utc);
    }

    // ---- The memory of in-date copies ---------------------------------------------------------------------------------

    /// <summary>
    /// Whether the cached copy exists: held in memory, or else on disk (one file-system query, which also notes the
    /// file's time for the memory of copies).
    /// </summary>
    private bool LookForCachedCopy()
    {
        _isBodyFromMemory = false;
        _heldBody = Array.Empty<byte>();
        _copyChanges = -1;
        _copyStampedAt = DateTime.UtcNow;
        try { _copyPath = Path.GetFullPath(localFilePath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            _copyPath = "";
            return false;
        }
        var cache = LocalCopyCache.Shared;
        if (cache.TryGetBody(_copyPath, out _heldBody)) return _isBodyFromMemory = true;
        if (!LocalCopyCache.TryStamp(new FileInfo(_copyPath), out _copyStamp)) return false;
        // From here on the folder is watched: a change before the copy is read keeps it from being held.
        _copyChanges = cache.BeginRead(_copyPath);
        return true;
    }

    /// <summary>Keeps the copy just read from disk with its header file; one held whose header file changed is let go.</summary>
    private void RememberCachedCopy()
    {
        if (_isBodyFromMemory)
        {
            if (!_areHeadersFromMemory) LocalCopyCache.Shared.Forget(_copyPath);
            return;
        }
        if (!_canRememberCopy || _transfer?.Bytes is not { } body) return;
        LocalCopyCache.Shared.Remember(_copyPath, _copyStamp, body, Path.GetFullPath(_pPersistantHeaderInfoFilePath), _headerStamp, _headerText,
            _headerPairs, _copyStampedAt, _copyChanges);
    }

    /// <summary>The game wrote the copy anew or found it out of date: what memory held of it goes.</summary>
    private void ForgetCachedCopy()
    {
        try { LocalCopyCache.Shared.Forget(Path.GetFullPath(localFilePath)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { }
    }
}
