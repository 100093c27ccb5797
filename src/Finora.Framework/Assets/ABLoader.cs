using Finora.Engine;
using Finora.Lua;
using Object = Finora.Engine.Core.Object;

namespace Pelo;

/// <summary>
/// Loads plain, stream-scrambled ("ER") and AES-container ("RL") bundles and their assets without
/// blocking a frame; callbacks run in this behaviour's Update, in submission order.
/// </summary>
public sealed class ABLoader : Behaviour, ILuaCallbackHolder
{
    /// <summary>The AES container. The value is "RL".</summary>
    public const string EL = "RL";
    public const string ER = "ER";
    public const string EN = "EN";

    /// <summary>Seconds the editor-path loads wait before ending.</summary>
    public static float SimulationAsyncDelay = 0.2f;

    private static ABLoader? _insatnce;

    public readonly List<ABTask> abTasks = new();
    public readonly List<AssetTask> assetTasks = new();

    public void DropClosedCallbacks() => LoaderCallbacks.DropClosed(abTasks, assetTasks);

    /// <summary>The loader, found in the scene or created on a surviving object named "ABLoader".</summary>
    public static ABLoader Insatnce => ServiceObject.Find(ref _insatnce, "ABLoader");

    public static void LoadABAsync(string abFullPath, string encodeType, Action<AssetBundle?>? callback)
    {
        if (string.IsNullOrEmpty(abFullPath))
        {
            Debug.LogError("LoadAssetBundleAsync(abFullPath,callback): abFullPath 为空");
            LoaderCallbacks.Invoke(callback, null);
            return;
        }
        Debug.Log("LoadABAsync 文件[" + abFullPath + "]");
        var task = new ABTask { abPath = abFullPath, encodeType = encodeType ?? "" };
        if (Util.IsAndroid() || Util.IsOpenHarmony())
        {
            task.webRequest = WebRequest.Get(abFullPath);
            task.webRequest.SendWebRequest();
        }
        else
        {
            if (!File.Exists(abFullPath))
            {
                Debug.LogError("LoadABAsync 文件[" + abFullPath + "]不存在");
                LoaderCallbacks.Invoke(callback, null);
                return;
            }
            // Decryption errors on this path reach the caller; no task is queued then.
            task.abRequest = task.encodeType switch
            {
                EL => AssetBundle.LoadFromMemoryAsync(Helper.DecryptAssetBundleFromFile(abFullPath)!),
                ER => AssetBundle.LoadFromMemoryAsync(Helper.DecryptAssetBundleFromFile(abFullPath, "")!),
                _ => AssetBundle.LoadFromFileAsync(abFullPath),
            };
        }
        task.callback = callback;
        Insatnce.abTasks.Add(task);
    }

    public static void LoadAssetFromABAsync(AssetBundle? assetBundle, string assetName, Type assetType, Action<Object?>? callback, Action<Object[]?>? allCallback) =>
        LoaderCallbacks.QueueAssetLoads(Insatnce.assetTasks, assetBundle, assetName, assetType, callback, allCallback);

    /// <summary>The editor path: waits <see cref="SimulationAsyncDelay"/> seconds (none for sounds) and loads nothing here.</summary>
    public static void LoadAssetInEditorAsync(string assetPath, Type assetType, Action<Object?>? callback, Action<Object[]?>? allCallback) =>
        Insatnce.StartFrameTask(LoaderCallbacks.SimulatedEditorLoad(assetPath, SimulationAsyncDelay));

    public override void Update()
    {
        for (var i = 0; i < abTasks.Count;)
        {
            if (TryFinish(abTasks[i])) abTasks.RemoveAt(i);
            else i++;
        }
        LoaderCallbacks.FinishAssetTasks(assetTasks);
    }

    private static bool TryFinish(ABTask task)
    {
        if (task.webRequest is { } web)
        {
            if (!web.isDone) return false;
            var bundle = BundleFromDownload(task, web);
            web.Dispose();
            LoaderCallbacks.Invoke(task.callback, bundle);
            return true;
        }
        if (task.abRequest is { } request)
        {
            if (!request.isDone) return false;
            if (request.assetBundle is null) Debug.LogError("AB包[" + task.abPath + "]加载失败");
            LoaderCallbacks.Invoke(task.callback, request.assetBundle);
            return true;
        }
        return true;
    }

    private static AssetBundle? BundleFromDownload(ABTask task, WebRequest web)
    {
        var bytes = web.result == WebRequestResult.Success ? web.downloadHandler?.data : null;
        if (bytes is null || bytes.Length == 0)
        {
            Debug.LogError("Update 文件[" + task.abPath + "]不存在");
            return null;
        }
        try
        {
            bytes = task.encodeType switch
            {
                EL => Helper.DecryptData(bytes),
                ER => Helper.DecryptData(bytes, ""),
                _ => bytes,
            };
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            // A damaged or wrongly keyed download ends its task with nothing and holds up no other task.
            Debug.LogError("Update 文件[" + task.abPath + "]解密失败: " + e.Message);
            return null;
        }
        return bytes is null ? null : AssetBundle.LoadFromMemory(bytes);
    }
}
