namespace Finora.Engine.Core;

/// <summary>Coordinate space for Translate and Rotate.</summary>
public enum Space
{
    World,
    Self,
}
