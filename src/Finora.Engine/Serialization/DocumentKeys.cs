/*
 * Fixes the JSON property names in one place, so the code that writes documents and the code that
 * reads them agree; changing a value orphans that property in files already saved.
 */
namespace Finora.Engine.Serialization;

/// <summary>Property names of scene and prefab documents.</summary>
internal static class DocumentKeys
{
    public const string Id = "id";
    public const string Name = "name";
    public const string Active = "active";
    public const string Tag = "tag";
    public const string Layer = "layer";
    public const string Components = "components";
    public const string Children = "children";
    public const string Type = "type";
    public const string Fields = "fields";
    public const string Objects = "objects";
}
