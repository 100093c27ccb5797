using System.Globalization;
using System.Text;

namespace Pelo;

/// <summary>
/// Sectioned, typed INI reader and writer: values are strings, integers, bools or floats, typed by
/// their text, and every change writes the whole file back at once.
/// </summary>
public partial class IniUtlis
{
    /// <summary>Type of a stored value, decided by its text.</summary>
    public enum ValueType
    {
        Invalid = 0,
        String = 1,
        Int = 2,
        Bool = 3,
        Float = 4,
    }

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>File that <see cref="Save"/> writes by default.</summary>
    public string? m_path;

    /// <summary>Parsed content: sections and their keys in insertion order; values are int, bool, float, string or null.</summary>
    public OrderedDictionary<string, OrderedDictionary<string, object?>> m_content = new();

    /// <summary>Content changed since the last write.</summary>
    public bool m_bDirty;

    /// <summary>Section used by the overloads without a section argument, and the first section of each parse.</summary>
    public string m_defaultSection = "Default";

    /// <summary>Raw lines of the last <see cref="Init(string)"/>; not updated by later changes.</summary>
    public string[]? m_allLines;

    /// <summary>Reads the file at <paramref name="path"/>, creating an empty one when there is none.</summary>
    public void Init(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        m_path = path;
        if (!File.Exists(path)) File.WriteAllBytes(path, []);
        m_content.Clear();
        m_allLines = File.ReadAllLines(path, Encoding.UTF8);
        ParseContent(m_allLines);
    }

    /// <summary>Parses <paramref name="content"/> as the UTF-8 text of the file that <paramref name="_path"/> names.</summary>
    public void Init(byte[] content, string _path)
    {
        ArgumentNullException.ThrowIfNull(content);
        m_path = _path;
        m_content.Clear();
        // A leading byte-order mark is kept as a character; a CR LF pair gives an empty line, which parsing skips.
        m_allLines = Encoding.UTF8.GetString(content).Split('\n', '\r');
        ParseContent(m_allLines);
        m_bDirty = true;
    }

    public float GetFloat(string section, string key) => Get<float>(section, key);

    public float GetFloat(string key) => GetFloat(m_defaultSection, key);

    public int GetInt(string section, string key) => Get<int>(section, key);

    public int GetInt(string key) => GetInt(m_defaultSection, key);

    public bool GetBool(string section, string key) => Get<bool>(section, key);

    public bool GetBool(string key) => GetBool(m_defaultSection, key);

    /// <summary>The text under <paramref name="key"/>; none when absent or when its line held no valid value.</summary>
    public string? GetString(string section, string key)
    {
        var values = GetSection(section);
        if (values is null || !values.TryGetValue(key, out var value) || value is null) return null;
        return value as string ?? throw TypeMismatch(section, key, value, typeof(string));
    }

    public string? GetString(string key) => GetString(m_defaultSection, key);

    public void SetFloat(string section, string key, float value)
    {
        // Infinity and NaN have no text that reads back; storing one would make the file fail to load.
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An INI float must be finite.");
        Set(section, key, value);
    }

    public void SetFloat(string key, float value) => SetFloat(m_defaultSection, key, value);

    public void SetInt(string section, string key, int value) => Set(section, key, value);

    public void SetInt(string key, int value) => SetInt(m_defaultSection, key, value);

    public void SetBool(string section, string key, bool value) => Set(section, key, value);

    public void SetBool(string key, bool value) => SetBool(m_defaultSection, key, value);

    /// <summary>Stores a text; an absent text does nothing.</summary>
    public void SetString(string section, string key, string? value)
    {
        if (value is null) return;
        // Such a text would be read back as another value, another line or a section header.
        if (value.AsSpan().IndexOfAny("\"[]\r\n") >= 0)
            throw new ArgumentException("An INI text cannot hold double quotes, brackets or line breaks: " + value, nameof(value));
        Set(section, key, value);
    }

    public void SetString(string key, string? value) => SetString(m_defaultSection, key, value);

    /// <summary>Removes a key, and its section when that becomes empty, then writes the file.</summary>
    public void Delete(string section, string key)
    {
        var values = GetSection(section);
        if (values is null || !values.Remove(key)) return;
        if (values.Count == 0) m_content.Remove(section);
        m_bDirty = true;
        Save(null, true);
    }

    public void Delete(string key) => Delete(m_defaultSection, key);

