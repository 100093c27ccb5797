using Finora.Engine;

namespace Pelo;

/// <summary>The scene "Main": one scene object holding the <see cref="Main"/> behaviour.</summary>
public static class MainScene
{
    public const string Name = "Main";

    /// <summary>Name of the scene object that holds <see cref="Main"/>.</summary>
    public const string ObjectName = "Main";

    /// <summary>Registers the scene with the scene manager, so it can be loaded by name.</summary>
    public static void Register() => SceneManager.Register(Name, _ => Build());

    /// <summary>Creates the scene's object in the current scene and returns its behaviour.</summary>
    public static Main Build() => new GameObject(ObjectName).AddComponent<Main>();

    /// <summary>Registers the scene and loads it at the start of the next frame.</summary>
    public static void Load()
    {
        Register();
        SceneManager.LoadScene(Name);
    }

    /// <summary>
    /// Development boot: the engine content folder becomes the game's source folder (default: the
    /// repository's "game" folder found above the executable or the working folder), so scripts
    /// are read from the sources and an edited script shows on the next start. Then loads the scene.
    /// </summary>
    public static void LoadFromSource(string? gameFolder = null)
    {
        SourceGameFolder.UseAsContent(gameFolder);
        Load();
    }
}
