using System.Text.Json;

namespace Finora.DevServer.Http;

/// <summary>
/// The configuration endpoint's answer, read from a small JSON file on every request so that it can be
/// edited while the server runs: {"success": true, "ifRev": false}. Missing members keep those defaults.
/// </summary>
internal static class ReviewSettings
{
    public static (bool Success, bool IfRev) Read(string? path)
    {
        if (path is null || !File.Exists(path)) return (true, false);
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = document.RootElement;
        var success = !root.TryGetProperty("success", out var s) || s.GetBoolean();
        var ifRev = root.TryGetProperty("ifRev", out var r) && r.GetBoolean();
        return (success, ifRev);
    }

    public static byte[] Answer(string? path)
    {
        var (success, ifRev) = Read(path);
        return success
            ? JsonSerializer.SerializeToUtf8Bytes(new { success, data = new { ifRev } })
            : JsonSerializer.SerializeToUtf8Bytes(new { success });
    }
}
