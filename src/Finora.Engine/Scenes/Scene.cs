namespace Finora.Engine.Scenes;

/// <summary>A loaded scene: its name, the file it came from (empty for scenes built in code) and a handle.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal Scene(int handle, string name, string path)
    {
        this.handle = handle;
        this.name = name;
        this.path = path;
    }

    public int handle { get; }

    public string name { get; }

    public string path { get; }

    /// <summary>True for the active scene.</summary>
    public bool isLoaded => handle != 0 && SceneManager.GetActiveScene().handle == handle;

    public bool IsValid() => handle != 0;

    /// <summary>The roots of the active scene: every root object not kept across loads.</summary>
    public GameObject[] GetRootGameObjects() =>
        isLoaded ? SceneGraph.Roots.Where(r => !r.IsDontDestroyOnLoad && !Object.IsNull(r)).ToArray() : [];

    public int rootCount => GetRootGameObjects().Length;

    public bool Equals(Scene other) => handle == other.handle;
    public override bool Equals(object? obj) => obj is Scene other && Equals(other);
    public override int GetHashCode() => handle;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => name ?? "";
}
