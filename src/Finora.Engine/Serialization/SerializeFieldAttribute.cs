namespace Finora.Engine.Serialization;

/// <summary>Makes a non-public field part of the saved and cloned state of a component or serializable type.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute;
