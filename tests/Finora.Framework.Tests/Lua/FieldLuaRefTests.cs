using Finora.Engine;
using Finora.Engine.Rendering;
using Finora.Framework.Tests.App;
using Finora.Lua;
using Pelo;

namespace Finora.Framework.Tests.Lua;

/// <summary>
/// The first field in play (cannon firing, bullets, nets and coins from Lua pools) makes no new Lua
/// references once warm: each would be an object for the finaliser thread.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class FieldLuaRefTests : IDisposable
{
    private const float FrameTime = 1f / 60f;
    private readonly FrameworkSandbox _box = new();
    private readonly EngineHost _host;

    public FieldLuaRefTests()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(SourceGameFolder.Find(), "Field"), "*.lua"))
            _box.Write("data/Field/" + Path.GetFileName(file), File.ReadAllText(file));
        _box.Write("data/Main.lua", "function Main() Field = require('Field/Field').Start({ seed = 7 }) end\n");
        _box.Write("data/StreamingAssets/pelou/FrameworkConfig.ini", "DebugMode=true\n");
        KoColliderManager.ResetForTests();
        EntityManager.Instance.m_entitys.Clear();
        _host = new EngineHost(new HeadlessRenderBackend());
        MainScene.Build();
        _host.Step(1, FrameTime);
    }

    public void Dispose()
    {
        Input.Inject.MouseButton(0, false);
        foreach (var name in new[] { LuaMgr.ObjectName, MainScene.ObjectName })
        {
            var owner = GameObject.Find(name);
            if (owner != null) Finora.Engine.Object.DestroyImmediate(owner);
        }
        _host.Dispose();
        _box.Dispose();
    }

    [Fact]
    public void FiringFramesOfAWarmFieldLeaveNothingForTheFinalizerThread()
    {
        Assert.True(Pelo.Main.IsCollisionWorldTicked, string.Join("\n", _box.Log.Messages));
        Input.Inject.MouseMove(Screen.width * 0.6f, Screen.height * 0.3f);
        Input.Inject.MouseButton(0, true);
        _host.Step(600, FrameTime); // ten seconds: the Lua pools are warm
        // What is already there (the runtime's own finalizable objects, e.g. dynamic methods of earlier
        // tests going round the queue) is the baseline; the frames may add nothing to it.
        long baseline = PendingAfterFullCollection();
        GC.WaitForPendingFinalizers();

        long referencesBefore = LuaRef.CreatedCount;
        _host.Step(300, FrameTime);
        long references = LuaRef.CreatedCount - referencesBefore;
        long added = PendingAfterFullCollection() - baseline;

        Assert.True(added <= 0, $"{added} more objects for the finalizer thread after 300 firing frames ({references} Lua references made)");
        Assert.True(KoColliderManager.m_bulletEntityPool.Count > 0, "no bullets were in flight");
    }

    private static long PendingAfterFullCollection()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        return GC.GetGCMemoryInfo(GCKind.FullBlocking).FinalizationPendingCount;
    }
}
