using System.Net.Http.Headers;

namespace Finora.Engine;

/// <summary>Sends a list of form sections as "multipart/form-data" with a fresh boundary.</summary>
public sealed class UploadHandlerMultipartForm : UploadHandler
{
    private readonly IReadOnlyList<IMultipartFormSection> _sections;

    public UploadHandlerMultipartForm(IEnumerable<IMultipartFormSection>? sections)
    {
        _sections = (sections ?? []).Where(s => s is not null).ToArray();
        Boundary = "----FinoraForm" + Guid.NewGuid().ToString("N");
        contentType = "multipart/form-data; boundary=" + Boundary;
    }

    public string Boundary { get; }

    public override long? Length => null;

    protected override HttpContent CreateContent(Action<long> reportSent)
    {
        var form = new MultipartFormDataContent(Boundary);
        foreach (var section in _sections)
        {
            var part = new ByteArrayContent(section.sectionData);
            if (!string.IsNullOrEmpty(section.contentType) && MediaTypeHeaderValue.TryParse(section.contentType, out var type))
                part.Headers.ContentType = type;
            var disposition = new ContentDispositionHeaderValue("form-data");
            if (!string.IsNullOrEmpty(section.sectionName)) disposition.Name = Quote(section.sectionName);
            if (!string.IsNullOrEmpty(section.fileName)) disposition.FileName = Quote(section.fileName);
            part.Headers.ContentDisposition = disposition;
            form.Add(part);
        }
        return form;
    }

    // Quotes and line breaks in names would break the part header.
    private static string Quote(string value) =>
        "\"" + value.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "").Replace("\n", "") + "\"";
}
