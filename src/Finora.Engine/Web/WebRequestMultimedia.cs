namespace Finora.Engine.Web;

/// <summary>Web requests that download media assets.</summary>
public static class WebRequestMultimedia
{
    /// <summary>GET url decoded as an audio clip of <paramref name="audioType"/>.</summary>
    public static WebRequest GetAudioClip(string url, AudioType audioType) =>
        new(url, WebRequest.kHttpVerbGET, new DownloadHandlerAudioClip(url, audioType), null);
}
