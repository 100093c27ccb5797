/*
 * Holds one file's bytes and labels, fixed at construction, for UploadHandlerMultipartForm to turn
 * into a form part.
 */
namespace Finora.Engine.Web;

/// <summary>A file in a multipart form; the content type defaults to "application/octet-stream".</summary>
public sealed class MultipartFormFileSection : IMultipartFormSection
{
    public MultipartFormFileSection(string? name, byte[] data, string? fileName, string? contentType)
    {
        sectionName = name;
        sectionData = data ?? [];
        // UploadHandlerMultipartForm leaves out the filename attribute when the name is empty, so
        // null and "" both get a default here.
        this.fileName = string.IsNullOrEmpty(fileName) ? "file.dat" : fileName;
        this.contentType = string.IsNullOrEmpty(contentType) ? "application/octet-stream" : contentType;
    }

    public MultipartFormFileSection(byte[] data) : this(null, data, null, null)
    {
    }

    public string? sectionName { get; }
    public byte[] sectionData { get; }
    public string? fileName { get; }
    public string? contentType { get; }
}
