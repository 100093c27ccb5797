namespace Pelo;

/// <summary>
/// The configuration-server addresses by server type, as build settings: scheme, host and port of each
/// address, tried in order. Nothing is built in: FINORA_CONFIG_SERVER_NEICE, FINORA_CONFIG_SERVER_WAICE
/// (also "Waice2") and FINORA_CONFIG_SERVER_WAIWANG (every other type) hold ";"-separated base
/// addresses, and a dev setup points the types it was not given at its own server with <see cref="UseWhereUnset"/>.
/// </summary>
public static class ConfigServers
{
    /// <summary>Path of the store-review request.</summary>
    public const string RequestPath = "/api/ios/Config/getresult";

    /// <summary>Query of the store-review request: {0} is the package number, {1} the version code.</summary>
    public const string QueryTemplate = "?SubpackageNo={0}&Version={1}";

    public const string Neice = "Neice";
    public const string Waice = "Waice";
    public const string Waiwang = "Waiwang";

    /// <summary>Environment variable prefix; the group name in upper case follows.</summary>
    public const string VariablePrefix = "FINORA_CONFIG_SERVER_";

    /// <summary>Largest answer read from a configuration server, in bytes (the answer is a small JSON object); a longer one fails the request.</summary>
    public static long MaxAnswerSize { get; set; } = 1024 * 1024;

    private static readonly string[] Groups = [Neice, Waice, Waiwang];
    private static Dictionary<string, string[]>? _bases;

    /// <summary>The group of addresses a server type uses: "Neice", "Waice" for "Waice" and "Waice2", else "Waiwang".</summary>
    public static string GroupOf(string? serverType) => serverType switch
    {
        Neice => Neice,
        Waice or "Waice2" => Waice,
        _ => Waiwang,
    };

    /// <summary>The request address templates of a server type, in the order tried; empty when none is set.</summary>
    public static IReadOnlyList<string> For(string? serverType) =>
        Bases.TryGetValue(GroupOf(serverType), out var list) ? list.Select(b => b.TrimEnd('/') + RequestPath + QueryTemplate).ToArray() : [];

    /// <summary>Sets the base addresses ("http://host:port") of a group.</summary>
    public static void Set(string group, params string[] baseAddresses) => Bases[GroupOf(group)] = Checked(baseAddresses);

    /// <summary>
    /// Gives every group without addresses the dev setup's: one address for "Neice" and "Waice", and for
    /// "Waiwang" that one followed by <paramref name="second"/>, as the public server has two.
    /// </summary>
    public static void UseWhereUnset(string first, string second)
    {
        foreach (var group in Groups)
        {
            if (Bases.TryGetValue(group, out var list) && list.Length > 0) continue;
            Bases[group] = Checked(group == Waiwang ? [first, second] : [first]);
        }
    }

    /// <summary>Forgets every address; the environment is read again on next use.</summary>
    public static void Reset() => _bases = null;

    private static Dictionary<string, string[]> Bases => _bases ??= FromEnvironment();

    private static Dictionary<string, string[]> FromEnvironment()
    {
        var bases = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var group in Groups)
        {
            var value = Environment.GetEnvironmentVariable(VariablePrefix + group.ToUpperInvariant());
            if (string.IsNullOrWhiteSpace(value)) continue;
            try
            {
                bases[group] = Checked(value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            }
            catch (ArgumentException e)
            {
                Finora.Engine.Diagnostics.Debug.LogError(VariablePrefix + group.ToUpperInvariant() + " ignored: " + e.Message);
            }
        }
        return bases;
    }

    private static string[] Checked(string[] baseAddresses)
    {
        foreach (var address in baseAddresses)
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"a configuration-server address is an http or https base address, got \"{address}\"", nameof(baseAddresses));
        }
        return baseAddresses.ToArray();
    }
}
