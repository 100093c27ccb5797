using System.Security.Cryptography;

namespace Finora.Engine.Assets;

/// <summary>A TrueType or OpenType font file; the render backend loads it on first use.</summary>
public class Font : Object
{
    /// <summary>Name of the folder under the cache folder that holds fonts read from bundles.</summary>
    public const string CacheFolderName = "fonts";

    public Font(string name, string path)
    {
        this.name = name;
        Path = path;
    }

    /// <summary>Path of the .ttf / .otf file.</summary>
    public string Path { get; }

    /// <summary>Backend-owned loaded font; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A font file (.ttf, .otf, .ttc); null and an error line when it is missing or not a font.</summary>
    public static Font? LoadFromFile(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path ?? "");
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Debug.LogError($"Font: no font file at \"{path}\"");
            return null;
        }
        try
        {
            Span<byte> head = stackalloc byte[4];
            using (var f = File.OpenRead(path))
            {
                if (f.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4 || !IsFontHeader(head))
                {
                    Debug.LogError($"Font: \"{path}\" is not a TrueType or OpenType font");
                    return null;
                }
            }
            return new Font(name, System.IO.Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Font: \"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A font from the bytes of a font file (a bundle entry). The backend reads fonts from files, so
    /// the bytes are kept once under the cache folder, named by their content.
    /// </summary>
    public static Font? FromBytes(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 4 || !IsFontHeader(bytes.AsSpan(0, 4)))
        {
            Debug.LogError($"Font: \"{name}\" is not a TrueType or OpenType font");
            return null;
        }
        var folder = System.IO.Path.Combine(Application.temporaryCachePath, CacheFolderName);
        var path = System.IO.Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(bytes)) + ".ttf");
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length)
            {
                Directory.CreateDirectory(folder);
                var partial = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
                File.WriteAllBytes(partial, bytes);
                File.Move(partial, path, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Font: \"{name}\" could not be kept in {folder}: {e.Message}");
            return null;
        }
        return new Font(name, path);
    }

    // TrueType (1.0 or 'true'), OpenType with CFF outlines ('OTTO') or a collection ('ttcf').
    private static bool IsFontHeader(ReadOnlySpan<byte> h) =>
        (h[0] == 0 && h[1] == 1 && h[2] == 0 && h[3] == 0) || h.SequenceEqual("OTTO"u8) || h.SequenceEqual("true"u8) || h.SequenceEqual("ttcf"u8);
}
