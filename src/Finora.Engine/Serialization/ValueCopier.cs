using System.Collections;

namespace Finora.Engine.Serialization;

/// <summary>
/// Deep-copies saved values for <see cref="Object.Instantiate(Object, Transform?, bool)"/>: scene
/// objects inside the cloned tree are replaced by their clones, those outside are kept, assets
/// are shared, structs, serializable classes, arrays and lists are copied.
/// </summary>
internal static class ValueCopier
{
    /// <summary>Nesting of serializable classes deeper than this is cut (it is usually a cycle).</summary>
    public const int MaxDepth = 10;

    public static void CopyMembers(object source, object target, IReadOnlyDictionary<Object, Object> clones, string context)
    {
        foreach (var member in TypeModel.For(source.GetType()).Members)
        {
            try
            {
                member.Set(target, Copy(member.Get(source), member.Shape, clones, 0));
            }
            catch (Exception e)
            {
                Debug.LogWarning($"Instantiate: could not copy {context}.{member.Name}: {e.Message}");
            }
        }
    }

    private static object? Copy(object? value, ValueShape shape, IReadOnlyDictionary<Object, Object> clones, int depth)
    {
        if (value == null) return null;
        switch (shape.Kind)
        {
            case ValueKind.SceneObject:
                return clones.TryGetValue((Object)value, out var clone) ? clone : value;
            case ValueKind.Composite:
                return CopyComposite(value, clones, depth);
            case ValueKind.Array:
                {
                    var source = (Array)value;
                    var elementShape = ValueShape.Of(shape.Element!);
                    var copy = Array.CreateInstance(shape.Element!, source.Length);
                    for (var i = 0; i < source.Length; i++) copy.SetValue(Copy(source.GetValue(i), elementShape, clones, depth), i);
                    return copy;
                }
            case ValueKind.List:
                {
                    var source = (IList)value;
                    var elementShape = ValueShape.Of(shape.Element!);
                    var copy = (IList)TypeModel.For(shape.Plain).Create();
                    foreach (var item in source) copy.Add(Copy(item, elementShape, clones, depth));
                    return copy;
                }
            default:
                return value; // primitives and enums are values; assets are shared
        }
    }

    private static object? CopyComposite(object value, IReadOnlyDictionary<Object, Object> clones, int depth)
    {
        var model = TypeModel.For(value.GetType());
        if (model.IsPlainData) return value; // a boxed struct of plain values is already a copy
        if (depth >= MaxDepth)
        {
            Debug.LogWarning($"Instantiate: {value.GetType().Name} nested deeper than {MaxDepth} levels is not copied");
            return null;
        }
        var copy = model.Create();
        foreach (var member in model.Members) member.Set(copy, Copy(member.Get(value), member.Shape, clones, depth + 1));
        return copy;
    }
}
