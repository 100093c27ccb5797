namespace Finora.Engine.Assets;

/// <summary>A TrueType font file; the render backend loads it on first use.</summary>
public class Font : Object
{
    public Font(string name, string path)
    {
        this.name = name;
        Path = path;
    }

    /// <summary>Path of the .ttf / .otf file.</summary>
    public string Path { get; }

    /// <summary>Backend-owned loaded font; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }
}
