using System.Collections;
using Finora.Engine;

namespace Pelo;

/// <summary>Finds, reads and parses "FrameworkConfig.ini" once per process and answers key lookups.</summary>
public class FrameworkConfig
{
    /// <summary>The editor's folder of the file, relative to the engine data folder.</summary>
    public const string EditorFolder = "PeloU/Config";

    private static FrameworkConfig? _instance;
    private INIFile? _ini;

    /// <summary>The editor's copy, beside the framework sources.</summary>
    public readonly string pathForEditor;

    /// <summary>A newer copy in the persistent data folder; wins over the packaged one.</summary>
    public readonly string persistentDataPath;

    /// <summary>The packaged copy in the streaming-assets folder.</summary>
    public readonly string pathForApp;

    private FrameworkConfig()
    {
        var appFolder = AppConst.AppName.ToLowerInvariant();
        pathForEditor = Application.dataPath + "/" + EditorFolder + "/" + BuildConst.FrameworkConfig;
        persistentDataPath = Application.persistentDataPath + "/" + appFolder + "/" + BuildConst.FrameworkConfig;
        pathForApp = Application.streamingAssetsPath + "/" + appFolder + "/" + BuildConst.FrameworkConfig;
    }

    /// <summary>
    /// The configuration of a game that brings none of its own: the compiled-in values of <see cref="AppConst"/>
    /// written out, so reading it changes nothing (<see cref="AppConst.InitParams"/> would turn a missing key off).
    /// </summary>
    public const string DefaultFileText = """
        ; Framework configuration written for a game that has none of its own (the compiled-in values).
        DebugMode=true
        LuaBundleMode=false
        ProductName=Finora
        CurServerType=Neice
        BundleUpdate=true
        UseSDK=false
        UseSDCardLua=false
        DefaultChannel=10011001001

        """;

    /// <summary>The single object, created on first access.</summary>
    public static FrameworkConfig Instance => _instance ??= new FrameworkConfig();

    /// <summary>True once a file has been parsed; from then on <see cref="Init"/> only logs.</summary>
    public bool IsLoaded => _ini != null;

    /// <summary>Frame task that loads the file once per process and copies its switches into <see cref="AppConst"/>.</summary>
    public IEnumerator Init()
    {
        if (_ini != null)
        {
            Debug.Log("文件[" + BuildConst.FrameworkConfig + "]已经加载过！");
            yield break;
        }

        string? text;
        if (!Application.isEditor && !File.Exists(persistentDataPath) && Util.IsAndroid())
        {
            using var request = WebRequest.Get(pathForApp);
            yield return request.SendWebRequest();
            if (!string.IsNullOrEmpty(request.error))
            {
                Debug.LogError("文件[" + pathForApp + "]加载失败:" + request.error);
                yield break;
            }
            text = request.downloadHandler?.text ?? "";
        }
        else
        {
            text = ReadFile(Application.isEditor ? pathForEditor : File.Exists(persistentDataPath) ? persistentDataPath : pathForApp);
            if (text == null) yield break;
        }

        Debug.Log(BuildConst.FrameworkConfig + "文件内容：\n" + text);
        _ini = new INIFile(text);
        try
        {
            AppConst.InitParams(_ini);
        }
        catch (FormatException e)
        {
            // Keys read before the bad one keep their file values; the rest keep their compiled-in values.
            Debug.LogError("文件[" + BuildConst.FrameworkConfig + "]格式错误:" + e.Message);
        }
    }

    public string GetStringValue(string key) => _ini?.GetString(key, "") ?? "";

    public bool GetBoolValue(string key) => TryRead(key, ini => ini.GetBool(key, false));

    public int GetIntValue(string key) => TryRead(key, ini => ini.GetInt(key, 0));

    public float GetFloat(string key) => TryRead(key, ini => ini.GetFloat(key, 0f));

    /// <summary>Accessors never fail: no file, or a value of the wrong form, gives the type's default.</summary>
    private T TryRead<T>(string key, Func<INIFile, T> read) where T : struct
    {
        if (_ini == null) return default;
        try
        {
            return read(_ini);
        }
        catch (FormatException)
        {
            Debug.LogWarning("FrameworkConfig key [" + key + "] is not a " + typeof(T).Name + ": " + _ini.GetString(key, ""));
            return default;
        }
    }

    /// <summary>Forgets the single object so a test can load another file.</summary>
    internal static void ResetForTests() => _instance = null;

    private static string? ReadFile(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("文件[" + path + "]加载失败:" + e.Message);
            return null;
        }
    }
}
