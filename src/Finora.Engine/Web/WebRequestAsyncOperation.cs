namespace Finora.Engine.Web;

/// <summary>The operation returned by <see cref="WebRequest.SendWebRequest"/>; done when the request is.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    internal void ReportProgress(float value) => progress = value;

    internal void Finish() => Complete();
}
