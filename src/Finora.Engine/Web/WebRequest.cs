using System.Net;
using System.Text;

namespace Finora.Engine.Web;

/// <summary>
/// One HTTP(S), file:// or jar:file:// request. <see cref="SendWebRequest"/> runs it on the thread
/// pool and completes it on the main thread (through <see cref="MainThread.Post"/>), so every
/// result property changes only between frames. A status of 400 or more is a protocol error
/// with the body still handed to the download handler; no answer at all is a connection error.
/// </summary>
public class WebRequest : IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbPOST = "POST";
    public const string kHttpVerbPUT = "PUT";
    public const string kHttpVerbHEAD = "HEAD";
    public const string kHttpVerbDELETE = "DELETE";

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string>? _responseHeaders;
    private CancellationTokenSource? _abort;
    private WebRequestAsyncOperation? _operation;
    private long _downloaded;
    private long _expectedDownload = -1;
    private long _uploaded;
    private bool _disposed;

    public WebRequest() { }

    public WebRequest(string url) => this.url = url;

    public WebRequest(string url, string method) : this(url) => this.method = method;

    public WebRequest(string url, string method, DownloadHandler? downloadHandler, UploadHandler? uploadHandler) : this(url, method)
    {
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    /// <summary>GET with a buffer download handler.</summary>
    public static WebRequest Get(string url) => new(url, kHttpVerbGET, new DownloadHandlerBuffer(), null);

    /// <summary>POST of form data already encoded as "application/x-www-form-urlencoded".</summary>
    public static WebRequest Post(string url, string postData) =>
        Post(url, postData, "application/x-www-form-urlencoded");

    /// <summary>POST of a text body (sent as UTF-8) with the given content type.</summary>
    public static WebRequest Post(string url, string postData, string contentType) =>
        new(url, kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(Encoding.UTF8.GetBytes(postData ?? "")) { contentType = contentType });

    /// <summary>POST of form fields, URL-encoded.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> formFields) =>
        Post(url, string.Join("&", formFields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? ""))));

    public static WebRequest Put(string url, byte[] bodyData) =>
        new(url, kHttpVerbPUT, new DownloadHandlerBuffer(), new UploadHandlerRaw(bodyData) { contentType = "application/octet-stream" });

    /// <summary>PUT of a text body sent as UTF-8.</summary>
    public static WebRequest Put(string url, string bodyData) => Put(url, Encoding.UTF8.GetBytes(bodyData ?? ""));

    public static WebRequest Head(string url) => new(url, kHttpVerbHEAD);

    public static WebRequest Delete(string url) => new(url, kHttpVerbDELETE);

    public string url { get; set; } = "";

    public string method { get; set; } = kHttpVerbGET;

    /// <summary>Seconds the whole request may take before it fails with a connection error; 0 means no limit.</summary>
    public int timeout { get; set; }

    public DownloadHandler? downloadHandler { get; set; }

    public UploadHandler? uploadHandler { get; set; }

    public bool disposeDownloadHandlerOnDispose { get; set; } = true;

    public bool disposeUploadHandlerOnDispose { get; set; } = true;

    public bool isDone { get; private set; }

    /// <summary>The HTTP status code (200 for a local file that was read); 0 when there was no answer.</summary>
    public long responseCode { get; private set; }

    /// <summary>Why the request failed, or null.</summary>
    public string? error { get; private set; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>True for a connection error (no answer, time-out, abort).</summary>
    public bool isNetworkError => result == WebRequestResult.ConnectionError;

    /// <summary>True when the server answered with a status of 400 or more.</summary>
    public bool isHttpError => result == WebRequestResult.ProtocolError;

    /// <summary>Body bytes received so far.</summary>
    public ulong downloadedBytes => (ulong)Math.Max(0, Volatile.Read(ref _downloaded));

    /// <summary>Body bytes sent so far.</summary>
    public ulong uploadedBytes => (ulong)Math.Max(0, Volatile.Read(ref _uploaded));

    /// <summary>0 to 1 by the announced body length; 0 while the length is unknown, 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            var expected = Volatile.Read(ref _expectedDownload);
            return expected > 0 ? Math.Clamp((float)Volatile.Read(ref _downloaded) / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>0 to 1 by the upload body's length; 1 once the body is sent.</summary>
    public float uploadProgress
    {
        get
        {
            if (isDone) return 1f;
            var length = uploadHandler?.Length ?? 0;
            if (length <= 0) return _operation != null && Volatile.Read(ref _uploaded) > 0 ? 1f : 0f;
            return Math.Clamp((float)Volatile.Read(ref _uploaded) / length, 0f, 1f);
        }
    }

    internal IReadOnlyDictionary<string, string> RequestHeaders => _requestHeaders;

    /// <summary>Sets a request header; names and values with line breaks or control characters are refused.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_operation != null) throw new InvalidOperationException("request headers cannot change after the request was sent");
        if (name.Any(c => c <= ' ' || c >= 127 || c == ':')) throw new ArgumentException($"invalid header name \"{name}\"", nameof(name));
        if (value.Any(c => c is '\r' or '\n' or '\0')) throw new ArgumentException($"header \"{name}\" has a line break or NUL in its value", nameof(value));
        _requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.GetValueOrDefault(name);

    /// <summary>A response header by case-insensitive name, or null.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders?.GetValueOrDefault(name);

    /// <summary>All response headers (several values of one header joined by ", "), or null before the answer.</summary>
    public Dictionary<string, string>? GetResponseHeaders() => _responseHeaders == null ? null : new(_responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the request; its result is reported on the main thread through the returned operation.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation != null) throw new InvalidOperationException("a web request can be sent only once");
        _operation = new WebRequestAsyncOperation(this);
        _abort = new CancellationTokenSource();
        var token = _abort.Token;
        _ = Task.Run(() => RunAsync(token));
        return _operation;
    }

    /// <summary>Stops a request in flight; it is done at once with the error "Request aborted".</summary>
    public void Abort()
    {
        if (_operation == null || isDone) return;
        _abort?.Cancel();
        Finish(new Outcome(WebRequestResult.ConnectionError, 0, AbortedError, null, null));
    }

    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
        if (disposeDownloadHandlerOnDispose) downloadHandler?.Dispose();
        if (disposeUploadHandlerOnDispose) uploadHandler?.Dispose();
        GC.SuppressFinalize(this);
    }

    internal void ReportDownloaded(long total, long? length)
    {
        if (length is > 0) Volatile.Write(ref _expectedDownload, length.Value);
        Volatile.Write(ref _downloaded, total);
        _operation?.ReportProgress(downloadProgress);
    }

    internal void ReportUploaded(long total) => Volatile.Write(ref _uploaded, total);

    private const string AbortedError = "Request aborted";
    private const string TimeoutError = "Request timeout";

    private sealed record Outcome(WebRequestResult Result, long Code, string? Error, Dictionary<string, string>? Headers, Exception? Cause);

    private async Task RunAsync(CancellationToken abortToken)
    {
        using var limit = timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeout)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abortToken, limit.Token);
        Outcome outcome;
        try
        {
            var response = await TransferAsync(linked.Token).ConfigureAwait(false);
            if (response.StatusCode >= 400)
            {
                outcome = new Outcome(WebRequestResult.ProtocolError, response.StatusCode, $"HTTP/1.1 {response.StatusCode} {response.ReasonPhrase ?? ReasonOf(response.StatusCode)}".TrimEnd(), response.Headers, null);
                downloadHandler?.Abandon();
            }
            else
            {
                if (downloadHandler != null) BodyPump.Guard(downloadHandler.CompleteContent);
                outcome = new Outcome(WebRequestResult.Success, response.StatusCode, null, response.Headers, null);
            }
        }
        catch (Exception e)
        {
            outcome = e switch
            {
                _ when abortToken.IsCancellationRequested => new Outcome(WebRequestResult.ConnectionError, 0, AbortedError, null, null),
                _ when limit.IsCancellationRequested => new Outcome(WebRequestResult.ConnectionError, 0, TimeoutError, null, null),
                WebDataProcessingException p => new Outcome(WebRequestResult.DataProcessingError, 0, p.Message, null, p.InnerException),
                WebConnectionException c => new Outcome(WebRequestResult.ConnectionError, 0, c.Message, null, null),
                HttpRequestException or IOException => new Outcome(WebRequestResult.ConnectionError, 0, $"Cannot connect to destination host ({Describe(e)})", null, null),
                _ => new Outcome(WebRequestResult.DataProcessingError, 0, e.Message, null, e),
            };
            try { downloadHandler?.Abandon(); }
            catch (Exception cleanup) { Debug.LogWarning($"WebRequest: download handler clean-up failed for {url}: {cleanup.Message}"); }
        }
        MainThread.Post(() => Finish(outcome));
    }

    private Task<WebResponse> TransferAsync(CancellationToken token)
    {
        if (url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase)) return LocalTransport.ReadJarAsync(this, url, token);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) throw new WebConnectionException($"Invalid URL: {url}");
        return uri.Scheme switch
        {
            "http" or "https" => HttpTransport.SendAsync(this, uri, token),
            "file" => LocalTransport.ReadFileAsync(this, uri, token),
            _ => throw new WebConnectionException($"Unsupported protocol: {uri.Scheme}"),
        };
    }

    // Runs on the main thread; an abort may have finished the request already.
    private void Finish(Outcome outcome)
    {
        if (isDone) return;
        responseCode = outcome.Code;
        _responseHeaders = outcome.Headers;
        result = outcome.Result;
        error = outcome.Error;
        if (result == WebRequestResult.Success && downloadHandler != null)
        {
            try { downloadHandler.CompleteOnMainThread(); }
            catch (Exception e)
            {
                result = WebRequestResult.DataProcessingError;
                error = e.Message;
            }
        }
        if (result == WebRequestResult.DataProcessingError && error != null) downloadHandler?.MarkFailed(error);
        else if (result == WebRequestResult.Success) downloadHandler?.MarkDone();
        isDone = true;
        _abort?.Dispose();
        _abort = null;
        _operation!.Finish();
    }

    private static string Describe(Exception e) => e.InnerException?.Message ?? e.Message;

    private static string ReasonOf(long code) =>
        Enum.IsDefined(typeof(HttpStatusCode), (int)code) ? ((HttpStatusCode)code).ToString() : "";
}
