namespace Finora.EndToEnd.Tests;

/// <summary>
/// Where the sample game's lobby (game/Lobby/Lobby.lua) shows its widgets in the 1280 x 720 window:
/// the canvas is laid out on 1920 x 1080 and scaled by 2/3. Slots count 1 to 6 on the page shown,
/// left to right, then the second row.
/// </summary>
public static class LobbyScreen
{
    private const float PanelX = 20, PanelY = 250, ViewX = 20, ViewY = 80, ViewW = 1360, ViewH = 440;
    private const float CardW = 420, CardH = 200, ButtonH = 64, ButtonBottom = 20;
    private const int Columns = 3, Rows = 2;

    private static (int X, int Y) Window(float designX, float designYFromTop) => ((int)MathF.Round(designX * 2f / 3f), (int)MathF.Round(designYFromTop * 2f / 3f));

    // The card's top-left corner in the view, from its top-left.
    private static (float X, float Y) Corner(int slot)
    {
        var (column, row) = ((slot - 1) % Columns, (slot - 1) / Columns);
        var gapX = (ViewW - Columns * CardW) / (Columns + 1);
        var gapY = (ViewH - Rows * CardH) / (Rows + 1);
        return (PanelX + ViewX + gapX + column * (CardW + gapX), PanelY + ViewY + gapY + row * (CardH + gapY));
    }

    /// <summary>The centre of the "Enter" button of a slot.</summary>
    public static (int X, int Y) EnterButton(int slot)
    {
        var (x, y) = Corner(slot);
        return Window(x + CardW / 2, y + CardH - ButtonBottom - ButtonH / 2);
    }

    /// <summary>A point on a slot's name line: on the card, off its button.</summary>
    public static (int X, int Y) CardName(int slot)
    {
        var (x, y) = Corner(slot);
        return Window(x + CardW / 2, y + 40);
    }

    /// <summary>Clicks slot's "Enter" until the game enters the room and its field starts.</summary>
    public static void EnterRoom(string display, string window, ClientProcess client, int slot, int roomId)
    {
        client.WaitForOutput("Lobby: built with ", TimeSpan.FromSeconds(120));
        var entered = $"Game: entering room {roomId}";
        var (x, y) = EnterButton(slot);
        for (var attempt = 0; attempt < 30 && !client.HasPrinted(entered); attempt++)
        {
            Tools.Click(display, window, x, y);
            client.WaitForOutput(entered, TimeSpan.FromSeconds(2), failOnTimeout: false);
        }
        client.WaitForOutput("Field: started with ", TimeSpan.FromSeconds(120));
    }
}
