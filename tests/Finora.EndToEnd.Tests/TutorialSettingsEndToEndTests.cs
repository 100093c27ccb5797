/*
 * Runs the client once for each row of Starts on a settings.json in a temporary folder, then
 * checks the exit code, the printed lines and the settings left behind. xUnit creates a new
 * instance for each row, so no row sees another's file, and Dispose deletes the folder afterwards.
 */
using System.Text.Json.Nodes;

namespace Finora.EndToEnd.Tests;

/// <summary>
/// The tutorial's state in the settings file, headless: a fresh installation shows it and stores
/// nothing until it is finished; a stored finish hides it and survives the run with the other
/// settings; the field alone (--field-only) never starts it.
/// </summary>
public sealed class TutorialSettingsEndToEndTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-e2e-tutorial-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Null settings mean no file before the run, a null line means no tutorial output at all, and
    /// a null last value means nothing stored. A stored 0 counts as unfinished: the tutorial shows
    /// and the 0 must remain.
    /// </summary>
    public static TheoryData<string, string?, string[], string?, int?> Starts => new()
    {
        { "first start", null, [], "Tutorial: lobby step shown, the hole over room 1's Enter", null },
        { "finished before", """{"TutorialDone": {"int": 1}, "LoginToken": {"string": "kept"}}""", [], "Tutorial: finished before; not shown", 1 },
        { "another value than finished", """{"TutorialDone": {"int": 0}}""", [], "Tutorial: lobby step shown, the hole over room 1's Enter", 0 },
        { "the field alone", null, ["--", "--fish", "5", "--bullets", "3", "--field-only"], null, null },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_stored_state_decides_whether_the_tutorial_shows(string start, string? settings, string[] gameArgs, string? line, int? storedAfter)
    {
        var file = Path.Combine(_folder, "settings.json");
        if (settings != null) File.WriteAllText(file, settings);
        using var client = ClientProcess.StartFirstRun(null, _folder, ["--headless", "--no-dev-server", "--frames", "30", .. gameArgs]);
        Assert.Equal(0, client.WaitForExit(Patience));

        var output = client.Output;
        // Any extra game arguments select the field's line, so a new row with other arguments
        // needs this choice changed.
        Assert.Contains(gameArgs.Length > 0 ? "Main.lua: the field alone with 5 fish" : "Lobby: built with 24 rooms", output);
        if (line != null) Assert.Contains(line, output);
        else Assert.DoesNotContain("Tutorial: ", output);
        Assert.DoesNotContain(output.Split('\n'), l => l.Contains(" ERROR ", StringComparison.Ordinal));

        var after = File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file)) : null;
        // A missing file, key or "int" gives null, which equals a null storedAfter.
        Assert.True(storedAfter == after?[ClientProcess.TutorialDoneKey]?["int"]?.GetValue<int>(), $"{start}: settings after the run: {after}");
        if (settings?.Contains("LoginToken") == true) Assert.Equal("kept", after?["LoginToken"]?["string"]?.GetValue<string>());
    }
}
