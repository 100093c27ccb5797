namespace Finora.Lua.Tests;

/// <summary>Tests that use process-wide state (the engine world, the script loader instance) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string Name = "engine world and script loader";
}
