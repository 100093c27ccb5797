using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Framework.Tests.Web;

/// <summary>Tests that run a headless engine host share the engine's process-wide world: they join the framework's one serial collection.</summary>
public static class EngineWorld
{
    public const string Name = Finora.Framework.Tests.App.FrameworkStateCollection.Name;

    public static EngineHost NewHost() => new(new HeadlessRenderBackend(320, 240));
}
