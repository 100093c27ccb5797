using System.Reflection;

namespace Pelo;

public static partial class Vg_Tools
{
    /// <summary>An independent deep copy of a serializable value: nothing reachable from it is shared with the source.</summary>
    public static object? DeepCopy(object? obj) => SerializableGraphCopier.Copy(obj);

    /// <summary>
    /// A text or plain value unchanged; otherwise a new instance of the object's own type whose instance
    /// fields hold deep copies of the source's fields. A field whose copy fails keeps its default.
    /// </summary>
    public static T? DeepCopy<T>(T? obj)
    {
        if (obj is null) return default;
        var type = obj.GetType();
        if (obj is string || type.IsValueType) return obj;

        var copy = Activator.CreateInstance(type, nonPublic: true)!;
        // Static fields are process-wide state, not part of the object: copying them would replace shared values.
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                try
                {
                    field.SetValue(copy, DeepCopy(field.GetValue(obj)));
                }
                catch (Exception)
                {
                    // Spec'd: a field that cannot be copied keeps its default.
                }
            }
        }
        return (T)copy;
    }
}
