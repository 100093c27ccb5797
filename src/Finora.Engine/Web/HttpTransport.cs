/*
 * Carries out one http or https exchange for WebRequest: it builds a message from the request's
 * method, body and headers, sends it, streams the answer into the download handler and returns
 * status and headers. A status of 400 or more comes back as a normal response, which
 * WebRequest.RunAsync then sorts; failures and cancellation leave as exceptions.
 */
using System.Net;

namespace Finora.Engine.Web;

/// <summary>http and https through one shared client; certificates are validated the standard way.</summary>
internal static class HttpTransport
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = true,
    })
    {
        // Each request has its own time-out (WebRequest.timeout); none here.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static async Task<WebResponse> SendAsync(WebRequest request, Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(request.method), uri);
        if (request.uploadHandler != null) message.Content = request.uploadHandler.CreateContent(request.ReportUploaded);
        foreach (var (name, value) in request.RequestHeaders)
        {
            // False for content header names such as Content-Type, which go on to the body's
            // headers below.
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type...) only mean something with a body.
            if (message.Content == null) continue;
            // The upload handler may have set this header from its contentType; removing it first
            // lets the request's value win.
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value)) Debug.LogWarning($"WebRequest: header \"{name}\" could not be sent to {request.url}");
        }

        // Completes once the headers are in, so the body can be streamed with progress.
        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        request.ReportUploaded(request.uploadHandler?.Length ?? 0);
        var headers = WebResponse.NewHeaders();
        foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);

        if (request.method != WebRequest.kHttpVerbHEAD)
        {
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            // ContentLength is null for a chunked or decompressed body.
            await BodyPump.CopyAsync(body, request.downloadHandler, response.Content.Headers.ContentLength, request.ReportDownloaded, token).ConfigureAwait(false);
        }
        return new WebResponse((long)response.StatusCode, response.ReasonPhrase, headers);
    }
}
