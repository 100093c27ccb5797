using Finora.Engine;
using Finora.Engine.Rendering;

namespace Finora.Framework.Tests.Web;

/// <summary>Tests that run a headless engine host share the engine's process-wide world, so they never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineWorld
{
    public const string Name = "Engine world";

    public static EngineHost NewHost() => new(new HeadlessRenderBackend(320, 240));
}
