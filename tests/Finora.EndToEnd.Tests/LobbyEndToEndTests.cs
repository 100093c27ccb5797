namespace Finora.EndToEnd.Tests;

/// <summary>
/// The sample game's lobby in the real window: xdotool flicks the paged rooms one page left and
/// right, a drag that starts on an "Enter" button is no click and pages the view, and a click
/// on a room's "Enter" takes the player into the field. The lobby logs each turn ("Lobby: page N of M").
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LobbyEndToEndTests(XvfbDisplay display) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly string _folder = Directory.CreateTempSubdirectory("finora-e2e-lobby-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Flicks_turn_one_page_a_drag_from_a_button_does_not_click_and_enter_reaches_the_field()
    {
        if (display.Unavailable != null) { Assert.Fail(display.Unavailable); return; }
        using var client = ClientProcess.Start(display.Name, _folder, "--no-dev-server");
        var window = Tools.FindGameWindow(display.Name!, client);
        var x = display.Name!;
        client.WaitForOutput("Lobby: built with 24 rooms on 4 pages", Patience);

        // A drag along an "Enter" button, released on it, is no click (and too short to turn the page).
        var (left, right) = (LobbyScreen.EnterButton(2), LobbyScreen.EnterButton(2));
        (left.X, right.X) = (left.X - 55, right.X + 55);
        for (var attempt = 0; attempt < 20 && !client.HasPrinted("Lobby: drag from room 2's Enter"); attempt++)
        {
            Tools.Drag(x, window, left, right);
            client.WaitForOutput("Lobby: drag from room 2's Enter", TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        client.WaitForOutput("Lobby: drag from room 2's Enter", Patience);
        Thread.Sleep(1000);
        Assert.DoesNotContain("enter clicked", client.Output);
        Assert.Empty(Turns(client));

        // Leftwards over the cards' names: the next page; rightwards: back to the first.
        Flick(client, "Lobby: page 2 of 4", () => Tools.Drag(x, window, LobbyScreen.CardName(3), LobbyScreen.CardName(1)));
        Flick(client, "Lobby: page 1 of 4", () => Tools.Drag(x, window, LobbyScreen.CardName(1), LobbyScreen.CardName(3)));
        Assert.Equal(["Lobby: page 2 of 4", "Lobby: page 1 of 4"], Turns(client));

        // A drag that starts on an "Enter" button and leaves it is handed to the view: it turns the page.
        var from = LobbyScreen.EnterButton(2);
        Flick(client, "Lobby: page 2 of 4", () => Tools.Drag(x, window, from, (from.X - 440, from.Y)));
        Assert.Equal(["Lobby: page 2 of 4", "Lobby: page 1 of 4", "Lobby: page 2 of 4"], Turns(client));
        Assert.DoesNotContain("enter clicked", client.Output);
        Assert.DoesNotContain("Game: entering room", client.Output);

        // Page 2's first room is room 7: its "Enter" starts the field.
        LobbyScreen.EnterRoom(x, window, client, 1, 7);
        Assert.Contains("Lobby: room 7 enter clicked", client.Output);
        client.WaitForOutput("Game: in room 7 with ", Patience);
        Assert.DoesNotContain(client.Output.Split('\n'), l => l.Contains(" ERROR ", StringComparison.Ordinal));
        Tools.QuitWithEscape(x, client);
    }

    /// <summary>
    /// Drags until the turn's line is printed once more. A drag lost in the slow first frames turns
    /// nothing; the next one waits long enough for a late line, so no drag turns a second page.
    /// </summary>
    private static void Flick(ClientProcess client, string line, Action drag)
    {
        var before = Count(client, line);
        for (var attempt = 0; attempt < 10 && Count(client, line) == before; attempt++)
        {
            drag();
            for (var wait = 0; wait < 50 && Count(client, line) == before; wait++) Thread.Sleep(100);
        }
        Assert.True(Count(client, line) == before + 1, $"expected one more \"{line}\"; output:\n{client.Output}");
        Thread.Sleep(500); // the content springs onto the page before the next gesture may turn it
    }

    private static int Count(ClientProcess client, string text) => client.Output.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    private static string[] Turns(ClientProcess client) =>
        [.. client.Output.Split('\n').Where(l => l.Contains("Lobby: page ", StringComparison.Ordinal)).Select(l => l[l.IndexOf("Lobby: page ", StringComparison.Ordinal)..].TrimEnd())];
}
