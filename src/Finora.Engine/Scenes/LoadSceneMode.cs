namespace Finora.Engine.Scenes;

/// <summary>How a scene was loaded; scenes replace each other (Single).</summary>
public enum LoadSceneMode
{
    Single,
}
