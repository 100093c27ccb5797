namespace Finora.Engine.Tests.Platform;

/// <summary>
/// Tests that change process-wide engine state (Application, Settings, Input, Screen, scenes)
/// run in this collection: one at a time and apart from every parallel test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineGlobalStateCollection
{
    public const string Name = "Engine global state";
}
