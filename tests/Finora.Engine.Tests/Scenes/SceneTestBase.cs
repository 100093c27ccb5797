/*
 * Gives each scene test clean engine statics and its own content folder, since xUnit creates the
 * class anew per test and disposes it afterwards.
 */
using Finora.Engine.Tests.Core;
using Finora.Engine.Tests.Platform;

namespace Finora.Engine.Tests.Scenes;

/// <summary>The headless engine of <see cref="EngineTestBase"/> plus a fresh scene manager and a temp content folder.</summary>
public abstract class SceneTestBase : EngineTestBase
{
    protected SceneTestBase()
    {
        Application.Reset();
        SceneManager.Reset();
        Content = new TempFolder();
        Application.contentPath = Content.Path;
        DestroyWitness.Destroyed.Clear();
    }

    protected TempFolder Content { get; }

    /// <summary>
    /// Includes everything ranked at or above Warning, so errors also break tests that allow no
    /// warnings.
    /// </summary>
    protected IEnumerable<string> Warnings => Log.Entries.Where(e => e.Type >= LogType.Warning).Select(e => e.Message);

    public override void Dispose()
    {
        SceneManager.Reset();
        PrefabSerializer.AssetResolver = null;
        Application.Reset();
        Content.Dispose();
        base.Dispose();
    }
}
