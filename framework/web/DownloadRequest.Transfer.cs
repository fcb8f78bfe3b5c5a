using System.Globalization;
using System.Text;
using Isleforge.Engine;

namespace Isleforge.Framework;

// The transfer: starting it, stepping it each frame, its time-out and retries.
public partial class DownloadRequest
{
    // ---- Transfers -------------------------------------------------------------------------------------------------

    /// <param name="persistent">Whether the cached copy exists (the caller has just looked), else the packaged one is read.</param>
    private void StartLocalTransfer(bool persistent)
    {
        _currentStatus = DownloadStatus.DOWNLOADING;
        _areHeadersFromMemory = false;
        _canRememberCopy = persistent;
        _headerStamp = 0;
        _headerText = "";
        _headerPairs = Array.Empty<KeyValuePair<string, string>>();
        _lastBytes = 0;
        _timeoutTimer = 0;
        _downloadLocation = persistent ? DownloadLocation.LOCAL_PERSISTANT : DownloadLocation.LOCAL_STREAMING;
        // The content folder is a plain folder on the desktop: no archive prefix in front of its URLs.
        string url = WebTransfer.FileUrl(_downloadLocation == DownloadLocation.LOCAL_PERSISTANT ? localFilePath : streamingFilePath);
        Log($"Downloading from Local file path [{UrlMask.Mask(url)}]");
        _downloadLibraryUsed = _downloadLibrary;
        switch (_downloadLibrary)
        {
            case EDownloadLibrary.ENGINE_WEBREQUEST:
                if (persistent && _isBodyFromMemory) Send(() => WebTransfer.FromMemory(url, _heldBody, TransferOptions(cacheTo: null)));
                else Send(() => WebTransfer.Get(url, null, TransferOptions(cacheTo: null)));
                // A file read at once has ended already; one still being read is watched frame by frame.
                if (_currentStatus == DownloadStatus.DOWNLOADING && _transfer is { IsDone: false }) EnsureUpdateObject();
                break;
            case EDownloadLibrary.UNIWEB:
                Engine.Log.Error(LOG_TAG + "DownloadRequest: No UniWeb support");
                break;
        }
    }

    private void StartRemoteTransfer()
    {
        _lastBytes = 0;
        _timeoutTimer = 0;
        _currentStatus = DownloadStatus.DOWNLOADING;
        _downloadLocation = DownloadLocation.REMOTE;
        EnsureUpdateObject();
        _downloadLibraryUsed = _downloadLibrary;
        string? cacheTo = doCacheDownload ? localFilePath : null;
        if (_downloadLibrary == EDownloadLibrary.ENGINE_WEBREQUEST)
        {
            if (formData.Count > 0)
                Send(() => WebTransfer.PostForm(_requestURL, formData.Select(e => new KeyValuePair<string, string>(e.key, e.value)), formHeaders, TransferOptions(cacheTo)));
            else if (_postData != null)
                Send(() => WebTransfer.PostRaw(_requestURL, Encoding.UTF8.GetBytes(_postData), "application/json", formHeaders, TransferOptions(cacheTo)));
            else
                Send(() => WebTransfer.Get(_requestURL, formHeaders, TransferOptions(cacheTo)));
        }
        else if (_downloadLibrary == EDownloadLibrary.UNIWEB)
        {
            Engine.Log.Error(LOG_TAG + (formData.Count == 0 && _postData != null
                ? "DownloadRequest: No UniWeb support using only post data string yet"
                : "DownloadRequest: No UniWeb support"));
        }
        Log($"Request sent [{UrlMask.Mask(_requestURL)}]");
    }

    /// <summary>The response handler for the expected type: a decoded image, a scene bundle, or plain bytes.</summary>
    private WebTransferOptions TransferOptions(string? cacheTo)
    {
        var decode = _assetTypeExpected switch
        {
            EDownloadAssetType.TEXTURE => WebTransferDecode.Texture,
            EDownloadAssetType.ASSET_BUNDLE => WebTransferDecode.SceneBundle,
            _ => WebTransferDecode.None,
        };
        return cacheTo == null ? InMemoryOptions[(int)decode] : new WebTransferOptions { SaveTo = cacheTo, Decode = decode };
    }

    /// <summary>The options of a body kept in memory, one per decoding (they are records: shared, never changed).</summary>
    private static readonly WebTransferOptions[] InMemoryOptions =
        Enum.GetValues<WebTransferDecode>().Select(d => new WebTransferOptions { Decode = d }).ToArray();

