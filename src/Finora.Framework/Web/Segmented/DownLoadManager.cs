using System.Globalization;
using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>Registry of running segmented downloads by URL; main thread only.</summary>
public sealed class DownLoadManager
{
    private static DownLoadManager? m_instance;

    /// <summary>The running downloader of each URL.</summary>
    public readonly Dictionary<string, HttpDownLoader> downLoad = new();

    public static DownLoadManager Instance => m_instance ??= new DownLoadManager();

    /// <summary>Number of registered downloads.</summary>
    public int GetCount => downLoad.Count;

    /// <summary>
    /// Lua form: data holds "url", "savePath", "threadCount" and, optionally, "pressFunc" (a function taking one number).
    /// </summary>
    public HttpDownLoader CreateDownLoad(LuaTable data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var url = data["url"] as string ?? "";
        var savePath = data["savePath"] as string ?? "";
        var threadCount = data["threadCount"] is { } count ? (int)Convert.ToDouble(count, CultureInfo.InvariantCulture) : 0;
        var function = data["pressFunc"] as LuaFunction;
        return CreateDownLoad(url, savePath, threadCount, function is null ? null : LuaDelegateFactory.Create<Action<float>>(function));
    }

    /// <summary>
    /// Starts the download of url into savePath in threadCount parts, or returns the one already running for url.
    /// pressFunc receives the progress once per frame and then one final 1 or -1. A download stopped without a
    /// verdict (a quit, or the close of the Lua state pressFunc belongs to) is unregistered, so the same request
    /// starts again and resumes from the parts.
    /// </summary>
    public HttpDownLoader CreateDownLoad(string url, string savePath, int threadCount, Action<float>? pressFunc)
    {
        if (downLoad.TryGetValue(url, out var running))
        {
            Debug.LogError("该资源正在下载");
            return running;
        }
        var data = new LoadData { url = url, savePath = savePath, threadCount = threadCount, pressFunc = pressFunc };
        var downloader = HttpDownLoader.NewObj(data);
        downloader.BeforeVerdict = value =>
        {
            Debug.Log((value == 1f ? "下载成功！url = " : "下载失败！url = ") + url);
            Forget(downloader);
        };
        downloader.StoppedQuietly = () => Forget(downloader);
        downLoad[url] = downloader;
        return downloader;
    }

    /// <summary>Cancels the download registered under strkey; no final call follows.</summary>
    public void CloseDL(string strkey)
    {
        if (downLoad.Remove(strkey, out var downloader)) downloader.DisPos();
    }

    /// <summary>Cancels the given downloader and unregisters it if it is registered.</summary>
    public void CloseDL(HttpDownLoader dlObj)
    {
        if (dlObj is null) return;
        Forget(dlObj);
        dlObj.DisPos();
    }

    private void Forget(HttpDownLoader dlObj)
    {
        if (downLoad.TryGetValue(dlObj.ldata.url, out var registered) && registered == dlObj) downLoad.Remove(dlObj.ldata.url);
    }
}
