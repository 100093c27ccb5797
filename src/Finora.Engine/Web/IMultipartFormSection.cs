namespace Finora.Engine.Web;

/// <summary>One section of a multipart form: a named field or a file.</summary>
public interface IMultipartFormSection
{
    /// <summary>The field name, or null for an unnamed section.</summary>
    string? sectionName { get; }

    byte[] sectionData { get; }

    /// <summary>The file name of a file section, or null.</summary>
    string? fileName { get; }

    /// <summary>The section's Content-Type, or null for none.</summary>
    string? contentType { get; }
}
