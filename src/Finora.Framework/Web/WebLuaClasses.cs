/*
 * Describes to Lua the request, multipart form, response and download types by running each
 * through a LuaBind builder. Building only records names and looks members up by reflection; the
 * callback behind a bound member is compiled when Lua first calls it. Types given an empty module
 * sit at the top level, while the download manager and its downloader go under LuaModules.Pelo.
 * Only members named here are bound, so a new public method stays out of these tables until it is
 * added.
 */
using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>The Lua-visible classes of HTTP and downloads.</summary>
internal static class WebLuaClasses
{
    /// <summary>
    /// The collection expression runs every builder before returning, so each call makes new
    /// LuaClass objects, and a Method name without a bindable public overload throws
    /// ArgumentException here, not on first use from Lua. Member also binds a setter when the
    /// property or field is publicly writable.
    /// </summary>
    public static IEnumerable<LuaClass> All() =>
    [
        LuaBind.Class<UCWebRequest>("")
            .Member(nameof(UCWebRequest.Instance))
            .Method(nameof(UCWebRequest.Get)).Method(nameof(UCWebRequest.DownloadFile))
            .Method(nameof(UCWebRequest.DownloadFileDataString)).Method(nameof(UCWebRequest.DownloadFileDataBytes))
            .Method(nameof(UCWebRequest.GetTexture)).Method(nameof(UCWebRequest.GetAssetBundle))
            .Method(nameof(UCWebRequest.GetAudioClip)).Method(nameof(UCWebRequest.Post))
            .Method(nameof(UCWebRequest.PostJson)).Method(nameof(UCWebRequest.PostJsonEa))
            .Method(nameof(UCWebRequest.UploadByPut))
            .Build(),

        // The list Lua fills for UCWebRequest.Post, and its sections.
        LuaBind.Class<List<IMultipartFormSection>>("", "MultipartFormSectionList")
            .Method(nameof(List<IMultipartFormSection>.Add)).Method(nameof(List<IMultipartFormSection>.Clear))
            .Member(nameof(List<IMultipartFormSection>.Count))
            .Build(),
        SectionClass<MultipartFormDataSection>(),
        SectionClass<MultipartFormFileSection>(),

        // What callbacks read of the request object they are handed.
        LuaBind.Class<WebRequest>("")
            .Member(nameof(WebRequest.url)).Member(nameof(WebRequest.responseCode)).Member(nameof(WebRequest.error))
            .Member(nameof(WebRequest.isDone)).Member(nameof(WebRequest.isNetworkError)).Member(nameof(WebRequest.isHttpError))
            .Member(nameof(WebRequest.downloadHandler)).Method(nameof(WebRequest.GetResponseHeader))
            .Build(),

        LuaBind.Class<DownloadHandler>("")
            .Member(nameof(DownloadHandler.text)).Member(nameof(DownloadHandler.data)).Member(nameof(DownloadHandler.isDone))
            .Build(),

        // The format numbers GetAudioClip takes (the clips it hands over are bound with the engine's sound classes).
        LuaBind.Enum<AudioType>(""),

        LuaBind.Class<DownLoadManager>(LuaModules.Pelo)
            .Member(nameof(DownLoadManager.Instance)).Method(nameof(DownLoadManager.CreateDownLoad))
            .Method(nameof(DownLoadManager.CloseDL)).Member(nameof(DownLoadManager.GetCount))
            .Build(),

        LuaBind.Class<HttpDownLoader>(LuaModules.Pelo)
            .Member(nameof(HttpDownLoader.preesNum)).Member(nameof(HttpDownLoader.threadCount))
            .Build(),
    ];

    /// <summary>
    /// Names come from the interface but are looked up on T, so T must expose them as public
    /// members; an explicit interface implementation would make Member throw.
    /// </summary>
    private static LuaClass SectionClass<T>() where T : IMultipartFormSection =>
        LuaBind.Class<T>("").Constructors()
            .Member(nameof(IMultipartFormSection.sectionName)).Member(nameof(IMultipartFormSection.sectionData))
            .Member(nameof(IMultipartFormSection.fileName)).Member(nameof(IMultipartFormSection.contentType))
            .Build();
}
