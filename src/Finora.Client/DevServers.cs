using Process = System.Diagnostics.Process;
using System.Globalization;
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

    /// <summary>Start of the name of the embedded HTTP server's file folder in the temporary folder; the owner's process id follows.</summary>
    public const string FilesFolderPrefix = "finora-dev-files-";

    /// <summary>Rate at which the embedded HTTP server's answers reach the game (a phone-like link).</summary>
    public const double DevLinkBytesPerSecond = 4 * 1024 * 1024;

    /// <summary>The embedded account API's file in the persistent folder.</summary>
    public const string AccountsFileName = "dev-accounts.json";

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
        _game = GameServer.Start(new GameServerOptions
        {
            Log = line => Debug.Log("Dev game server: " + line),
            PlayerOfToken = token => _http?.Accounts.PlayerOf(token),
        });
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
        RemoveStaleFileFolders(Path.GetTempPath());
        _files = Directory.CreateTempSubdirectory($"{FilesFolderPrefix}{Environment.ProcessId}-").FullName;
        WriteResourcePack(Path.Combine(_files, ResourcePackPath));
        _http = DevHttpServer.StartAsync(new DevHttpServerOptions
        {
            FileRoot = _files,
            // Kept with the player's settings, so the stored account logs in to the same player on the next start.
            AccountStorePath = Path.Combine(Application.persistentDataPath, AccountsFileName),
            PcSdkSecret = Environment.GetEnvironmentVariable(DesktopPcSdk.SecretVariable),
        }).GetAwaiter().GetResult();
        _link = new ThrottledRelay(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, _http.Port), DevLinkBytesPerSecond);
        SetHttp($"http://127.0.0.1:{_link.Port}/");
        // Every server type asks the embedded server; the public type's second address skips the relay.
        ConfigServers.UseWhereUnset(ServerAddress.httpBase, _http.BaseAddress.ToString());
        Debug.Log($"HTTP server: embedded dev server on http://127.0.0.1:{_link.Port}/ (resource pack {ServerAddress.httpBase}{ServerAddress.resourcePack}, {ResourcePackSize} bytes, " +
            $"{DevLinkBytesPerSecond / (1024 * 1024):0.#} MiB/s through a relay to {_http.BaseAddress}, files in {_files})");
    }

    /// <summary>
    /// Removes the file folders that killed clients left in <paramref name="tempRoot"/>: only those whose name carries
    /// the id of a process that no longer runs (a folder of a running client, or without an id, is left alone).
    /// </summary>
    internal static void RemoveStaleFileFolders(string tempRoot)
    {
        string[] folders;
        try { folders = Directory.GetDirectories(tempRoot, FilesFolderPrefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var folder in folders)
        {
            var rest = Path.GetFileName(folder)[FilesFolderPrefix.Length..];
            var dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var owner)) continue;
            if (IsRunning(owner)) continue;
            try
            {
                Directory.Delete(folder, recursive: true);
                Debug.Log($"Removed the dev server files of an ended client (process {owner}): {folder}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Dev server files of an ended client not removed: {folder}: {e.Message}");
            }
        }
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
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
