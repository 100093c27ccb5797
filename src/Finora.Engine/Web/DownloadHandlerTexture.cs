namespace Finora.Engine.Web;

/// <summary>Keeps the body and decodes it into a <see cref="Texture2D"/> whose pixels stay readable.</summary>
public class DownloadHandlerTexture : DownloadHandlerBuffer
{
    /// <summary>The decoded texture once the request is done; null before or when decoding failed.</summary>
    public Texture2D? texture { get; private set; }

    protected internal override void CompleteContent()
    {
        var image = new Texture2D(1, 1);
        if (!image.LoadImage(data ?? [])) throw new InvalidDataException("the downloaded body is not a PNG or JPEG image");
        texture = image;
    }
}
