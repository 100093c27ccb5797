using System.Collections;
using System.Text.Json;
using Finora.Engine;
using Pelo;

public sealed partial class LaunchSceneManager
{
    /// <summary>Seconds one configuration-server request may take.</summary>
    public const int RequestTimeout = 5;

    /// <summary>Starts a chain of state requests unless one runs; <paramref name="completion"/> runs once at its end.</summary>
    private void StartStateRequests(Action? completion)
    {
        if (_requestRunning)
        {
            Log("A state request is running; no second one is started");
            return;
        }
        _requestRunning = true;
        StartFrameTask(RequestState(() =>
        {
            _requestRunning = false;
            completion?.Invoke();
        }));
    }

    /// <summary>
    /// One state request; on an error the same address once more, then the next address, each run as a
    /// nested request that carries the completion on. The completion runs once, after the first answer or the last failure.
    /// </summary>
    private IEnumerator RequestState(Action completion)
    {
        requestTimes++;
        Log("Request Params: " + AppConst.CurServerType + "," + packageNo + "," + versionCode + " (urlIndex:" + currUrlIndex + "  requestTimes:" + requestTimes + ")");
        var url = GetServerUrl(packageNo, versionCode, currUrlIndex, out var urlCount);
        if (Application.isEditor) Log("Url [" + url + "]");
        if (url == "")
        {
            Log("No configuration-server address for " + AppConst.CurServerType + ", Keep State: False");
            completion();
            yield break;
        }

        string? error;
        string body = "";
        using (var request = new WebRequest(url, WebRequest.kHttpVerbGET, new DownloadHandlerBounded(ConfigServers.MaxAnswerSize), null))
        {
            request.timeout = RequestTimeout;
            yield return request.SendWebRequest();
            error = request.result == WebRequestResult.Success ? null : request.error ?? request.result.ToString();
            if (error == null) body = request.downloadHandler?.text ?? "";
        }

        if (error != null)
        {
            Log("Response Error [" + url + "]：" + error);
            if (requestTimes < MaxRequestTimes)
            {
                yield return RequestState(completion);
                yield break;
            }
            if (currUrlIndex < urlCount - 1)
            {
                requestTimes = 0;
                currUrlIndex++;
                yield return RequestState(completion);
                yield break;
            }
            Log("Request Timeout, Keep State: False");
        }
        else
        {
            ReadState(body);
        }
        completion();
    }

    /// <summary>Takes "data"."ifRev" when "success" is true; a body that does not parse or lacks a member changes nothing.</summary>
    private void ReadState(string body)
    {
        try
        {
            using var json = JsonDocument.Parse(body);
            var root = json.RootElement;
            if (root.GetProperty("success").GetBoolean())
            {
                var reviewed = root.GetProperty("data").GetProperty("ifRev").GetBoolean();
                Main.isAppStoreReviewed = reviewed;
                SetAppStoreReviewState(versionCode, reviewed);
                Log("Response State: " + (reviewed ? "True" : "False"));
            }
            else
            {
                Log("Response State: False");
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log("Response does not read: " + e.Message);
        }
    }
}
