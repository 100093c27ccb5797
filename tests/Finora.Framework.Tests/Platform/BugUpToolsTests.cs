/*
 * Checks which log entries and direct reports BugUpTools writes to its report file. Each test sets
 * up context or the report level, calls EnableExceptionHandler to connect to the engine's log,
 * produces entries and reads the file back through Reports. BugUpTools keeps static state, so it
 * is reset before and after each test.
 */
using Finora.Engine;
using Finora.Framework.Tests.App;

namespace Finora.Framework.Tests.Platform;

/// <summary>Crash reports land in the persistent folder, from the engine's log once connected.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class BugUpToolsTests : IDisposable
{
    private readonly FrameworkSandbox _box = new();

    /// <summary>
    /// The sandbox field is initialized before this body runs, so the reset happens inside the
    /// fresh sandbox.
    /// </summary>
    public BugUpToolsTests() => BugUpTools.Reset();

    public void Dispose()
    {
        BugUpTools.Reset();
        _box.Dispose();
    }

    /// <summary>
    /// A file that does not exist reads as empty text, so a test where nothing was reported fails
    /// on its assertion and not on file access.
    /// </summary>
    private string Reports => File.Exists(BugUpTools.ReportPath) ? File.ReadAllText(BugUpTools.ReportPath) : "";

    [Fact]
    public void Logged_errors_are_reported_with_the_context_once_connected()
    {
        Debug.LogError("before connecting");
        BugUpTools.SetUserId("u42");
        BugUpTools.AddSceneData("room", "7");
        BugUpTools.EnableExceptionHandler();
        // Connecting twice is deliberate: the Assert.Single below fails if the second call makes
        // each error appear twice.
        BugUpTools.EnableExceptionHandler();
        Debug.LogWarning("only a warning");
        Debug.LogError("boom\n  at Somewhere()");

        var text = Reports;
        Assert.DoesNotContain("before connecting", text);
        Assert.DoesNotContain("only a warning", text);
        Assert.Single(text.Split('\n'), l => l.Contains("[Error] boom"));
        Assert.Contains("user=u42", text);
        Assert.Contains("room=7", text);
        Assert.Contains("    at Somewhere()", text);
        Assert.Equal(Path.Combine(Application.persistentDataPath, "crash-reports.log"), BugUpTools.ReportPath);
    }

    [Fact]
    public void The_auto_report_level_and_direct_reports()
    {
        // Lowers the threshold so that warnings are reported; in the test above, without this
        // call, a warning is left out.
        BugUpTools.ConfigAutoReportLogLevel(LogType.Warning);
        BugUpTools.EnableExceptionHandler();
        Debug.LogWarning("a warning");
        BugUpTools.ReportException(new InvalidOperationException("bad state"), "while loading");
        var seen = new List<string>();
        // Registered after the first two reports, so the list must hold just the third, with type
        // and message joined by a colon.
        BugUpTools.RegisterLogCallback((condition, _, _) => seen.Add(condition));
        BugUpTools.ReportException("LuaError", "attempt to index nil", "stack line");

        var text = Reports;
        Assert.Contains("[Warning] a warning", text);
        Assert.Contains("while loading: System.InvalidOperationException: bad state", text);
        Assert.Contains("LuaError: attempt to index nil", text);
        Assert.Equal(["LuaError: attempt to index nil"], seen);
    }
}
