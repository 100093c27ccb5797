/*
 * Extracts the button example from the documentation, runs it in a headless engine and clicks it
 * through injected input. The constructor fixes the screen at 1920 by 1080, on which the click
 * coordinates depend. Drawing is checked from the backend's last commands, the click from the
 * captured log.
 */
using System.Runtime.CompilerServices;
using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Lua.Tests;

/// <summary>The button example of docs/lua-api.md runs as written: it draws a button that a real click reaches.</summary>
public sealed class DocExampleTests : EngineLuaTestBase
{
    private const string ExampleStart = "-- A button on a screen canvas";

    /// <summary>
    /// Input is static and outlives a test, so it is reset before this one injects its own events.
    /// </summary>
    public DocExampleTests() : base(new HeadlessRenderBackend(1920, 1080))
    {
        Finora.Engine.Devices.Input.Reset();
        Screen.SetResolution(1920, 1080, false);
    }

    [Fact]
    public void The_documented_button_example_draws_a_button_that_a_click_prints_from()
    {
        using var log = new CaptureLogSink();
        Lua.DoString(Example(), "=button example");
        Host.Step();
        Assert.Contains(Backend.LastCommands, c => c.Kind == DrawKind.Text && c.Text == "OK");
        Assert.Contains(Backend.LastCommands, c => c.Kind == DrawKind.Mesh);
        Click(960f, 540f + 200f); // 200 units below the centre; window y runs down
        Assert.Single(log.Messages, m => m == "OK clicked");
        // The log keeps its earlier messages, so still finding a single one proves that this click
        // added none.
        Click(960f, 540f);        // nothing there
        Assert.Single(log.Messages, m => m == "OK clicked");
    }

    /// <summary>
    /// Move, press and release are each followed by a step, so the engine sees them as separate
    /// states.
    /// </summary>
    private void Click(float x, float y)
    {
        Finora.Engine.Devices.Input.Inject.MouseMove(x, y);
        Host.Step();
        Finora.Engine.Devices.Input.Inject.MouseButton(0, true);
        Host.Step();
        Finora.Engine.Devices.Input.Inject.MouseButton(0, false);
        Host.Step(30);
    }

    /// <summary>The Lua block that begins with <see cref="ExampleStart"/>.</summary>
    private static string Example([CallerFilePath] string source = "")
    {
        // The path starts from this source file's compile-time location, so the source tree must
        // exist where the test runs.
        var doc = File.ReadAllLines(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "docs", "lua-api.md"));
        var start = Array.IndexOf(doc, ExampleStart);
        // Testing start > 0 first covers both a missing line (-1) and index 0, where reading the
        // line before would fail.
        Assert.True(start > 0 && doc[start - 1] == "```lua", "docs/lua-api.md has no Lua block starting with " + ExampleStart);
        var end = Array.IndexOf(doc, "```", start);
        return string.Join("\n", doc[start..end]);
    }
}
