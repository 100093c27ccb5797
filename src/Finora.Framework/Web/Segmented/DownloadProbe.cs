using System.Globalization;
using Rk.Assets.Scripts.LuaCall;

namespace Pelo;

/// <summary>The blocking GET that learns a resource's length and version before a segmented download.</summary>
internal static class DownloadProbe
{
    /// <summary>
    /// Sends a GET of url and reads "Content-Length" (a 32-bit decimal) and "Content-MD5" from the headers,
    /// without reading the body. Throws when either is missing or the length does not fit.
    /// </summary>
    public static (int Size, string Version) Run(string url)
    {
        var request = new BlockingHttpRequest(url, HttpLoadFile.TimeoutMs, HttpLoadFile.TimeoutMs);
        try
        {
            using var response = request.GetResponse();
            var length = response.Header("Content-Length");
            if (length is null) throw new InvalidDataException("the resource declares no Content-Length: " + url);
            if (!int.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out var size))
                throw new InvalidDataException("Content-Length does not fit a 32-bit size: " + length);
            var version = response.Header("Content-MD5");
            if (string.IsNullOrEmpty(version)) throw new InvalidDataException("the resource declares no Content-MD5: " + url);
            return (size, version);
        }
        finally
        {
            request.Abort();
        }
    }
}
