namespace Finora.DevServer.Http;

/// <summary>Where the HTTP side of the dev server listens and which folders it serves.</summary>
public sealed class DevHttpServerOptions
{
    /// <summary>Loopback port to bind; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Folder served under "/files/"; ranged GET and HEAD.</summary>
    public required string FileRoot { get; init; }

    /// <summary>Folder that PUT and POST under "/upload/" write into; defaults to "uploads" inside <see cref="FileRoot"/>.</summary>
    public string? UploadRoot { get; init; }

    /// <summary>
    /// Largest request body the server takes, in bytes; a longer one is answered 413 and not read
    /// (one declared longer is refused before its first byte).
    /// </summary>
    public long MaxRequestBodySize { get; init; } = DefaultMaxRequestBodySize;

    /// <summary>8 MiB: far above the game's uploads and forms.</summary>
    public const long DefaultMaxRequestBodySize = 8L * 1024 * 1024;

    /// <summary>JSON file with the review answer of the configuration endpoint; missing means success, not in review.</summary>
    public string? ReviewSettingsPath { get; init; }

    /// <summary>
    /// The PC SDK application secret the account API checks request signatures with; none (the default)
    /// accepts unsigned requests. A real secret belongs on the server, never in the client.
    /// </summary>
    public string? PcSdkSecret { get; init; }

    /// <summary>File the account API keeps its accounts in (player numbers survive restarts); none keeps them in memory.</summary>
    public string? AccountStorePath { get; init; }
}
