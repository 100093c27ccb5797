namespace Pelo;

/// <summary>Kinds of entity the registry keeps (the spelling of <c>buttet</c> is the scripts').</summary>
public enum EntityType
{
    fish = 0,
    buttet = 1,
}
