using Finora.Engine.Rendering;

namespace Finora.Lua.Tests;

/// <summary>A headless engine and a started Lua state that knows the engine's classes (and any others given).</summary>
[Collection(SerialCollection.Name)]
public abstract class EngineLuaTestBase : IDisposable
{
    protected EngineLuaTestBase(HeadlessRenderBackend? backend = null, IEnumerable<LuaClass>? classes = null)
    {
        Backend = backend ?? new HeadlessRenderBackend();
        Host = new EngineHost(Backend);
        Lua.Register(EngineLuaClasses.All());
        if (classes != null) Lua.Register(classes);
        Lua.Start();
    }

    protected HeadlessRenderBackend Backend { get; }

    protected EngineHost Host { get; }

    protected LuaState Lua { get; } = new();

    public void Dispose()
    {
        Lua.Dispose();
        Host.Dispose();
    }
}
