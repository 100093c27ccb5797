namespace Finora.Engine.Core;

/// <summary>Whether a named message without any receiving method is an error.</summary>
public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}
