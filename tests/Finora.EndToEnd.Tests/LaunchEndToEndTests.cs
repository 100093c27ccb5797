using Finora.Engine.Raylib.Tests;

namespace Finora.EndToEnd.Tests;

/// <summary>The launch scene in the real client: the review login page clicked through into the lobby.</summary>
[Collection(DisplayCollection.Name)]
public sealed class LaunchEndToEndTests(XvfbDisplay display) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    // Window points of the 1280 x 720 window (the page is laid out for 1920 x 1080 and scaled by 2/3).
    private const int GuestX = 790, GuestY = 440;
    private const int AgreeX = 358, AgreeY = 580;
    private static readonly (byte, byte, byte) Tick = (26, 166, 77);
    private static readonly (byte, byte, byte) Guest = (255, 209, 0);

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-e2e-launch-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Clicks until the client prints <paramref name="line"/> (the first frames are slow, and a click
    /// pressed and released within one frame is lost).</summary>
    private static void ClickUntil(string displayName, string window, ClientProcess client, int x, int y, string line)
    {
        for (var attempt = 0; attempt < 30 && !client.HasPrinted(line); attempt++)
        {
            Tools.Click(displayName, window, x, y);
            client.WaitForOutput(line, TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        client.WaitForOutput(line, Patience);
    }

    [Theory]
    [InlineData("ios")]
    [InlineData("editor")]
    public void The_review_login_page_is_clicked_through_into_the_lobby_and_the_agreement_is_remembered(string platform)
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        var lobby = Path.Combine(_folder, "lobby.png");
        using (var client = ClientProcess.Start(display.Name, _folder, "--platform", platform, "--screenshot", lobby))
        {
            var window = Tools.FindGameWindow(display.Name!, client);
            client.WaitForOutput("[CLogin] Call OC Function [checkThirdAppInstalledEa]", Patience); // the review page is up
            Assert.DoesNotContain("Main Awake", client.Output);

            // The tick is stored in the settings file as soon as it changes.
            var settings = Path.Combine(_folder, "settings.json");
            for (var attempt = 0; attempt < 30 && !Ticked(settings); attempt++)
            {
                Tools.Click(display.Name!, window, AgreeX, AgreeY);
                for (var wait = 0; wait < 40 && !Ticked(settings); wait++) Thread.Sleep(50);
            }
            Assert.True(Ticked(settings), "the agreement tick was not stored; output:\n" + client.Output);
            ClickUntil(display.Name!, window, client, GuestX, GuestY, "[CLogin] Into Main Scene");
            client.WaitForOutput("login button Guest", Patience);
            client.WaitForOutput("Lobby: built with ", Patience);
            Tools.QuitWithEscape(display.Name!, client);

            var output = client.Output;
            Assert.Contains("[CLogin] Request Params: Neice,10011001001,1 (urlIndex:0  requestTimes:1)", output);
            Assert.Contains("[CLogin] Response State: False", output);
            Assert.Single(output.Split('\n'), l => l.Contains("[CLogin] Into Main Scene", StringComparison.Ordinal));
            Assert.DoesNotContain(output.Split('\n'), l => l.Contains(" ERROR ", StringComparison.Ordinal));
        }
        // The lobby, with the login page gone: the seabed shows where the page had its agreement line.
        var image = CapturedImage.Load(lobby);
        image.AssertColor(20, 705, (194, 168, 110), tolerance: 4);
        Assert.False(Near(image.At(GuestX, GuestY), Guest, 6), "the login page is still shown");

        // The next start remembers the ticked agreement.
        var page = Path.Combine(_folder, "page.png");
        using (var client = ClientProcess.Start(display.Name, _folder, "--platform", platform, "--frames", "90", "--screenshot", page))
        {
            Assert.Equal(0, client.WaitForExit(Patience));
        }
        image = CapturedImage.Load(page);
        image.AssertColor(AgreeX, AgreeY, Tick, tolerance: 8);
        image.AssertColor(GuestX, GuestY + 30, Guest, tolerance: 12); // a pointer over it tints it a little
    }

    [Theory]
    [InlineData("android")]
    [InlineData("desktop")]
    public void Android_and_the_desktop_go_to_the_lobby_at_once(string platform)
    {
        using var client = ClientProcess.Start(null, _folder, "--platform", platform, "--headless");
        client.WaitForOutput("login button nil", Patience);
        var output = client.Output;
        Assert.Contains("LaunchSceneManager.CreateLoginUI()GotoMainScene", output);
        Assert.Contains("login button nil", output);
        Assert.DoesNotContain("[CLogin] Request Params", output);
    }

    private static bool Ticked(string settings) =>
        File.Exists(settings) && System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(settings))?["Login_Agree"]?["int"]?.GetValue<int>() == 1;

    private static bool Near((byte R, byte G, byte B) c, (byte R, byte G, byte B) expected, int tolerance) =>
        Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance && Math.Abs(c.B - expected.B) <= tolerance;
}
