using System.Text.RegularExpressions;

namespace Finora.Engine.Diagnostics;

/// <summary>
/// Where an error comes from, read from its logged text, so that errors whose message changes
/// (a counter, a value) but which are raised by the same code count as repeats of one another.
/// </summary>
public static partial class ErrorPlace
{
    private const string Traceback = "stack traceback:";
    private const string StackFrame = "\n   at ";

    /// <summary>
    /// The place of an error: for a Lua error with a traceback, the failing function (the first
    /// Lua frame, at the error's "chunk:line") and the calls that led to it, not the line within the
    /// function; when the traceback lacks that frame, the error's "chunk:line" and the traceback. For a
    /// .NET exception, its type and stack; for a Lua error without a traceback, its "chunk:line".
    /// Null when the text names no place.
    /// </summary>
    public static string? Of(string message)
    {
        var location = LuaLocation().Match(message) is { Success: true } found ? found.Groups[1].Value : null;
        var traceback = message.IndexOf(Traceback, StringComparison.Ordinal);
        if (traceback >= 0)
        {
            var frames = message.AsSpan(traceback + Traceback.Length).Trim();
            if (frames.Length > 0) return FunctionAndCallers(frames, location) ?? (location == null ? frames.ToString() : location + "\n" + frames.ToString());
        }
        if (message.Contains(StackFrame, StringComparison.Ordinal)) return TypeAndStack(message);
        return location;
    }

    /// <summary>
    /// "[C]: in function 'error'\nMain.lua:5: in function &lt;Main.lua:2&gt;\n..." becomes "in function &lt;Main.lua:2&gt;\n...":
    /// C frames before the first Lua frame are skipped; null when that frame is not at <paramref name="location"/>.
    /// </summary>
    private static string? FunctionAndCallers(ReadOnlySpan<char> frames, string? location)
    {
        while (frames.StartsWith("[C]", StringComparison.Ordinal))
        {
            var next = frames.IndexOf('\n');
            if (next < 0) return null;
            frames = frames[(next + 1)..].TrimStart();
        }
        if (location != null && !(frames.StartsWith(location, StringComparison.Ordinal) && frames[location.Length..].StartsWith(": in ", StringComparison.Ordinal))) return null;
        var function = frames.IndexOf(": in ", StringComparison.Ordinal);
        var end = frames.IndexOf('\n');
        if (function < 0 || (end >= 0 && function > end)) return null;
        return frames[(function + 2)..].ToString();
    }

    // The exception's type and its "   at" lines; messages, inner ones included, are left out.
    private static string TypeAndStack(string text)
    {
        var colon = text.IndexOf(':');
        var place = new System.Text.StringBuilder(colon > 0 ? text[..colon] : "");
        foreach (var line in text.Split('\n'))
            if (line.StartsWith("   at ", StringComparison.Ordinal)) place.Append('\n').Append(line.TrimEnd());
        return place.ToString();
    }

    [GeneratedRegex(@"^([^\s:][^:\n]*:\d+):", RegexOptions.CultureInvariant)]
    private static partial Regex LuaLocation();
}
