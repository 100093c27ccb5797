namespace Finora.Engine.Core;

/// <summary>Null-and-destroyed checks that read naturally on any reference.</summary>
public static class ObjectExtensions
{
    /// <summary>True for null and for destroyed engine objects.</summary>
    public static bool IsDestroyed(this Object? obj) => Object.IsNull(obj);
}
