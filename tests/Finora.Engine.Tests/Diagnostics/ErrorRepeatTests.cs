using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Diagnostics;

/// <summary>Errors of one place in frame after frame: written once, then counted (the place read from the text).</summary>
public sealed class ErrorRepeatTests : EngineTestBase
{
    private const string Traceback = "\nstack traceback:";
    private const string LuaFrames = Traceback + "\n\tMain.lua:{0}: in function <Main.lua:2>\n\t[C]: in function 'xpcall'\n\tfinora/events.lua:25: in function 'fire'";

    private const string CFrames = Traceback + "\n\t[C]: in function 'xpcall'\n\tfinora/events.lua:25: in function 'fire'";

    public static TheoryData<string, string, bool> Places => new()
    {
        { "Main.lua:5: frame 1", "Main.lua:5: frame 2", true },
        { "Main.lua:5: frame 1", "Main.lua:6: frame 1", false },
        // A traceback names the function: any of its lines, any message.
        { "Main.lua:5: frame 1" + string.Format(LuaFrames, 5), "Main.lua:4: attempt to index a nil value" + string.Format(LuaFrames, 4), true },
        { "Main.lua:5: frame 1" + string.Format(LuaFrames, 5), "Main.lua:5: frame 1" + string.Format(LuaFrames, 5).Replace("<Main.lua:2>", "<Main.lua:9>"), false },
        // PUC Lua starts the traceback of error() in the C function 'error'.
        { "Main.lua:5: frame 1" + string.Format(LuaFrames, 5).Replace(Traceback, Traceback + "\n\t[C]: in function 'error'"), "Main.lua:4: attempt to index a nil value" + string.Format(LuaFrames, 4), true },
        // A traceback starting in C (LuaJIT leaves out the failing Lua frame of some errors): the location too.
        { "Main.lua:4: attempt to index a nil value" + CFrames, "Main.lua:4: attempt to index a nil value" + CFrames, true },
        { "Main.lua:4: attempt to index a nil value" + CFrames, "Hud.lua:9: attempt to call a nil value" + CFrames, false },
        // An exception: its type and stack, not its message.
        { "System.InvalidOperationException: 7 left\n   at Fish.Swim() in Fish.cs:line 3", "System.InvalidOperationException: 6 left\n   at Fish.Swim() in Fish.cs:line 3", true },
        { "System.InvalidOperationException: 7 left\n   at Fish.Swim() in Fish.cs:line 3", "System.ArgumentException: 7 left\n   at Fish.Swim() in Fish.cs:line 3", false },
        { "System.InvalidOperationException: 7 left\n   at Fish.Swim() in Fish.cs:line 3", "System.InvalidOperationException: 7 left\n   at Fish.Dive() in Fish.cs:line 9", false },
        // A text that names no place is only the same as itself.
        { "error in frame 1", "error in frame 2", false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Two_errors_come_from_the_same_place_by_their_function_or_location_not_their_text(string a, string b, bool same)
    {
        Assert.Equal(same, ErrorPlace.Of(a) is { } place && place == ErrorPlace.Of(b));
    }

    /// <summary>Logs an error from Update while it is enabled; the text changes each frame.</summary>
    private sealed class Failing : Behaviour
    {
        public Func<int, string> Message = frame => $"Main.lua:3: frame {frame}";

        public override void Update()
        {
            var message = Message(Time.frameCount);
            if (message.Length > 0) Debug.LogError(message);
        }
    }

    [Fact]
    public void An_error_of_frame_after_frame_is_written_once_then_as_a_count_every_300_frames_and_when_it_stops()
    {
        using var folder = new Platform.TempFolder();
        var path = Path.Combine(folder.Path, "Player.log");
        var file = new FileLogSink(path);
        Debug.AddSink(file);
        try
        {
            var failing = new GameObject("failing").AddComponent<Failing>();
            Host.Step(ErrorRepeatLimiter.SummaryFrames + 100);
            // Failing every other frame still repeats; a quiet second ends the count.
            var everyFrame = failing.Message;
            failing.Message = frame => frame % 2 == 0 ? everyFrame(frame) : "";
            Host.Step(100);
            failing.enabled = false;
            Host.Step(ErrorRepeatLimiter.QuietFrames);
            failing.Message = everyFrame;
            failing.enabled = true;
            Host.Step(1);
        }
        finally
        {
            Debug.RemoveSink(file);
            file.Dispose();
        }

        const string error = " ERROR ";
        var lines = File.ReadAllLines(path).Where(l => l.Contains(error, StringComparison.Ordinal)).Select(l => l[(l.IndexOf(error, StringComparison.Ordinal) + error.Length)..]).ToArray();
        Assert.Equal(
        [
            "Main.lua:3: frame 1",
            "Main.lua:3: frame 301 (repeated 300 more times, frames 2 to 301)",
            "Main.lua:3: frame 500 (repeated 149 more times, frames 302 to 500)",
            "Main.lua:3: frame 561",
        ], lines);
        // Sinks that see every error (the error screen's) still get each one.
        Assert.Equal(451, Log.Entries.Count(e => e.Type == LogType.Error));
    }

    [Fact]
    public void Errors_of_other_places_and_of_the_first_frame_are_all_written()
    {
        var output = new List<string>();
        var sink = new ListSink(output);
        Debug.AddSink(sink);
        try
        {
            new GameObject("a").AddComponent<Failing>();
            new GameObject("b").AddComponent<Failing>();
            new GameObject("c").AddComponent<Failing>().Message = frame => $"Field.lua:{frame}: moved";
            Host.Step(3);
        }
        finally
        {
            Debug.RemoveSink(sink);
        }

        Assert.Equal(["Main.lua:3: frame 1", "Main.lua:3: frame 1", "Field.lua:1: moved", "Field.lua:2: moved", "Field.lua:3: moved"], output);
    }

    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogType type, string message, DateTime time)
        {
            if (type == LogType.Error) lines.Add(message);
        }
    }
}
