using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Isleforge.Engine;

/// <summary>
/// The engine's web-request service: one HTTP GET or POST, or one read of a local file ("file://" URL), running on
/// the thread pool and polled from the main thread, which never waits for the network. Every transfer shares one
/// <see cref="HttpClient"/> handler (connection pooling, HTTP/2 where the server offers it over TLS).
/// <para>
/// Progress is the bytes received over the announced length, or a figure that rises with every byte where no length
/// was announced; <see cref="BytesReceived"/> changes whenever data arrives, so a caller can time out a stalled
/// transfer. The body is held in memory, or streamed to a temporary file beside <see cref="WebTransferOptions.SaveTo"/>
/// (memory stays flat for large bodies) and moved into place by <see cref="CommitBody"/>. Images and scene bundles
/// are decoded on the worker once the body is complete.
/// </para>
/// </summary>
public sealed class WebTransfer : IDisposable
{
    /// <summary>Bodies held in memory are refused above this size; stream large bodies to a file instead.</summary>
    public const long MaxBufferedBytes = 512L * 1024 * 1024;

    private const int ChunkBytes = 64 * 1024;
    private const double UnknownLengthScale = 1024 * 1024;

    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);

    private readonly CancellationTokenSource _cancel = new();
    private readonly WebTransferOptions _options;
    private volatile bool _done;
    private volatile bool _disposed;
    private long _received;
    private long _length = -1;
    private string? _error;
    private int _code;
    private IReadOnlyList<KeyValuePair<string, string>>? _headers;
    private Dictionary<string, string>? _headerMap;
    private byte[]? _bytes;
    private string? _bodyFile;       // where a streamed body is: the temporary file, then its committed place
    private bool _committed;
    private Texture2D? _texture;
    private SceneBundle? _bundle;
    private string? _decodeError;

    private WebTransfer(string url, WebTransferOptions options)
    {
        Url = url;
        _options = options;
    }

    public string Url { get; }

    public bool IsDone => _done;

    /// <summary>The error text once done (network failure, an HTTP status of 400 or more, a missing file), else null.</summary>
    public string? Error => _done ? _error : null;

    /// <summary>The HTTP status code (0 before the response, and for local files).</summary>
    public int ResponseCode => _code;

    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>The announced body length, or −1.</summary>
    public long ContentLength => Interlocked.Read(ref _length);

    /// <summary>0 to 1: the bytes received over the announced length, else a figure that rises with each byte.</summary>
    public float Progress
    {
        get
        {
            if (_done) return 1f;
            long received = BytesReceived, length = ContentLength;
            if (length > 0) return (float)Math.Min(1.0, (double)received / length);
            return (float)(received / (received + UnknownLengthScale));
        }
    }

    /// <summary>The response headers as received (names in their own case), once the response has arrived.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? ResponseHeaders => Volatile.Read(ref _headers);

    /// <summary>
    /// The response headers by name in any letter case (HTTP names are), the first of a repeated name winning, once
    /// done; null for local files. Made on the worker, so the polling thread need not; the transfer never changes it
    /// afterwards, and the caller may keep it as its own.
    /// </summary>
    public Dictionary<string, string>? ResponseHeaderMap => _done ? _headerMap : null;

    /// <summary>The body once done: from memory, or read from the file it was streamed to.</summary>
    public byte[]? Bytes
    {
        get
        {
            if (!_done) return null;
            if (_bytes != null) return _bytes;
            if (_bodyFile != null && File.Exists(_bodyFile)) return _bytes = File.ReadAllBytes(_bodyFile);
            return null;
        }
    }

    public string? Text => Bytes is { } b ? Encoding.UTF8.GetString(b) : null;

    /// <summary>The decoded image (with <see cref="WebTransferDecode.Texture"/>), or null.</summary>
    public Texture2D? Texture => _done ? _texture : null;

    /// <summary>The decoded scene bundle (with <see cref="WebTransferDecode.SceneBundle"/>), or null.</summary>
    public SceneBundle? SceneBundle => _done ? _bundle : null;

    /// <summary>Why the body could not be decoded as asked, or null.</summary>
    public string? DecodeError => _done ? _decodeError : null;

    /// <summary>Percent-encodes a text for use in a URL (RFC 3986: letters, digits and "-._~" stay).</summary>
    public static string EscapeUrl(string text) => Uri.EscapeDataString(text);

    /// <summary>The local-file URL of a path (made absolute first): "file:///" for an empty path, "file://" + a Unix path, "file:///" + a drive path.</summary>
    public static string FileUrl(string path)
    {
        if (string.IsNullOrEmpty(path)) return "file:///";
        string p = Path.GetFullPath(path).Replace('\\', '/');
        return p.StartsWith('/') ? "file://" + p : "file:///" + p;
    }

    /// <summary>An HTTP GET, or a read of a local file for a "file:" URL.</summary>
    public static WebTransfer Get(string url, IEnumerable<KeyValuePair<string, string>>? headers = null, WebTransferOptions? options = null)
    {
        var t = new WebTransfer(url, options ?? new WebTransferOptions());
        if (TryLocalPath(url, out string? path)) t.StartLocal(path!);
        else t.StartHttp(() => new HttpRequestMessage(HttpMethod.Get, url), headers);
        return t;
    }

    /// <summary>
    /// A transfer of a body already at hand (a copy held in memory): done at once, with a copy of the bytes, decoded
    /// as asked (on the thread pool when local files are read there, so the frame never waits for a decode).
    /// </summary>
    public static WebTransfer FromMemory(string url, ReadOnlySpan<byte> body, WebTransferOptions? options = null)
    {
        var t = new WebTransfer(url, options ?? new WebTransferOptions());
        t._bytes = body.ToArray();
        t._length = t._received = body.Length;
        if (t._options.Decode == WebTransferDecode.None || Runtime.Current?.ImmediateLocalReads == true) t.DecodeAndFinish();
        else _ = Task.Run(t.DecodeAndFinish);
        return t;
    }

    /// <summary>An HTTP POST of form fields (application/x-www-form-urlencoded).</summary>
    public static WebTransfer PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields,
        IEnumerable<KeyValuePair<string, string>>? headers = null, WebTransferOptions? options = null)
    {
        var list = fields.ToList();
        var t = new WebTransfer(url, options ?? new WebTransferOptions());
        t.StartHttp(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) }, headers);
        return t;
    }

    /// <summary>An HTTP POST of a raw body with a content type.</summary>
    public static WebTransfer PostRaw(string url, byte[] body, string contentType,
        IEnumerable<KeyValuePair<string, string>>? headers = null, WebTransferOptions? options = null)
    {
        var t = new WebTransfer(url, options ?? new WebTransferOptions());
        t.StartHttp(() =>
        {
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
        }, headers);
        return t;
    }

    /// <summary>
    /// Moves a body that was streamed to a temporary file to <paramref name="path"/> (atomically, replacing what was
    /// there), or writes a body held in memory there atomically. Throws the file system's exception on failure.
    /// </summary>
    public void CommitBody(string path)
    {
        if (!_done) throw new InvalidOperationException("The transfer has not finished.");
        string full = Path.GetFullPath(path);
        if (_bodyFile != null)
        {
            if (_committed && string.Equals(_bodyFile, full, StringComparison.Ordinal)) return;
            File.Move(_bodyFile, full, overwrite: true);
            _bodyFile = full;
            _committed = true;
            return;
        }
        SafeFile.WriteAtomically(full, _bytes ?? Array.Empty<byte>(), durable: false);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cancel.Cancel();
        // A running worker removes its own file when it sees the cancellation.
        if (_done) DeleteUncommittedFile();
    }

    // ---- Workers ---------------------------------------------------------------------------------------------

    /// <summary>The path of a "file:" URL (as <see cref="FileUrl"/> writes them, percent-escapes allowed).</summary>
    private static bool TryLocalPath(string url, out string? path)
    {
        path = null;
        if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return false;
        string p = url[5..];
        if (p.StartsWith("//", StringComparison.Ordinal)) p = p[2..];
        if (p.Length >= 3 && p[0] == '/' && char.IsAsciiLetter(p[1]) && p[2] == ':') p = p[1..];   // file:///C:/dir
        path = p.Contains('%') ? Uri.UnescapeDataString(p) : p;
        return true;
    }

    private void StartLocal(string path)
    {
        // Headless runs read local files at once so that a seeded run takes the same frames every time; window
        // runs read on the thread pool so the frame never waits for a disk.
        if (Runtime.Current?.ImmediateLocalReads == true) RunLocal(path);
        else _ = Task.Run(() => RunLocal(path));
    }

    /// <summary>
    /// Starts the request on the thread pool. The request message is built there too (parsing the URL and the
    /// headers is the larger part of a small request's cost); one that cannot be built ends the transfer with why.
    /// </summary>
    private void StartHttp(Func<HttpRequestMessage> makeRequest, IEnumerable<KeyValuePair<string, string>>? headers)
    {
        // A copy of the caller's headers: it may change them once the call has returned.
        var headerList = headers is null or ICollection<KeyValuePair<string, string>> { Count: 0 } ? null : new List<KeyValuePair<string, string>>(headers);
        // Queued without capturing the caller's context: the worker needs none, and a small request's start stays cheap.
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var (transfer, makeRequest, headerList) = state;
            HttpRequestMessage request;
            try { request = BuildRequest(makeRequest, headerList); }
            catch (Exception e) when (e is ArgumentException or FormatException or UriFormatException or InvalidOperationException)
            {
                transfer.Finish(e.Message);
                return;
            }
            _ = transfer.RunHttpAsync(request);
        }, (this, makeRequest, headerList), preferLocal: false);
    }

    private static HttpRequestMessage BuildRequest(Func<HttpRequestMessage> makeRequest, List<KeyValuePair<string, string>>? headers)
    {
        var request = makeRequest();
        request.Version = HttpVersion.Version20;
        request.VersionPolicy = HttpVersionPolicy.RequestVersionOrLower;
        if (headers == null) return request;
        foreach (var (name, value) in headers)
        {
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            if (request.Content == null || !request.Content.Headers.TryAddWithoutValidation(name, value))
            {
                request.Dispose();
                throw new ArgumentException($"The request header '{name}' is not allowed.");
            }
        }
        return request;
    }

    /// <summary>Reads a local file in chunks on the calling thread (plain reads: quicker than emulated asynchronous I/O).</summary>
    private void RunLocal(string path)
    {
        string? error = null;
        try
        {
            // Opening a pipe waits for a writer, and a device never ends: only regular files (or links to them) are read.
            if (SafeFile.GetKindFollowingLinks(path) is SafeFile.Kind.Directory or SafeFile.Kind.Special) throw new IOException($"{path} is not a regular file.");
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long length = file.Length;
            if (length > MaxBufferedBytes) throw new InvalidDataException($"The file of {length} bytes is too large to hold in memory.");
            Interlocked.Exchange(ref _length, length);
            var bytes = new byte[length];
            int filled = 0, n;
            while (filled < bytes.Length && (n = file.Read(bytes, filled, Math.Min(ChunkBytes, bytes.Length - filled))) > 0)
            {
                filled += n;
                Interlocked.Add(ref _received, n);
                _cancel.Token.ThrowIfCancellationRequested();
            }
            if (filled < bytes.Length) throw new IOException($"The file ended after {filled} of {bytes.Length} bytes.");
            _bytes = bytes;
            Decode();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or OperationCanceledException or InvalidDataException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? $"File not found: {path}" : e.Message;
        }
        Finish(error);
    }

    private async Task RunHttpAsync(HttpRequestMessage request)
    {
        string? error = null;
        try
        {
            using (request)
            using (var response = await SharedClient.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token))
            {
                _code = (int)response.StatusCode;
                var headers = CollectHeaders(response);
                _headerMap = MapHeaders(headers);
                Volatile.Write(ref _headers, headers);
                long length = response.Content.Headers.ContentLength ?? -1;
                Interlocked.Exchange(ref _length, length);
                await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token);
                await ReceiveAsync(body, length);
                if (!response.IsSuccessStatusCode) error = $"HTTP/{response.Version} {_code} {response.ReasonPhrase}";
                else Decode();
            }
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            error = "Request aborted";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            error = e.InnerException is { } inner && e is HttpRequestException ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        Finish(error);
    }

    /// <summary>Copies the body in chunks, to the temporary file when asked, else into memory.</summary>
    private async Task ReceiveAsync(Stream body, long length)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            var file = _options.SaveTo != null ? OpenTemporaryFile(_options.SaveTo) : null;
            if (file != null)
            {
                await using var _ = file;
                int n;
                while ((n = await body.ReadAsync(chunk.AsMemory(0, ChunkBytes), _cancel.Token)) > 0)
                {
                    await file.WriteAsync(chunk.AsMemory(0, n), _cancel.Token);
                    Interlocked.Add(ref _received, n);
                }
                return;
            }

            if (length > MaxBufferedBytes) throw new InvalidDataException($"The body of {length} bytes is too large to hold in memory.");
            if (length >= 0)
            {
                // The announced length is allocated once; a body that runs longer continues in a growable buffer.
                var exact = new byte[length];
                int filled = 0, n;
                while (filled < exact.Length && (n = await body.ReadAsync(exact.AsMemory(filled), _cancel.Token)) > 0)
                {
                    filled += n;
                    Interlocked.Add(ref _received, n);
                }
                if (filled < exact.Length) throw new IOException($"The body ended after {filled} of {exact.Length} bytes.");
                _bytes = exact;
                return;
            }
            using var memory = new MemoryStream();
            int read;
            while ((read = await body.ReadAsync(chunk.AsMemory(0, ChunkBytes), _cancel.Token)) > 0)
            {
                if (memory.Length + read > MaxBufferedBytes) throw new InvalidDataException("The body is too large to hold in memory.");
                memory.Write(chunk, 0, read);
                Interlocked.Add(ref _received, read);
            }
            _bytes = memory.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>
    /// The temporary file beside the target, or null when it cannot be made there: the body is then held in memory
    /// and the failure shows where the caller writes the body (<see cref="CommitBody"/>).
    /// </summary>
    private FileStream? OpenTemporaryFile(string saveTo)
    {
        try
        {
            string target = Path.GetFullPath(saveTo);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            string temp = target + ".part-" + Guid.NewGuid().ToString("N")[..8];
            var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
            _bodyFile = temp;
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private void Decode()
    {
        if (_options.Decode == WebTransferDecode.None) return;
        byte[] data = _bytes ?? (_bodyFile != null ? File.ReadAllBytes(_bodyFile) : Array.Empty<byte>());
        switch (_options.Decode)
        {
            case WebTransferDecode.Texture:
                try { _texture = Texture2D.FromEncoded(data, ImageFormat.Sniff(data, Url)); }
                catch (InvalidDataException e) { _decodeError = e.Message; }
                break;
            case WebTransferDecode.SceneBundle:
                if (SceneBundle.TryRead(data, out var bundle, out string? reason)) _bundle = bundle;
                else _decodeError = reason;
                break;
        }
    }

    private void DecodeAndFinish()
    {
        Decode();
        Finish(null);
    }

    private void Finish(string? error)
    {
        _error = error;
        if (error != null || _disposed) DeleteUncommittedFile();
        _done = true;
    }

    private void DeleteUncommittedFile()
    {
        if (_bodyFile == null || _committed) return;
        try { File.Delete(_bodyFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _bodyFile = null;
    }

    private static List<KeyValuePair<string, string>> CollectHeaders(HttpResponseMessage response)
    {
        // As the server sent them: the validated views would rewrite or drop values they do not understand.
        var list = new List<KeyValuePair<string, string>>();
        foreach (var h in response.Headers.NonValidated) list.Add(new(h.Key, h.Value.ToString()));
        foreach (var h in response.Content.Headers.NonValidated) list.Add(new(h.Key, h.Value.ToString()));
        return list;
    }

    private static Dictionary<string, string> MapHeaders(List<KeyValuePair<string, string>> headers)
    {
        var map = new Dictionary<string, string>(headers.Count, StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in headers) map.TryAdd(name, value);
        return map;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 8,
            EnableMultipleHttp2Connections = true,
        };
        // The caller times out stalled transfers; a whole-request limit would cut off large, healthy downloads.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
