using Finora.Engine;

/// <summary>Shortcuts for Lua that the engine's own classes do not offer conveniently.</summary>
public static partial class ExtendTools
{
    /// <summary>A new empty list of multipart form sections, filled by Lua and sent with <see cref="UCWebRequest.Post"/>.</summary>
    public static List<IMultipartFormSection> GetIMultipartFormSectionList() => new();
}
