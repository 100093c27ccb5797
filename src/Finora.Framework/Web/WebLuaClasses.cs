using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>The Lua-visible classes of HTTP and downloads.</summary>
internal static class WebLuaClasses
{
    public static IEnumerable<LuaClass> All() =>
    [
        LuaBind.Class<UCWebRequest>("")
            .Member(nameof(UCWebRequest.Instance))
            .Method(nameof(UCWebRequest.Get)).Method(nameof(UCWebRequest.DownloadFile))
            .Method(nameof(UCWebRequest.DownloadFileDataString)).Method(nameof(UCWebRequest.DownloadFileDataBytes))
            .Method(nameof(UCWebRequest.GetTexture)).Method(nameof(UCWebRequest.GetAssetBundle)).Method(nameof(UCWebRequest.Post))
            .Method(nameof(UCWebRequest.PostJson)).Method(nameof(UCWebRequest.PostJsonEa))
            .Method(nameof(UCWebRequest.UploadByPut))
            .Build(),

        // What callbacks read of the request object they are handed.
        LuaBind.Class<WebRequest>("")
            .Member(nameof(WebRequest.url)).Member(nameof(WebRequest.responseCode)).Member(nameof(WebRequest.error))
            .Member(nameof(WebRequest.isDone)).Member(nameof(WebRequest.isNetworkError)).Member(nameof(WebRequest.isHttpError))
            .Member(nameof(WebRequest.downloadHandler)).Method(nameof(WebRequest.GetResponseHeader))
            .Build(),

        LuaBind.Class<DownloadHandler>("")
            .Member(nameof(DownloadHandler.text)).Member(nameof(DownloadHandler.data)).Member(nameof(DownloadHandler.isDone))
            .Build(),

        LuaBind.Class<DownLoadManager>(LuaModules.Pelo)
            .Member(nameof(DownLoadManager.Instance)).Method(nameof(DownLoadManager.CreateDownLoad))
            .Method(nameof(DownLoadManager.CloseDL)).Member(nameof(DownLoadManager.GetCount))
            .Build(),

        LuaBind.Class<HttpDownLoader>(LuaModules.Pelo)
            .Member(nameof(HttpDownLoader.preesNum)).Member(nameof(HttpDownLoader.threadCount))
            .Build(),
    ];
}
