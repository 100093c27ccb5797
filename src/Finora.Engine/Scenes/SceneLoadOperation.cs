namespace Finora.Engine.Scenes;

/// <summary>
/// A scene load in progress. It is carried out at the start of a later frame; while
/// <see cref="AsyncOperation.allowSceneActivation"/> is false it waits at progress 0.9.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName) => this.sceneName = sceneName;

    public string sceneName { get; }

    /// <summary>Why the scene could not be loaded, or null.</summary>
    public string? error { get; private set; }

    internal void SetProgress(float value) => progress = value;

    internal void Finish(string? failure)
    {
        error = failure;
        Complete();
    }
}
