using Finora.Engine.Rendering;
using Finora.Engine.Tests.Platform;

namespace Finora.Engine.Tests.Scenes;

/// <summary>A fresh headless engine and scene manager per test, a temp content folder, the log captured.</summary>
[Collection(EngineGlobalStateCollection.Name)]
public abstract class SceneTestBase : IDisposable
{
    protected SceneTestBase()
    {
        Application.Reset();
        SceneManager.Reset();
        Host = new EngineHost(new HeadlessRenderBackend());
        Content = new TempFolder();
        Application.contentPath = Content.Path;
        Log = new CaptureLogSink();
        DestroyWitness.Destroyed.Clear();
    }

    protected EngineHost Host { get; }
    protected TempFolder Content { get; }
    protected CaptureLogSink Log { get; }

    protected IEnumerable<string> Warnings => Log.Entries.Where(e => e.Type >= LogType.Warning).Select(e => e.Message);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        SceneManager.Reset();
        PrefabSerializer.AssetResolver = null;
        Application.Reset();
        Content.Dispose();
    }
}
