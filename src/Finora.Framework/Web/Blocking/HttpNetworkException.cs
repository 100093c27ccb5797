namespace Rk.Assets.Scripts.LuaCall;

/// <summary>
/// A network failure of a blocking request: no connection, a time-out, or an HTTP status of 400 or above
/// (then with the error response's status and body).
/// </summary>
public sealed class HttpNetworkException : Exception
{
    public HttpNetworkException(string message, Exception? inner = null, int? statusCode = null, string? responseBody = null)
        : base(message, inner)
    {
        StatusCode = statusCode;
        ResponseBody = responseBody;
    }

    /// <summary>Status of the error response, or null when no response arrived.</summary>
    public int? StatusCode { get; }

    /// <summary>Body of the error response, or null when no response arrived.</summary>
    public string? ResponseBody { get; }

    public bool HasResponse => StatusCode is not null;
}
