using System.Text;
using Finora.Engine;

namespace Rk.Assets.Scripts.LuaCall;

/// <summary>
/// Blocking HTTP calls that hold the calling thread until the answer or a time-out; network failures are
/// logged and yield null.
/// </summary>
public sealed partial class HttpNetWork
{
    private const string CannotConnect = "无法链接Wed服务器";
    private static readonly object Gate = new();

    public static HttpNetWork? instance;

    /// <summary>Connect time-out of <see cref="HttpGet"/>, seconds.</summary>
    public int ConnectTimeOut = 5;

    /// <summary>Read/write time-out of <see cref="HttpGet"/>, seconds.</summary>
    public int ReadTimeOut = 5;

    /// <summary>Process-wide limit of simultaneous connections per host.</summary>
    public int _cMaxConnectionLimit = 512;

    static HttpNetWork() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    private HttpNetWork()
    {
    }

    /// <summary>The single instance; the first call applies the process-wide HTTP settings.</summary>
    public static HttpNetWork getInstance()
    {
        lock (Gate)
        {
            if (instance is null)
            {
                instance = new HttpNetWork();
                BlockingHttpTransport.Configure(instance._cMaxConnectionLimit);
            }
            return instance;
        }
    }

    /// <summary>A request for url with this object's time-outs and keep-alive off; the other calls start from it.</summary>
    public BlockingHttpRequest HttpGet(string url) => new(url, ConnectTimeOut * 1000, ReadTimeOut * 1000);

    /// <summary>Sends buffer with method metype; calls backaction with filepath before returning the answer text.</summary>
    public string? HttpWebSend(string url, byte[]? buffer, string filepath, Action<string>? backaction, string metype = "PUT", string contentType = "application/json")
    {
        var request = HttpGet(url);
        request.Method = metype;
        request.ContentType = contentType;
        request.Body = buffer ?? [];
        try
        {
            var text = SendForText(request);
            backaction?.Invoke(filepath);
            return text;
        }
        catch (HttpNetworkException e)
        {
            Debug.LogError(e.HasResponse ? e.ResponseBody : e.Message);
            return null;
        }
    }

    public string? GetHttpResponseData(string url, string contentType = "application/json", int timeout = 5000)
    {
        var request = HttpGet(url);
        request.ContentType = contentType;
        request.ConnectTimeoutMs = timeout;
        request.ReadWriteTimeoutMs = timeout;
        try
        {
            return SendForText(request);
        }
        catch (HttpNetworkException e)
        {
            Debug.LogError(CannotConnect + e.Message + "url:" + url);
            return null;
        }
    }

    /// <summary><see cref="PostWebRequestData"/> with paramData encoded in the named text encoding.</summary>
    public string? PostWebRequest(string url, string paramData, string metype = "POST", string contentType = "application/x-www-form-urlencoded", string code_type = "utf-8", string? header = null, int timeout = 5000)
    {
        var bytes = Encoding.GetEncoding(code_type).GetBytes(paramData ?? "");
        return PostWebRequestData(url, bytes, metype, contentType, header, timeout);
    }

    /// <summary>Sends paramData; every failure, not only network ones, is logged and yields null.</summary>
    public string? PostWebRequestData(string url, byte[]? paramData, string metype, string contentType, string? header, int timeout)
    {
        try
        {
            var request = HttpGet(url);
            request.Method = metype;
            request.ContentType = contentType;
            request.Body = paramData ?? [];
            request.ConnectTimeoutMs = timeout;
            request.ReadWriteTimeoutMs = timeout;
            if (!string.IsNullOrEmpty(header)) request.AddHeaderLine(header);
            return SendForText(request);
        }
        catch (Exception e)
        {
            Debug.LogError(CannotConnect + e.Message + "url:" + url);
            return null;
        }
    }

    public string? GetReturnUrl(string url, string contentType = "text/xml", string metype = "GET")
    {
        var request = HttpGet(url);
        request.Method = metype;
        request.ContentType = contentType;
        try
        {
            return SendForText(request);
        }
        catch (HttpNetworkException e)
        {
            Debug.LogError(CannotConnect + e.Message + "url:" + url);
            return null;
        }
    }

    /// <summary>
    /// Exactly the declared "Content-Length" bytes, as many as arrived before the body ended (the rest zero);
    /// a response without a declared length gives the whole body.
    /// </summary>
    public byte[]? GetReturnByte(string url, string contentType = "text/xml", string metype = "GET")
    {
        var request = HttpGet(url);
        request.Method = metype;
        request.ContentType = contentType;
        try
        {
            using var response = request.GetResponse();
            try
            {
                return response.ContentLength is { } declared ? ReadDeclared(response, declared) : response.ReadAll();
            }
            finally
            {
                request.Abort();
            }
        }
        catch (HttpNetworkException e)
        {
            Debug.LogError(CannotConnect + e.Message);
            return null;
        }
    }

    public string? GetHttpResponse(string url, string contentType = "text/xml") => GetReturnUrl(url, contentType, "GET");

    public byte[]? GetHttpDown(string url, string contentType = "text/xml") => GetReturnByte(url, contentType, "GET");

    /// <summary>Downloads url and, when that gives at least one byte, sends the bytes to puturl.</summary>
    public void PutDownloadFile(string url, string puturl, string filepath, Action<string>? action, string metype = "PUT", string contentType = "text/xml")
    {
        var bytes = GetHttpDown(url, "text/xml");
        if (bytes is { Length: > 0 }) HttpWebSend(puturl, bytes, filepath, action, metype, contentType);
    }

    /// <summary>Sends msg as UTF-8 (no byte-order mark) to url followed directly by filepath.</summary>
    public void PutMessageFile(string url, string filepath, string msg, Action<string>? action, string metype = "PUT", string contentType = "text/xml")
    {
        if (string.IsNullOrEmpty(url + filepath) || string.IsNullOrEmpty(msg)) return;
        HttpWebSend(url + filepath, new UTF8Encoding(false).GetBytes(msg), filepath, action, metype, contentType);
    }

    /// <summary>Local wall-clock milliseconds counted from 0001-01-01 00:00, rounded.</summary>
    public long GetTimeStamp() => TimeStampOf(DateTime.Now);

    internal static long TimeStampOf(DateTime localTime) => (long)Math.Round(localTime.Ticks / (double)TimeSpan.TicksPerMillisecond);

    private static string SendForText(BlockingHttpRequest request)
    {
        using var response = request.GetResponse();
        try
        {
            return response.ReadText();
        }
        finally
        {
            request.Abort();
        }
    }

    private static byte[] ReadDeclared(BlockingHttpResponse response, long declared)
    {
        if (declared > Array.MaxLength) throw new HttpNetworkException("declared length too large: " + declared);
        var bytes = new byte[declared];
        var filled = 0;
        try
        {
            int read;
            while (filled < bytes.Length && (read = response.Read(bytes, filled, bytes.Length - filled)) > 0) filled += read;
        }
        catch (IOException)
        {
            // The body ended before its declared length: the missing bytes stay zero.
        }
        return bytes;
    }
}
