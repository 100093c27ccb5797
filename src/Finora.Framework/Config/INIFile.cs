using System.Globalization;

namespace Pelo;

/// <summary>Flat key=value reader of configuration files, with typed lookups and defaults.</summary>
public class INIFile
{
    private readonly Dictionary<string, string> _dict = new(StringComparer.Ordinal);

    /// <summary>Parses the whole text; malformed lines are skipped.</summary>
    public INIFile(string content)
    {
        foreach (var line in content.Split('\n'))
        {
            if (TryParseLine(line, out var key, out var value)) _dict[key] = value;
        }
    }

    /// <summary>The stored text, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public string GetString(string key, string defaultValue) =>
        _dict.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>The stored text as a bool ("true"/"false" in any case); raises <see cref="FormatException"/> otherwise.</summary>
    public bool GetBool(string key, bool defaultValue) =>
        bool.Parse(GetString(key, defaultValue.ToString()));

    /// <summary>The stored text as a 32-bit integer; raises <see cref="FormatException"/> when it does not parse.</summary>
    public int GetInt(string key, int defaultValue) =>
        int.Parse(GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture)), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>The stored text as a 32-bit float; raises <see cref="FormatException"/> when it does not parse.</summary>
    public float GetFloat(string key, float defaultValue) =>
        float.Parse(GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture)), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Number of keys.</summary>
    public int GetValuesCount() => _dict.Count;

    private static bool TryParseLine(string line, out string key, out string value)
    {
        key = value = "";
        var trimmed = line.Trim();
        if (trimmed.StartsWith(';') || trimmed.StartsWith("//", StringComparison.Ordinal)) return false;

        var p = line.IndexOf('=');
        if (p <= 0 || p == line.Length - 1) return false;

        key = line[..p];
        value = line[(p + 1)..];
        var semicolon = value.IndexOf(';');
        if (semicolon >= 0) value = value[..semicolon];
        // A "//" comment ends the value at its first slash, so a lone "/" before it goes too.
        if (value.Contains("//", StringComparison.Ordinal)) value = value[..value.IndexOf('/')];
        value = value.Replace("\"", "");

        key = key.Trim();
        value = value.Trim();
        return key.Length > 0 && value.Length > 0;
    }
}
