namespace Finora.Engine.Web;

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

    /// <summary>The boundary between parts: letters, digits and dashes only, so it needs no quoting.</summary>
    public string Boundary { get; }

    public override long? Length => null;

    protected internal override HttpContent CreateContent(Action<long> reportSent)
    {
        var form = new MultipartFormDataContent(Boundary);
        foreach (var section in _sections)
        {
            var part = new ByteArrayContent(section.sectionData);
            var disposition = "form-data";
            if (!string.IsNullOrEmpty(section.sectionName)) disposition += $"; name=\"{Escape(section.sectionName)}\"";
            if (!string.IsNullOrEmpty(section.fileName)) disposition += $"; filename=\"{Escape(section.fileName)}\"";
            part.Headers.TryAddWithoutValidation("Content-Disposition", disposition);
            if (!string.IsNullOrEmpty(section.contentType)) part.Headers.TryAddWithoutValidation("Content-Type", Escape(section.contentType));
            form.Add(part);
        }
        // The content's own header quotes the boundary; send it the way contentType states it.
        form.Headers.Remove("Content-Type");
        form.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return form;
    }

    // Quotes and line breaks in names would end the header or the part; they are percent-encoded as browsers do.
    private static string Escape(string value) =>
        value.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal);
}
