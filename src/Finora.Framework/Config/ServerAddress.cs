namespace Pelo;

/// <summary>
/// Where the game's servers are, as the client was told at start-up (its embedded dev servers by default).
/// Lua reads it as <c>Pelo.ServerAddress</c>; empty hosts mean no server was given.
/// </summary>
public static class ServerAddress
{
    /// <summary>Host of the game server ("127.0.0.1" for the embedded one); empty when there is none.</summary>
    public static string gameHost = "";

    /// <summary>Port of the first connection kind (<c>ST_Load</c>).</summary>
    public static int loadPort;

    /// <summary>Port of the second connection kind (<c>ST_Attack</c>).</summary>
    public static int attackPort;

    /// <summary>Base address of the HTTP file server, ending in "/" ("http://127.0.0.1:PORT/"); empty when there is none.</summary>
    public static string httpBase = "";

    /// <summary>Path of the resource pack below <see cref="httpBase"/> ("files/...").</summary>
    public static string resourcePack = "";

    /// <summary>True when a game server was given.</summary>
    public static bool HasGameServer => gameHost.Length > 0 && loadPort > 0 && attackPort > 0;

    /// <summary>True when an HTTP server was given.</summary>
    public static bool HasHttpServer => httpBase.Length > 0;

    /// <summary>Forgets every address.</summary>
    public static void Clear()
    {
        gameHost = "";
        loadPort = 0;
        attackPort = 0;
        httpBase = "";
        resourcePack = "";
    }
}
