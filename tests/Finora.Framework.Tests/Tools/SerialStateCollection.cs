// Not ".Util": that namespace would hide the framework class Util in sibling test namespaces.
namespace Finora.Framework.Tests.Tools;

/// <summary>
/// Tests of process-wide state (the timer scheduler, the screen) join the framework's one serial
/// collection, so no other test changes that state underneath them.
/// </summary>
public static class SerialStateCollection
{
    public const string Name = Finora.Framework.Tests.App.FrameworkStateCollection.Name;
}
