namespace Finora.Engine.Web;

/// <summary>Keeps the body and decodes it into an <see cref="AudioClip"/> of the given format.</summary>
public class DownloadHandlerAudioClip : DownloadHandlerBuffer
{
    private readonly string _clipName;

    public DownloadHandlerAudioClip(string url, AudioType audioType)
    {
        this.audioType = audioType;
        _clipName = ClipName(url);
    }

    public AudioType audioType { get; }

    /// <summary>The decoded clip once the request is done; null before or when decoding failed.</summary>
    public AudioClip? audioClip { get; private set; }

    protected internal override void CompleteContent() => audioClip = AudioClipDecoder.Decode(data ?? [], audioType, _clipName);

    // The clip is named after the file, without folders, query or extension.
    private static string ClipName(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url.Split('?', '#')[0];
        return Path.GetFileNameWithoutExtension(Uri.UnescapeDataString(path.TrimEnd('/')));
    }
}
