// Not ".Util": that namespace would hide the framework class Util in sibling test namespaces.
namespace Finora.Framework.Tests.Utilities;

/// <summary>
/// Tests of process-wide state (the timer scheduler, the screen): they run alone, after the parallel
/// collections, so no other test changes that state underneath them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialStateCollection
{
    public const string Name = "Process-wide utility state";
}
