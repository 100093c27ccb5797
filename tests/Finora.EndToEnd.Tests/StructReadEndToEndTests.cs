/*
 * Writes a one-script Lua game into a temporary folder, runs the client on it without a window for
 * a fixed number of frames, then judges the run by its exit code and printed output.
 */
namespace Finora.EndToEnd.Tests;

/// <summary>
/// A game that reads struct-valued members of UI widgets, colliders and renderers every frame, under
/// collections in Lua and allocation in C#, run by the real client: it must live through its frames.
/// </summary>
public sealed class StructReadEndToEndTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-e2e-structs-").FullName;

    /// <summary>
    /// xUnit calls this after the test, passed or failed; the delete is recursive because the
    /// folder holds the game's own subfolder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Struct_member_reads_every_frame_keep_the_game_alive()
    {
        var game = Path.Combine(_folder, "game");
        Directory.CreateDirectory(game);
        // Each update makes 200 passes and then a full Lua collection, so 40 × 200 = 8000 passes
        // precede the log line. Every pass writes button.colors back as read, so the colour logged
        // at the end must still be the starting one.
        File.WriteAllText(Path.Combine(game, "Main.lua"), """
            function Main()
                local go = GameObject("b") go:AddComponent("Image")
                local button = go:AddComponent("Button")
                local toggle = GameObject("t"):AddComponent("Toggle")
                local slider = GameObject("s"):AddComponent("Slider")
                local box = GameObject("c"):AddComponent("BoxCollider")
                local circle = GameObject("c2"):AddComponent("CircleCollider2D")
                local sprite = GameObject("r"):AddComponent("SpriteRenderer")
                local frames = 0
                UpdateBeat:Add(function()
                    for i = 1, 200 do
                        local cb = button.colors
                        button.colors = cb
                        button.interactable = i % 2 == 0
                        local tc, nav = toggle.colors, slider.navigation
                        local a, b, c = box.bounds, circle.bounds, sprite.bounds
                        Object.Destroy(GameObject("garbage " .. i))
                    end
                    collectgarbage("collect")
                    frames = frames + 1
                    if frames == 40 then
                        Debug.Log("struct reads: 40 frames, navigation " .. slider.navigation.mode .. ", normal " .. tostring(button.colors.normalColor) .. ", toggle " .. tostring(toggle.colors.normalColor))
                    end
                end)
            end
            """);

        // 45 frames leave five spare after the script's line at its 40th update.
        using var client = ClientProcess.Start(null, _folder, "--headless", "--no-dev-server", "--game", game, "--frames", "45");

        // Waiting for the exit comes first, since output read earlier could lack the line from
        // update 40.
        Assert.Equal(0, client.WaitForExit(Patience));
        // Matching the values, not just the line's start, also catches reads that survive but
        // return wrong data.
        Assert.Contains("struct reads: 40 frames, navigation 3, normal RGBA(1.000, 1.000, 1.000, 1.000), toggle RGBA(1.000, 1.000, 1.000, 1.000)", client.Output);
        Assert.DoesNotContain(client.Output.Split('\n'), l => l.Contains(" ERROR ", StringComparison.Ordinal) || l.Contains(" EXCEP ", StringComparison.Ordinal));
    }
}