    /// <summary>The key-to-value map of <paramref name="section"/>, or none.</summary>
    public OrderedDictionary<string, object?>? GetSection(string section) =>
        m_content.TryGetValue(section, out var values) ? values : null;

    public string[]? GetAllLines() => m_allLines;

    /// <summary>
    /// The trimmed raw lines after the first line holding "[section]", up to the next line holding
    /// "[" or "]"; empty when the header is not found.
    /// </summary>
    public List<string> GetSectionLines(string section)
    {
        var result = new List<string>();
        if (m_allLines is null) return result;
        var header = "[" + section + "]";
        var start = Array.FindIndex(m_allLines, line => line.Contains(header, StringComparison.Ordinal));
        if (start < 0) return result;
        for (var i = start + 1; i < m_allLines.Length; i++)
        {
            var line = m_allLines[i];
            if (line.Contains('[') || line.Contains(']')) break;
            result.Add(line.Trim());
        }
        return result;
    }

    /// <summary>
    /// Writes the whole content to <paramref name="savePath"/>, or to <see cref="m_path"/> when that is empty,
    /// when something changed or <paramref name="isForce"/> is set. The file is replaced atomically.
    /// </summary>
    public void Save(string? savePath, bool isForce)
    {
        if (!m_bDirty && !isForce) return;
        m_bDirty = false;
        var path = string.IsNullOrEmpty(savePath) ? m_path : savePath;
        if (string.IsNullOrEmpty(path)) return;
        Finora.Engine.Storage.AtomicFile.WriteAllText(path, Format(), Utf8NoBom);
    }

    /// <summary>The file text: each section's header, its keys in order, then an empty line.</summary>
    internal string Format()
    {
        var text = new StringBuilder();
        var newLine = Environment.NewLine;
        foreach (var (section, values) in m_content)
        {
            text.Append('[').Append(section).Append(']').Append(newLine);
            foreach (var (key, value) in values)
            {
                switch (value)
                {
                    case null:
                        continue;
                    case string s:
                        text.Append(key).Append("=\"").Append(s).Append('"');
                        break;
                    case float f:
                        text.Append(key).Append('=').Append(FormatFloat(f));
                        break;
                    default:
                        text.Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
                text.Append(newLine);
            }
            text.Append(newLine);
        }
        return text.ToString();
    }

    /// <summary>General format, 7 significant digits, "." as decimal point.</summary>
    internal static string FormatFloat(float value)
    {
        var text = value.ToString("G7", CultureInfo.InvariantCulture);
        // "1E+10" has no point, would type as an integer and fail to parse on the next load.
        var exponent = text.IndexOf('E');
        if (exponent >= 0 && !text.Contains('.')) text = text.Insert(exponent, ".0");
        return text;
    }

    private T Get<T>(string section, string key)
        where T : struct
    {
        var values = GetSection(section);
        if (values is null || !values.TryGetValue(key, out var value)) return default;
        return value is T typed ? typed : throw TypeMismatch(section, key, value, typeof(T));
    }

    private void Set(string section, string key, object value)
    {
        ArgumentNullException.ThrowIfNull(section);
        ArgumentNullException.ThrowIfNull(key);
        CheckName(section, key);
        if (!m_content.TryGetValue(section, out var values))
        {
            values = new OrderedDictionary<string, object?>();
            m_content.Add(section, values);
        }
        if (values.TryGetValue(key, out var current))
        {
            var replacesAbsent = current is null && value is string;
            if (!replacesAbsent && current?.GetType() != value.GetType()) throw TypeMismatch(section, key, current, value.GetType());
            if (value.Equals(current)) return;
        }
        values[key] = value;
        m_bDirty = true;
        Save(null, false);
    }

    /// <summary>Rejects names that would be written as another section, key or comment and so not read back.</summary>
    private static void CheckName(string section, string key)
    {
        if (section.AsSpan().IndexOfAny("[]\r\n") >= 0)
            throw new ArgumentException("An INI section name cannot hold brackets or line breaks: " + section, nameof(section));
        if (key.AsSpan().IndexOfAny("=[]\"\r\n") >= 0 || key != key.Trim() || key.StartsWith('#'))
            throw new ArgumentException("An INI key cannot hold =, brackets, quotes, line breaks, outer blanks or start with #: " + key, nameof(key));
    }

    private static InvalidCastException TypeMismatch(string section, string key, object? current, Type requested) =>
        new($"INI value [{section}] {key} is {(current is null ? "absent" : current.GetType().Name)}, not {requested.Name}.");
}
