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
    /// The place of an error: for a Lua error with a traceback, the failing function and the calls
    /// that led to it (not the line within the function; with the error's "chunk:line" when the
    /// traceback starts in a C function); for a .NET exception, its type and stack; for a Lua error
    /// without a traceback, its "chunk:line" prefix. Null when the text names no place.
    /// </summary>
    public static string? Of(string message)
    {
        var location = LuaLocation().Match(message) is { Success: true } found ? found.Groups[1].Value : null;
        var traceback = message.IndexOf(Traceback, StringComparison.Ordinal);
        if (traceback >= 0 && FunctionAndCallers(message.AsSpan(traceback + Traceback.Length)) is { Length: > 0 } calls)
        {
            // A traceback that starts in a C function does not name the Lua function that failed; its location does.
            return calls.StartsWith("[C]", StringComparison.Ordinal) && location != null ? location + "\n" + calls : calls;
        }
        if (message.Contains(StackFrame, StringComparison.Ordinal)) return TypeAndStack(message);
        return location;
    }

    // "Main.lua:5: in function <Main.lua:2>" becomes "in function <Main.lua:2>": any line of that function.
    private static string FunctionAndCallers(ReadOnlySpan<char> frames)
    {
        frames = frames.TrimStart();
        var end = frames.IndexOf('\n');
        var first = end < 0 ? frames : frames[..end];
        var function = first.IndexOf(": in ", StringComparison.Ordinal);
        if (function >= 0 && !first.StartsWith("[C]", StringComparison.Ordinal)) frames = frames[(function + 2)..];
        return frames.TrimEnd().ToString();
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
