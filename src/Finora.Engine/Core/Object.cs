namespace Finora.Engine.Core;

/// <summary>
/// Base of every engine object. A destroyed object compares equal to null through the
/// overloaded operators and <see cref="IsNull"/>, so stale references read as gone.
/// </summary>
public class Object
{
    private static int _nextInstanceId;

    private readonly int _instanceId = Interlocked.Increment(ref _nextInstanceId);
    private string _name = "";

    /// <summary>True once the object has been destroyed (end of frame for Destroy, at once for DestroyImmediate).</summary>
    internal bool IsDestroyedInternal
    {
        get => _destroyed;
        set
        {
            _destroyed = value;
            SceneVersion.StateChanged();
        }
    }

    private bool _destroyed;

    /// <summary>True between Destroy and the end-of-frame pass that carries it out.</summary>
    internal bool IsDestroyQueued;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Unique per object for the life of the process.</summary>
    public int GetInstanceID() => _instanceId;

    /// <summary>True for null and for destroyed objects.</summary>
    public static bool IsNull(Object? obj) => obj is null || obj.IsDestroyedInternal;

    /// <summary>
    /// Destroys a GameObject (with its subtree) or a component at the end of the frame, or
    /// after <paramref name="t"/> seconds of scaled time.
    /// </summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (IsNull(obj)) return;
        DestroyQueue.Enqueue(obj!, t);
    }

    /// <summary>Destroys at once, calling OnDisable and OnDestroy now. Prefer <see cref="Destroy"/> during a frame.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (IsNull(obj)) return;
        DestroyQueue.DestroyNow(obj!);
    }

    /// <summary>Keeps the object's root GameObject alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object? target)
    {
        var go = target switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (IsNull(go))
        {
            Debug.LogWarning("DontDestroyOnLoad needs a live GameObject or component");
            return;
        }
        go!.transform.root.gameObject.IsDontDestroyOnLoad = true;
    }

    public static T Instantiate<T>(T original) where T : Object => (T)Instantiate((Object)original, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object => (T)Instantiate((Object)original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : Object =>
        (T)Instantiate((Object)original, parent, instantiateInWorldSpace);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Object
    {
        var clone = Instantiate(original, parent, false);
        var transform = clone switch
        {
            GameObject g => g.transform,
            Component c => c.transform,
            _ => null,
        };
        if (transform is not null)
        {
            transform.SetPositionAndRotation(position, rotation);
        }
        return clone;
    }

    /// <summary>
    /// Clones <paramref name="original"/> (a GameObject, or a component whose GameObject is cloned) under
    /// <paramref name="parent"/> with the scene serializer; <paramref name="worldPositionStays"/> keeps the
    /// original's world pose under the new parent.
    /// </summary>
    public static Object Instantiate(Object original, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (IsNull(original)) throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        return ObjectCloner.Instantiate(original, parent, worldPositionStays);
    }

    /// <summary>Every live component or GameObject of type T in the scene, active ones only unless asked.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Object
    {
        var found = new List<T>();
        SceneGraph.Collect(found, includeInactive);
        return found.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Object
    {
        var found = new List<T>();
        SceneGraph.Collect(found, includeInactive);
        return found.Count > 0 ? found[0] : null;
    }

    public static bool operator ==(Object? a, Object? b)
    {
        var aNull = IsNull(a);
        var bNull = IsNull(b);
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    /// <summary>True for a live object.</summary>
    public static implicit operator bool(Object? obj) => !IsNull(obj);

    public override bool Equals(object? other) => other is Object o ? this == o : other is null && IsDestroyedInternal;

    public override int GetHashCode() => _instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";
}