    private void Send(Func<WebTransfer> start)
    {
        _transfer?.Dispose();
        _transfer = start();
        // A local file read at once (headless runs) is taken in now rather than a frame later.
        if (_transfer.IsDone) AdvanceMainTransfer(0f);
    }

    // ---- Each frame --------------------------------------------------------------------------------------------------

    internal void UpdateStep()
    {
        if (doVerboseDebug)
            Log($"Updating [{_downloadLocation}] download using [{_downloadLibraryUsed}]. Current status [{_currentStatus}]");
        if (_currentStatus != DownloadStatus.DOWNLOADING) return;
        AdvanceMainTransfer(GameTime.UnscaledDeltaTime);
        _onUpdateDownload?.Invoke();
    }

    private void AdvanceMainTransfer(float dt)
    {
        if (_downloadLibraryUsed != EDownloadLibrary.ENGINE_WEBREQUEST) return;
        if (_transfer == null)
        {
            if (_currentStatus == DownloadStatus.DOWNLOADING)
            {
                _currentStatus = DownloadStatus.FAILED;
                Log("Download became null.");
                fail();
            }
            else _currentStatus = DownloadStatus.NOT_DOWNLOADING;
            return;
        }
        if (_currentStatus != DownloadStatus.DOWNLOADING) return;

        var transfer = _transfer;
        bool timedOut = TimeoutCheck(transfer, dt);
        string? error = transfer.IsDone ? TransferError(transfer) : null;
        if (!timedOut && !transfer.IsDone) return;

        string message;
        if (!timedOut && error == null)
        {
            _hasBeenDownloaded = true;
            Log($"Download complete. Response code [{transfer.ResponseCode}]");
            CollectResponseHeaders(transfer);
            if (_assetTypeExpected == EDownloadAssetType.ASSET_BUNDLE) _assetBundle = transfer.SceneBundle;
            if (!CacheBytes(transfer) || !CacheHeaderFile())
            {
                _hasEncounteredFatalError = true;
                _currentStatus = DownloadStatus.ERROR;
                fail();
                return;
            }
            if (transfer.ResponseCode == 206) message = "Download had response code 206 ( partial content )";
            else if (doFail8x8Textures && transfer.Texture is { Width: 8, Height: 8 }) message = "Download had 8x8 pixel texture. Assuming failed/corrupt download.";
            else
            {
                _currentStatus = DownloadStatus.SUCCEEDED;
                postProcessResponse();
                return;
            }
        }
        else message = timedOut ? "Timed out after [" + _requestTimeout.ToString(CultureInfo.InvariantCulture) + "] seconds." : "Error [" + error + "]";

        Log(message);
        if (numAttempts < maxAttempts) Retry();
        else
        {
            _currentStatus = DownloadStatus.FAILED;
            fail();
        }
    }

    /// <summary>The transfer's error, or an image that would not decode when an image was expected.</summary>
    private string? TransferError(WebTransfer t) =>
        t.Error ?? (_assetTypeExpected == EDownloadAssetType.TEXTURE && t.Texture == null ? "The image could not be decoded: " + t.DecodeError : null);

    /// <summary>
    /// Progress is the bytes received: any byte that arrives restarts the clock, so a slow transfer that keeps
    /// moving never times out and one that stops for longer than the time-out does.
    /// </summary>
    private bool TimeoutCheck(WebTransfer t, float dt)
    {
        long p = t.BytesReceived;
        if (p == _lastBytes)
        {
            _timeoutTimer += dt;
            if (doVerboseDebug) Log($"Updating timeout [{MathF.Floor(_timeoutTimer * 10f) / 10f}/{_requestTimeout}]");
        }
        else
        {
            _timeoutTimer = 0;
            if (doVerboseDebug) Log($"Updating progress [{t.Progress * 100f:0.###}%]");
        }
        _lastBytes = p;
        return _requestTimeout >= 0 && _timeoutTimer > _requestTimeout;
    }

    private void Retry()
    {
        Log("Retrying download...");
        numAttempts++;
        if (_downloadLocation == DownloadLocation.REMOTE) StartRemoteTransfer();
        else StartLocalTransfer(LookForCachedCopy());
    }

    /// <summary>The transfer's headers as a new map of this download (made on the worker; none for a local file).</summary>
    private void CollectResponseHeaders(WebTransfer t) =>
        _responseHeaders = t.ResponseHeaderMap ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
}
