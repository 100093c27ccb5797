using Finora.DevServer.Game;
using Finora.DevServer.Http;
using Finora.Engine;
using Pelo;

namespace Finora.Client;

/// <summary>
/// The servers the game talks to: the embedded dev game and HTTP servers on loopback (free ports) unless the
/// command line names others or asks for none. Tells Lua the addresses through <see cref="ServerAddress"/>.
/// </summary>
internal sealed class DevServers : IDisposable
{
    /// <summary>The resource pack the game downloads, below the HTTP server's file area.</summary>
    public const string ResourcePackPath = "packs/resource-pack.bin";

    /// <summary>Size of the generated resource pack.</summary>
    public const int ResourcePackSize = 6 * 1024 * 1024;

    /// <summary>Rate at which the embedded HTTP server's answers reach the game (a phone-like link).</summary>
    public const double DevLinkBytesPerSecond = 4 * 1024 * 1024;

    private GameServer? _game;
    private DevHttpServer? _http;
    private ThrottledRelay? _link;
    private string? _files;

    private DevServers()
    {
    }

    /// <summary>Starts what the options ask for and sets <see cref="ServerAddress"/>; logs one line per server.</summary>
    public static DevServers Start(ClientOptions options)
    {
        var servers = new DevServers();
        try
        {
            servers.StartGame(options);
            servers.StartHttp(options);
            return servers;
        }
        catch
        {
            servers.Dispose();
            throw;
        }
    }

    private void StartGame(ClientOptions options)
    {
        if (options.GameServer is { } given)
        {
            SetGame(given.Host, given.Port, given.SecondPort);
            Debug.Log($"Game server: {given.Host}:{given.Port} (load), {given.Host}:{given.SecondPort} (attack)");
            return;
        }
        if (options.NoDevServer)
        {
            Debug.Log("Game server: none (--no-dev-server)");
            return;
        }
        _game = GameServer.Start(new GameServerOptions { Log = line => Debug.Log("Dev game server: " + line) });
        SetGame("127.0.0.1", _game.LoadEndPoint.Port, _game.AttackEndPoint.Port);
        Debug.Log($"Game server: embedded dev server on 127.0.0.1:{_game.LoadEndPoint.Port} (load), 127.0.0.1:{_game.AttackEndPoint.Port} (attack)");
    }

    private void StartHttp(ClientOptions options)
    {
        if (options.HttpServer is { } given)
        {
            SetHttp($"http://{given.Host}:{given.Port}/");
            ConfigServers.UseWhereUnset(ServerAddress.httpBase, ServerAddress.httpBase);
            Debug.Log($"HTTP server: {ServerAddress.httpBase} (resource pack {ServerAddress.httpBase}{ServerAddress.resourcePack})");
            return;
        }
        if (options.NoDevServer)
        {
            Debug.Log("HTTP server: none (--no-dev-server)");
            return;
        }
        _files = Directory.CreateTempSubdirectory("finora-dev-files-").FullName;
        WriteResourcePack(Path.Combine(_files, ResourcePackPath));
        _http = DevHttpServer.StartAsync(new DevHttpServerOptions { FileRoot = _files }).GetAwaiter().GetResult();
        _link = new ThrottledRelay(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, _http.Port), DevLinkBytesPerSecond);
        SetHttp($"http://127.0.0.1:{_link.Port}/");
        // Every server type asks the embedded server; the public type's second address skips the relay.
        ConfigServers.UseWhereUnset(ServerAddress.httpBase, _http.BaseAddress.ToString());
        Debug.Log($"HTTP server: embedded dev server on http://127.0.0.1:{_link.Port}/ (resource pack {ServerAddress.httpBase}{ServerAddress.resourcePack}, {ResourcePackSize} bytes, " +
            $"{DevLinkBytesPerSecond / (1024 * 1024):0.#} MiB/s through a relay to {_http.BaseAddress}, files in {_files})");
    }

    private static void SetGame(string host, int load, int attack)
    {
        ServerAddress.gameHost = host;
        ServerAddress.loadPort = load;
        ServerAddress.attackPort = attack;
    }

    private static void SetHttp(string baseAddress)
    {
        ServerAddress.httpBase = baseAddress;
        ServerAddress.resourcePack = "files/" + ResourcePackPath;
    }

    /// <summary>The generated pack: the same bytes every run, so its "Content-MD5" stays the same between runs.</summary>
    internal static byte[] ResourcePackBytes()
    {
        var bytes = new byte[ResourcePackSize];
        new Random(20261222).NextBytes(bytes);
        return bytes;
    }

    private static void WriteResourcePack(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ResourcePackBytes());
    }

    /// <summary>Closes the game's connections first, so the servers' stop is not seen as a failure, then stops the servers.</summary>
    public void Dispose()
    {
        Vg_NetManager.Instance.StopNetManager();
        if (_game is { } game) game.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _link?.Dispose();
        if (_http is { } http) http.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _link = null;
        _game = null;
        _http = null;
        if (_files is { } files)
        {
            try { Directory.Delete(files, recursive: true); }
            catch (IOException e) { Debug.LogWarning($"Dev server files not removed: {files}: {e.Message}"); }
        }
        _files = null;
        ServerAddress.Clear();
        ConfigServers.Reset();
    }
}
