/*
 * Collects the settings of one HTTP call and performs it synchronously over the shared client.
 * Callers set the properties and header lines first, because GetResponse turns them into a message
 * only when it runs. A status below 400 returns a response object that the caller must dispose;
 * other outcomes of the exchange surface as HttpNetworkException, worded by Translate or built
 * from the error reply.
 */
using System.Net;

namespace Rk.Assets.Scripts.LuaCall;

/// <summary>
/// One blocking HTTP request as the helpers build it: method, content type, body, extra headers,
/// connect and read/write time-outs, keep-alive off, no expect-continue.
/// </summary>
public sealed class BlockingHttpRequest
{
    /// <summary>
    /// Stays cancelled once Abort has run, so a later GetResponse on the same object fails as
    /// aborted.
    /// </summary>
    private readonly CancellationTokenSource _abort = new();
    private readonly List<(string Name, string Value)> _headers = new();

    /// <summary>Builds a request for url; a malformed url throws <see cref="UriFormatException"/>.</summary>
    public BlockingHttpRequest(string url, int connectTimeoutMs, int readWriteTimeoutMs)
    {
        Uri = new Uri(url, UriKind.Absolute);
        ConnectTimeoutMs = connectTimeoutMs;
        ReadWriteTimeoutMs = readWriteTimeoutMs;
    }

    public Uri Uri { get; }
    public string Method { get; set; } = "GET";
    public string? ContentType { get; set; }
    public byte[]? Body { get; set; }
    public int ConnectTimeoutMs { get; set; }
    public int ReadWriteTimeoutMs { get; set; }
    public bool KeepAlive { get; set; }

    /// <summary>Adds a header given as one text "Name: value".</summary>
    public void AddHeaderLine(string line)
    {
        // Only the first colon splits, so "X-Time: 10:30" gives "X-Time" and "10:30"; a missing or
        // leading colon is rejected.
        var colon = line.IndexOf(':');
        if (colon <= 0) throw new FormatException("header must read \"Name: value\": " + line);
        _headers.Add((line[..colon].Trim(), line[(colon + 1)..].Trim()));
    }

    /// <summary>
    /// Sends the request and waits for the response headers on the calling thread. A connection failure,
    /// a time-out or a status of 400 or above throws <see cref="HttpNetworkException"/>.
    /// </summary>
    public BlockingHttpResponse GetResponse()
    {
        var message = Build();
        var timer = new CancellationTokenSource();
        var token = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _abort.Token);
        // Armed before sending, so this limit also covers connecting; zero or less sets no limit.
        // The response restarts the same timer for each body read.
        if (ReadWriteTimeoutMs > 0) timer.CancelAfter(ReadWriteTimeoutMs);
        HttpResponseMessage response;
        try
        {
            response = BlockingHttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token.Token)
                .ConfigureAwait(false).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or TimeoutException)
        {
            message.Dispose();
            throw Translate(e, timer);
        }
        // From here the result owns message, response, timer and token, and its Dispose releases
        // all four.
        var result = new BlockingHttpResponse(message, response, timer, token, ReadWriteTimeoutMs);
        var status = (int)response.StatusCode;
        if (status < 400) return result;
        string? body;
        // If reading the error body fails, the status is still reported, with an empty body.
        try { body = result.ReadText(); }
        catch (HttpNetworkException) { body = null; }
        finally { result.Dispose(); }
        throw new HttpNetworkException($"The remote server returned an error: ({status}) {response.ReasonPhrase}.", null, status, body ?? "");
    }

    /// <summary>Ends a running request and releases its connection.</summary>
    public void Abort() => _abort.Cancel();

    private HttpRequestMessage Build()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Uri) { Version = HttpVersion.Version11 };
        message.Headers.ConnectionClose = !KeepAlive;
        message.Headers.ExpectContinue = false;
        // The transport's connect callback reads this option, so it matters only when a new
        // connection is opened.
        message.Options.Set(BlockingHttpTransport.ConnectTimeoutKey, ConnectTimeoutMs);
        // Content-Type belongs to the content, so a type without a body still needs an empty one.
        if (Body is not null || !string.IsNullOrEmpty(ContentType))
        {
            message.Content = new ByteArrayContent(Body ?? []);
            if (!string.IsNullOrEmpty(ContentType)) message.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }
        foreach (var (name, value) in _headers)
        {
            // Content headers are refused here and go to the content instead, replacing a value
            // already set, such as ContentType.
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    internal static HttpNetworkException Translate(Exception e, CancellationTokenSource timer)
    {
        // The timer tells a time-out from an Abort, since both arrive as cancellation.
        if (e is TimeoutException || (e is OperationCanceledException && timer.IsCancellationRequested))
            return new HttpNetworkException("The operation has timed out.", e);
        if (e is OperationCanceledException) return new HttpNetworkException("The request was aborted: The request was canceled.", e);
        // A connect time-out arrives wrapped, so the inner message is used.
        return new HttpNetworkException(e.InnerException is TimeoutException t ? t.Message : e.Message, e);
    }
}
