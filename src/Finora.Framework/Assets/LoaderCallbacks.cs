using System.Collections;
using Finora.Engine;
using Finora.Lua;
using Object = Finora.Engine.Core.Object;

namespace Pelo;

/// <summary>What both asset loaders share: queuing asset loads, finishing them in order, calling back safely.</summary>
internal static class LoaderCallbacks
{
    /// <summary>Calls a loader callback; a failing callback is logged and never stops the loader.</summary>
    public static void Invoke<T>(Action<T?>? callback, T? value)
    {
        if (callback is null) return;
        try { callback(value); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Empties the callbacks of pending loads that belong to a closed Lua state; the loads themselves go on.</summary>
    public static void DropClosed(List<ABTask> abTasks, List<AssetTask> assetTasks)
    {
        foreach (var task in abTasks) task.callback = LuaDelegateFactory.Live(task.callback);
        foreach (var task in assetTasks)
        {
            task.callback = LuaDelegateFactory.Live(task.callback);
            task.allCallback = LuaDelegateFactory.Live(task.allCallback);
        }
    }

    public static void QueueAssetLoads(List<AssetTask> tasks, AssetBundle? bundle, string assetName, Type assetType,
        Action<Object?>? callback, Action<Object[]?>? allCallback)
    {
        if (Object.IsNull(bundle))
        {
            Debug.LogError("AssetBundle 为 null");
            Invoke(callback, null);
            Invoke(allCallback, null);
            return;
        }
        var type = assetType ?? typeof(Object);
        if (callback is not null) tasks.Add(new AssetTask { assetName = assetName, request = bundle!.LoadAssetAsync(assetName, type), callback = callback });
        if (allCallback is not null) tasks.Add(new AssetTask { assetName = assetName, request = bundle!.LoadAllAssetsAsync(type), allCallback = allCallback });
    }

    public static void FinishAssetTasks(List<AssetTask> tasks)
    {
        for (var i = 0; i < tasks.Count;)
        {
            var task = tasks[i];
            var r = task.request;
            if (r is { isDone: false })
            {
                i++;
                continue;
            }
            tasks.RemoveAt(i);
            Invoke(task.callback, r?.asset);
            Invoke(task.allCallback, r?.allAssets);
        }
    }

    /// <summary>The editor-path wait: none for sounds, otherwise the simulated delay in game time.</summary>
    public static IEnumerator SimulatedEditorLoad(string assetPath, float delay)
    {
        if (assetPath != null && assetPath.Contains("/Sounds/")) yield break;
        yield return new WaitForSeconds(delay);
    }
}
