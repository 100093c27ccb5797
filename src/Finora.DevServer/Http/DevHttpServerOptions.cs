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

    /// <summary>JSON file with the review answer of the configuration endpoint; missing means success, not in review.</summary>
    public string? ReviewSettingsPath { get; init; }

    /// <summary>
    /// The PC SDK application secret the account API checks request signatures with; none (the default)
    /// accepts unsigned requests. A real secret belongs on the server, never in the client.
    /// </summary>
    public string? PcSdkSecret { get; init; }
}
