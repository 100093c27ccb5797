/*
 * Loads bundles from files, either at once or through a task list that is polled each frame. The
 * static load methods start the engine request and queue it on the shared instance; Update then
 * hands finished bundles to their callbacks and passes the asset tasks to LoaderCallbacks. A
 * bundle must be loaded before its assets can be requested from it.
 */
using Finora.Engine;
using Finora.Lua;
using Object = Finora.Engine.Core.Object;

namespace Pelo;

/// <summary>
/// The simpler loader: files only, AES container (data key) when <see cref="AppConst.EncryptAssetBundle"/>
/// is on, plain otherwise. Callbacks run in this behaviour's Update, in submission order.
/// </summary>
public sealed class AssetLoader : Behaviour, ILuaCallbackHolder
{
    public static float SimulationAsyncDelay = 0.2f;

    private static AssetLoader? _insatnce;

    public readonly List<ABTask> abTasks = new();
    public readonly List<AssetTask> assetTasks = new();

    public void DropClosedCallbacks() => LoaderCallbacks.DropClosed(abTasks, assetTasks);

    public static AssetLoader Insatnce => ServiceObject.Find(ref _insatnce, "AssetLoader");

    /// <summary>Loads a bundle at once; null when it cannot be read or is not a bundle.</summary>
    public static AssetBundle? LoadAB(string abFullPath)
    {
        // With encryption on, a missing file comes back as null from the helper, while errors from
        // AES decryption reach the caller.
        if (!AppConst.EncryptAssetBundle) return AssetBundle.LoadFromFile(abFullPath);
        var bytes = Helper.DecryptAssetBundleFromFile(abFullPath);
        return bytes is null ? null : AssetBundle.LoadFromMemory(bytes);
    }

    public static void LoadABAsync(string abFullPath, Action<AssetBundle?>? callback)
    {
        // A bad path calls back with null before this method returns, not from Update, and queues
        // nothing.
        if (string.IsNullOrEmpty(abFullPath) || !File.Exists(abFullPath))
        {
            Debug.LogError("AB包[ " + abFullPath + " ]不存在");
            LoaderCallbacks.Invoke(callback, null);
            return;
        }
        // Reading and decrypting happen inside this call; only opening the bundle is asynchronous.
        // If decryption throws, no task is queued and the callback does not run.
        var request = AppConst.EncryptAssetBundle
            ? AssetBundle.LoadFromMemoryAsync(Helper.DecryptAssetBundleFromFile(abFullPath)!)
            : AssetBundle.LoadFromFileAsync(abFullPath);
        Insatnce.abTasks.Add(new ABTask { abPath = abFullPath, abRequest = request, callback = callback });
    }

    public static void LoadAssetFromABAsync(AssetBundle? assetBundle, string assetName, Type assetType, Action<Object?>? callback, Action<Object[]?>? allCallback) =>
        LoaderCallbacks.QueueAssetLoads(Insatnce.assetTasks, assetBundle, assetName, assetType, callback, allCallback);

    public static void LoadAssetFromResourcesAsync(string assetPath, Type assetType, Action<Object?>? callback, Action<Object[]?>? allCallback) =>
        Insatnce.StartFrameTask(LoaderCallbacks.SimulatedEditorLoad(assetPath, SimulationAsyncDelay));

    public override void Update()
    {
        for (var i = 0; i < abTasks.Count;)
        {
            var task = abTasks[i];
            // A pending task is stepped over, so a later one that is done can call back first. A
            // task with no request counts as finished and yields null.
            if (task.abRequest is { isDone: false })
            {
                i++;
                continue;
            }
            // Removal comes before the callback and i stays put, since the next task moves into
            // this slot. With tasks A, B and A done, B is then read at index 0.
            abTasks.RemoveAt(i);
            var bundle = task.abRequest?.assetBundle;
            if (bundle is null) Debug.LogError("AB加载失败：" + task.abPath);
            LoaderCallbacks.Invoke(task.callback, bundle);
        }
        // Runs after the bundle loop, so asset loads queued by bundle callbacks are already in the
        // list.
        LoaderCallbacks.FinishAssetTasks(assetTasks);
    }
}
