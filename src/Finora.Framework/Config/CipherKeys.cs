using System.Text;

namespace Pelo;

/// <summary>
/// The keys of the three cipher roles and the check-marker text, shared by the client and the
/// content tool. Defaults are the project's; FINORA_DATA_KEY, FINORA_STREAM_KEY,
/// FINORA_CHECK_KEY and FINORA_CHECK_MARKER override them for a build with its own keys.
/// </summary>
public sealed class CipherKeys
{
    public const string DefaultDataKey = "Fin0ra.DataKey/AesContainer#2026";
    public const string DefaultStreamKey = "Fn0r@Str";
    public const string DefaultCheckKey = "Fin0ra.CheckKey/ListContainer!26";
    public const string DefaultCheckMarkerText = "Finora enciphered file";

    private static CipherKeys? _current;

    public CipherKeys(string dataKey, string streamKey, string checkKey, string checkMarkerText)
    {
        DataKey = Require(dataKey, 32, nameof(dataKey));
        StreamKey = Require(streamKey, 8, nameof(streamKey));
        CheckKey = Require(checkKey, 32, nameof(checkKey));
        if (string.IsNullOrEmpty(checkMarkerText)) throw new ArgumentException("the check-marker text must not be empty", nameof(checkMarkerText));
        CheckMarkerText = checkMarkerText;
    }

    /// <summary>32 printable ASCII characters: AES containers.</summary>
    public string DataKey { get; }

    /// <summary>8 printable ASCII characters: stream-scrambled files.</summary>
    public string StreamKey { get; }

    /// <summary>32 printable ASCII characters: the check container of the bundle list.</summary>
    public string CheckKey { get; }

    /// <summary>The text whose MD5 marks a check container.</summary>
    public string CheckMarkerText { get; }

    /// <summary>The keys in force: the defaults unless the environment overrides them.</summary>
    public static CipherKeys Current
    {
        get => _current ??= FromEnvironment();
        set => _current = value;
    }

    public static CipherKeys Defaults => new(DefaultDataKey, DefaultStreamKey, DefaultCheckKey, DefaultCheckMarkerText);

    public static CipherKeys FromEnvironment() => new(
        Environment.GetEnvironmentVariable("FINORA_DATA_KEY") ?? DefaultDataKey,
        Environment.GetEnvironmentVariable("FINORA_STREAM_KEY") ?? DefaultStreamKey,
        Environment.GetEnvironmentVariable("FINORA_CHECK_KEY") ?? DefaultCheckKey,
        Environment.GetEnvironmentVariable("FINORA_CHECK_MARKER") ?? DefaultCheckMarkerText);

    private static string Require(string key, int length, string name)
    {
        if (key is null || key.Length != length || key.Any(c => c < 0x20 || c > 0x7e))
            throw new ArgumentException($"{name} must be {length} printable ASCII characters", name);
        return key;
    }

    /// <summary>Lowercase hexadecimal MD5 of the UTF-8 bytes of a text.</summary>
    internal static string Md5Hex(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
