using System.Collections;
using Finora.Engine;

namespace Rk.Assets.Scripts.LuaCall;

// The three transfers that run as frame tasks on RkTowerControl instead of blocking.
public sealed partial class HttpNetWork
{
    /// <summary>Frame task: downloads url and calls a with the bytes; a failure is logged and a is not called.</summary>
    public IEnumerator WWWDownloadFile(string url, Action<byte[]>? a)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        if (!string.IsNullOrEmpty(request.error)) Debug.LogError("下载报错:" + url + ":" + request.error);
        else a?.Invoke(request.downloadHandler?.data ?? []);
    }

    /// <summary>Frame task: sends bytes with method metype and calls action on success; a failure is logged.</summary>
    public IEnumerator UploadFile(string url, byte[]? bytes, Action? action, string metype = "PUT", string contentType = "text/xml")
    {
        if (string.IsNullOrEmpty(url)) yield break;
        using var request = new WebRequest(url, metype, new DownloadHandlerBuffer(), new UploadHandlerRaw(bytes ?? []));
        if (!string.IsNullOrEmpty(contentType)) request.SetRequestHeader("Content-Type", contentType);
        yield return request.SendWebRequest();
        var failed = request.isNetworkError || request.isHttpError;
        var error = request.error;
        request.Abort();
        if (failed) Debug.LogError("上传报错:" + url + ":" + error);
        else action?.Invoke();
    }

    /// <summary>
    /// Frame task: downloads url into a readable texture and calls action(true, texture) unless the request found
    /// no answer at all, then action(false, null). HTTP error statuses are not failures here.
    /// </summary>
    public IEnumerator DownloadTextureFile(string url, Action<bool, Texture2D?>? action, string metype = "GET", string contentType = "text/xml")
    {
        if (string.IsNullOrEmpty(url)) yield break;
        var handler = new DownloadHandlerTexture();
        var request = new WebRequest(url, metype, handler, null);
        if (!string.IsNullOrEmpty(contentType)) request.SetRequestHeader("Content-Type", contentType);
        yield return request.SendWebRequest();
        var ok = !request.isNetworkError;
        var texture = ok && request.isDone && handler.isDone ? handler.texture : null;
        request.Abort();
        request.Dispose();
        action?.Invoke(ok, texture);
    }
}
