using System.Text;

namespace Finora.Engine.Web;

/// <summary>A named form field; text is sent as UTF-8.</summary>
public sealed class MultipartFormDataSection : IMultipartFormSection
{
    // Declared first: Lua strings are byte strings and bind to this overload, so their bytes go unchanged.
    public MultipartFormDataSection(string? name, byte[] data, string? contentType = null)
    {
        sectionName = name;
        sectionData = data ?? [];
        this.contentType = contentType;
    }

    public MultipartFormDataSection(string? name, string data, string? contentType = null)
        : this(name, Encoding.UTF8.GetBytes(data ?? ""), contentType ?? "text/plain; charset=utf-8")
    {
    }

    public MultipartFormDataSection(string data) : this(null, data)
    {
    }

    public string? sectionName { get; }
    public byte[] sectionData { get; }
    public string? fileName => null;
    public string? contentType { get; }
}
