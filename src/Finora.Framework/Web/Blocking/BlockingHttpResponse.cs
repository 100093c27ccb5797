using System.Text;

namespace Rk.Assets.Scripts.LuaCall;

/// <summary>A response whose body is read on the calling thread, each read within the read/write time-out.</summary>
public sealed class BlockingHttpResponse : IDisposable
{
    private readonly HttpRequestMessage _request;
    private readonly HttpResponseMessage _response;
    private readonly CancellationTokenSource _timer;
    private readonly CancellationTokenSource _token;
    private readonly int _readWriteTimeoutMs;
    private Stream? _body;

    internal BlockingHttpResponse(HttpRequestMessage request, HttpResponseMessage response, CancellationTokenSource timer, CancellationTokenSource token, int readWriteTimeoutMs)
    {
        _request = request;
        _response = response;
        _timer = timer;
        _token = token;
        _readWriteTimeoutMs = readWriteTimeoutMs;
    }

    public int StatusCode => (int)_response.StatusCode;

    /// <summary>The declared "Content-Length", or null.</summary>
    public long? ContentLength => _response.Content.Headers.ContentLength;

    /// <summary>A response header by name (general or content header), or null.</summary>
    public string? Header(string name)
    {
        if (_response.Headers.TryGetValues(name, out var values)) return string.Join(",", values);
        return _response.Content.Headers.TryGetValues(name, out values) ? string.Join(",", values) : null;
    }

    /// <summary>
    /// Reads up to count bytes into buffer; 0 at the end of the body. Throws <see cref="HttpNetworkException"/>
    /// on a time-out, <see cref="IOException"/> when the connection ends before the declared length.
    /// </summary>
    public int Read(byte[] buffer, int offset, int count)
    {
        _body ??= _response.Content.ReadAsStream();
        if (_readWriteTimeoutMs > 0) _timer.CancelAfter(_readWriteTimeoutMs);
        try
        {
            return _body.ReadAsync(buffer.AsMemory(offset, count), _token.Token).AsTask().ConfigureAwait(false).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException e)
        {
            throw BlockingHttpRequest.Translate(e, _timer);
        }
    }

    /// <summary>The whole body.</summary>
    public byte[] ReadAll()
    {
        using var all = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = Read(chunk, 0, chunk.Length)) > 0) all.Write(chunk, 0, read);
        return all.ToArray();
    }

    /// <summary>The whole body through a UTF-8 reader (a byte-order mark is dropped).</summary>
    public string ReadText()
    {
        try
        {
            using var reader = new StreamReader(new MemoryStream(ReadAll()), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (IOException e)
        {
            throw new HttpNetworkException(e.Message, e);
        }
    }

    public void Dispose()
    {
        _body?.Dispose();
        _response.Dispose();
        _request.Dispose();
        _token.Dispose();
        _timer.Dispose();
    }
}
