using System.Text.Json;

namespace Finora.Engine.Storage;

/// <summary>
/// The persistent settings store: typed int, float and string values by key, kept in one JSON
/// file ("settings.json") in the persistent data folder. <see cref="Save"/> replaces the file
/// atomically, so an interrupted write leaves the last saved content intact; a file that cannot
/// be read is logged and set aside under a new name, never dropped. Unsaved changes are also
/// written when the application quits. Reading a key of another type yields the default.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";

    private static readonly object Gate = new();
    private static Dictionary<string, SettingValue>? _values;
    private static string? _loadedPath;
    private static bool _dirty;

    // A window closed without Application.Quit still ends the process normally: changes are kept then too.
    static Settings() => AppDomain.CurrentDomain.ProcessExit += (_, _) => SaveOnQuit();

    /// <summary>The settings file: <c>&lt;persistentDataPath&gt;/settings.json</c>.</summary>
    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    public static void SetInt(string key, int value) => Set(key, SettingValue.Of(value));
    public static void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SettingValue.Of(value));
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, SettingKind.Int, out var value) ? (int)value.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, SettingKind.Float, out var value) ? value.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, SettingKind.String, out var value) ? value.Text! : defaultValue;

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return Values().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Values().Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            var values = Values();
            if (values.Count > 0) _dirty = true;
            values.Clear();
        }
    }

    /// <summary>
    /// Writes unsaved changes to the disk. A failed write is logged and leaves both the file
    /// (its last saved content) and the changes in memory, so a later call can retry.
    /// </summary>
    public static bool Save()
    {
        lock (Gate)
        {
            if (!_dirty || _values == null) return true;
            try
            {
                AtomicFile.WriteAllBytes(_loadedPath!, SettingsJson.Write(_values));
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Debug.LogError($"Settings could not be saved to {_loadedPath}: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>Drops changes not yet saved and reads the file again on next use.</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            _values = null;
            _loadedPath = null;
            _dirty = false;
        }
    }

    /// <summary>Called by <see cref="Application.Quit"/> so changes made before quitting are kept.</summary>
    internal static void SaveOnQuit()
    {
        lock (Gate)
        {
            if (_dirty) Save();
        }
    }

    private static void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values()[key] = value;
            _dirty = true;
        }
    }

    private static bool TryGet(string key, SettingKind kind, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Values().TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    // Loads the file of the current persistent folder; a changed folder means another store.
    private static Dictionary<string, SettingValue> Values()
    {
        var path = FilePath;
        if (_values != null && _loadedPath == path) return _values;
        if (_values != null && _dirty) Debug.LogWarning($"Settings changes not saved to {_loadedPath} are dropped: the persistent folder changed to {Application.persistentDataPath}");
        _values = Load(path);
        _loadedPath = path;
        _dirty = false;
        return _values;
    }

    private static Dictionary<string, SettingValue> Load(string path)
    {
        if (!File.Exists(path)) return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        try
        {
            return SettingsJson.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // Moved out of the way so that the next save cannot overwrite what may still be recovered.
            SetAside(path, e);
            return new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        }
    }

    private static void SetAside(string path, Exception reason)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            File.Move(path, aside);
            Debug.LogError($"Settings file {path} is corrupt ({reason.Message}); kept as {aside}, starting with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings file {path} is corrupt ({reason.Message}) and could not be set aside: {e.Message}");
        }
    }
}
