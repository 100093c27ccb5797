using System.Collections;
using Finora.Engine;

namespace Pelo;

/// <summary>
/// Reads a file of the package: by web request on Android (inside the package archive), directly
/// elsewhere. <see cref="Bytes"/> is null when the file is missing or the request failed.
/// </summary>
internal sealed class PackagedRead
{
    private readonly string _path;
    private readonly int _timeoutSeconds;

    public PackagedRead(string path, int timeoutSeconds)
    {
        _path = path;
        _timeoutSeconds = timeoutSeconds;
    }

    public byte[]? Bytes { get; private set; }

    public IEnumerator Run()
    {
        if (!Util.IsAndroid())
        {
            Bytes = ReadFileOrNull(_path);
            yield break;
        }
        using var request = WebRequest.Get(_path);
        request.timeout = _timeoutSeconds;
        yield return request.SendWebRequest();
        Bytes = request.result == WebRequestResult.Success ? request.downloadHandler?.data : null;
    }

    /// <summary>The whole file, or null when it is missing or cannot be read.</summary>
    public static byte[]? ReadFileOrNull(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
