using System.Collections;
using System.Text;
using Finora.Engine;
using Finora.Lua;
using Pelo;

/// <summary>
/// Non-blocking HTTP for Lua: each call runs one request in its own frame task on the "WebRequest" object and
/// calls its callback once, on the main thread. No queue, no retry, no limit. Destroying the object stops every
/// running request without callbacks, and so does the close of the Lua state a request's callback belongs to.
/// </summary>
public sealed class UCWebRequest : Behaviour, ILuaCallbackHolder
{
    /// <summary>Whole-request time-out of the two data downloads, seconds.</summary>
    public const int DataTimeoutSeconds = 30;

    private const string JsonContentType = "application/json;charset=utf-8";

    public static UCWebRequest? instance;

    // Each request sent and not yet done, with the caller's callback.
    private readonly Dictionary<WebRequest, Delegate?> _inFlight = new();

    /// <summary>Requests sent and not yet done.</summary>
    internal int InFlightCount => _inFlight.Count;

    /// <summary>The live instance, created with its scene object "WebRequest" when absent or destroyed.</summary>
    public static UCWebRequest Instance => ServiceObject.Get(ref instance, "WebRequest");

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        StopAllFrameTasks();
        foreach (var request in _inFlight.Keys.ToArray()) request.Dispose();
        _inFlight.Clear();
        Debug.Log("WebRequest OnDestroy");
    }

    /// <summary>Stops, without a callback, every request whose callback belongs to a closed Lua state.</summary>
    public void DropClosedCallbacks()
    {
        var stopped = _inFlight.Where(r => LuaDelegateFactory.IsOfClosedState(r.Value)).Select(r => r.Key).ToArray();
        foreach (var request in stopped)
        {
            _inFlight.Remove(request);
            request.Dispose();
        }
        if (stopped.Length > 0) Debug.Log($"WebRequest: {stopped.Length} request(s) stopped: their callbacks belong to a closed Lua state");
    }

    /// <summary>GET url; the callback gets the request object in every case, released when it returns.</summary>
    public void Get(string url, Action<WebRequest>? actionResult) =>
        Run(WebRequest.Get(url), request => actionResult?.Invoke(request), release: true, caller: actionResult);

    /// <summary>GET url straight into a file; the callback gets the request object in every case.</summary>
    public void DownloadFile(string url, string downloadFilePathAndName, Action<WebRequest>? actionResult) =>
        Run(new WebRequest(url, WebRequest.kHttpVerbGET, new DownloadHandlerFile(downloadFilePathAndName), null),
            request => actionResult?.Invoke(request), release: false, caller: actionResult);

    /// <summary>GET url within 30 s; the callback gets the body as text, or nothing on failure.</summary>
    public void DownloadFileDataString(string url, Action<string?>? actionResult)
    {
        var request = WebRequest.Get(url);
        request.timeout = DataTimeoutSeconds;
        Run(request, r => actionResult?.Invoke(Failed(r) ? null : r.downloadHandler?.text ?? ""), release: false, caller: actionResult);
    }

    /// <summary>GET url within 30 s; the callback gets the body as bytes, or nothing on failure.</summary>
    public void DownloadFileDataBytes(string url, Action<byte[]?>? actionResult)
    {
        var request = WebRequest.Get(url);
        request.timeout = DataTimeoutSeconds;
        Run(request, r => actionResult?.Invoke(Failed(r) ? null : r.downloadHandler?.data ?? []), release: false, caller: actionResult);
    }

    /// <summary>GET url into a readable texture; the callback gets it, or nothing on failure.</summary>
    public void GetTexture(string url, Action<Texture2D?>? actionResult) =>
        Run(new WebRequest(url, WebRequest.kHttpVerbGET, new DownloadHandlerTexture(), null),
            r => actionResult?.Invoke(Failed(r) ? null : ((DownloadHandlerTexture)r.downloadHandler!).texture), release: false, caller: actionResult);

    /// <summary>Downloads url as an asset bundle; the callback gets it, or nothing after a logged failure.</summary>
    public void GetAssetBundle(string url, Action<AssetBundle?>? actionResult) =>
        Run(new WebRequest(url, WebRequest.kHttpVerbGET, new DownloadHandlerAssetBundle(), null), r =>
        {
            if (Failed(r))
            {
                Debug.LogError("GetAssetBundle isNetworkError or isHttpError url: " + url);
                actionResult?.Invoke(null);
                return;
            }
            actionResult?.Invoke(((DownloadHandlerAssetBundle)r.downloadHandler!).assetBundle);
        }, release: false, caller: actionResult);

    /// <summary>
    /// Downloads url as an audio clip of <paramref name="audioType"/> (WAV when left out); the callback gets the clip,
    /// and is not called at all when the request or the decoding fails. The request is released after the callback.
    /// </summary>
    public void GetAudioClip(string url, Action<AudioClip>? actionResult, AudioType audioType = AudioType.WAV) =>
        Run(WebRequestMultimedia.GetAudioClip(url, audioType), r =>
        {
            if (!Failed(r)) actionResult?.Invoke(((DownloadHandlerAudioClip)r.downloadHandler!).audioClip!);
        }, release: true, caller: actionResult);

    /// <summary>POST of a multipart form built from the sections; the callback gets the request object in every case.</summary>
    public void Post(string serverURL, List<IMultipartFormSection>? lstformData, Action<WebRequest>? actionResult) =>
        Run(new WebRequest(serverURL, WebRequest.kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerMultipartForm(lstformData)),
            request => actionResult?.Invoke(request), release: false, caller: actionResult);

    /// <summary>POST of JSON; logs the response code and hands over the request object, released when the callback returns.</summary>
    public void PostJson(string serverURL, string jsonData, Action<WebRequest>? actionResult) =>
        Run(JsonPost(serverURL, jsonData), request =>
        {
            Debug.Log(request.responseCode);
            actionResult?.Invoke(request);
        }, release: true, caller: actionResult);

    /// <summary>POST of JSON; logs the response code and hands over the body text, or the error text on failure.</summary>
    public void PostJsonEa(string serverURL, string jsonData, Action<string?>? actionResult) =>
        Run(JsonPost(serverURL, jsonData), request =>
        {
            Debug.Log(request.responseCode);
            actionResult?.Invoke(Failed(request) ? request.error : request.downloadHandler?.text ?? "");
        }, release: false, caller: actionResult);

    /// <summary>PUT of contentBytes as the raw body without a content type; the callback gets true on success.</summary>
    public void UploadByPut(string url, byte[]? contentBytes, Action<bool>? actionResult) =>
        Run(new WebRequest(url, WebRequest.kHttpVerbPUT, new DownloadHandlerBuffer(), new UploadHandlerRaw(contentBytes ?? []) { contentType = "" }),
            r => actionResult?.Invoke(!Failed(r)), release: false, caller: actionResult);

    /// <summary>A network error, an HTTP error status, or a body the handler could not process.</summary>
    private static bool Failed(WebRequest request) => request.result != WebRequestResult.Success;

    private static WebRequest JsonPost(string url, string jsonData)
    {
        var request = new WebRequest(url, WebRequest.kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(Encoding.UTF8.GetBytes(jsonData ?? "")));
        request.SetRequestHeader("Content-Type", JsonContentType);
        return request;
    }

    private void Run(WebRequest request, Action<WebRequest> onDone, bool release, Delegate? caller) => StartFrameTask(Send(request, onDone, release, caller));

    private IEnumerator Send(WebRequest request, Action<WebRequest> onDone, bool release, Delegate? caller)
    {
        _inFlight.Add(request, caller);
        yield return request.SendWebRequest();
        // Gone from the list: stopped because its callback's Lua state closed; there is no one to call.
        if (!_inFlight.Remove(request)) yield break;
        try
        {
            onDone(request);
        }
        finally
        {
            if (release) request.Dispose();
        }
    }
}
