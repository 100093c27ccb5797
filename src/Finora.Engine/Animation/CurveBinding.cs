namespace Finora.Engine.Animation;

/// <summary>
/// What a curve drives: the object at <see cref="Path"/> below the animator ("" for its own
/// object), the component named <see cref="TypeName"/> there, and the member path on it
/// ("localPosition.x", "color.a", "sprite", any float or bool member, or a float field of a
/// struct member).
/// </summary>
internal sealed class CurveBinding
{
    public CurveBinding(string path, string typeName, string property)
    {
        Path = path ?? "";
        TypeName = typeName;
        Property = property;
        Key = Path + "|" + typeName + "|" + property;
    }

    public string Path { get; }
    public string TypeName { get; }
    public string Property { get; }

    /// <summary>The three parts in one string, to match bindings across clips.</summary>
    public string Key { get; }

    public AnimationCurve? Curve;
    public ObjectReferenceKeyframe[]? ObjectKeys;

    public float Duration => Curve?.duration ?? (ObjectKeys is { Length: > 0 } k ? k[^1].time : 0f);

    /// <summary>The object key in force at a time (the first before it starts).</summary>
    public Object? ObjectAt(float time)
    {
        var keys = ObjectKeys!;
        if (keys.Length == 0) return null;
        var value = keys[0].value;
        for (var i = 1; i < keys.Length && keys[i].time <= time; i++) value = keys[i].value;
        return value;
    }
}
