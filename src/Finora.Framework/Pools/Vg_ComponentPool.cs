/*
 * Routes each pool request to the collection kept for the object's type and creates that
 * collection on the first request. The entry points that take a type or an instance first run an
 * optional check that only logs; the generic ones rely on their constraints instead. The lookup
 * happens under the dictionary's lock, but the collection is then called after that lock is
 * released, so the lock guards the table and not the work inside a collection. Clearing and the
 * statistics snapshot hold it for their whole walk.
 */
using Finora.Engine;

namespace Pelo;

/// <summary>
/// Process-wide pool of reusable plain objects, one first-in-first-out queue per concrete type.
/// Safe to use from the network thread and the main thread at once.
/// </summary>
public static partial class Vg_ComponentPool
{
    /// <summary>
    /// Doubles as the lock object: each read or change of the table happens inside a lock on it.
    /// </summary>
    private static readonly Dictionary<Type, Vg_ComponentCollection> s_ReferenceCollections = new();
    /// <summary>
    /// Volatile because the checks read it without taking the lock, so a switch made on one thread
    /// is seen by the others.
    /// </summary>
    private static volatile bool m_EnableStrictCheck;

    /// <summary>When on, type checks and double-release checks log what they find; they never stop an operation.</summary>
    public static bool EnableStrictCheck
    {
        get => m_EnableStrictCheck;
        set => m_EnableStrictCheck = value;
    }

    /// <summary>Number of types that have a collection.</summary>
    public static int Count
    {
        get
        {
            lock (s_ReferenceCollections) return s_ReferenceCollections.Count;
        }
    }

    public static Vg_ComponentPoolInfo[] GetAllReferencePoolInfos()
    {
        lock (s_ReferenceCollections)
        {
            // Sizing and filling happen under one lock, so no type can be added in between and
            // push the index past the end.
            var infos = new Vg_ComponentPoolInfo[s_ReferenceCollections.Count];
            var index = 0;
            foreach (var collection in s_ReferenceCollections.Values)
            {
                infos[index++] = new Vg_ComponentPoolInfo(collection.ReferenceType, collection.UnusedReferenceCount,
                    collection.UsingReferenceCount, collection.AcquireReferenceCount, collection.ReleaseReferenceCount,
                    collection.AddReferenceCount, collection.RemoveReferenceCount);
            }
            return infos;
        }
    }

    /// <summary>Drops every idle member and forgets every collection.</summary>
    public static void ClearAll()
    {
        lock (s_ReferenceCollections)
        {
            foreach (var collection in s_ReferenceCollections.Values) collection.RemoveAll();
            // A later request for a forgotten type builds a new collection through
            // GetReferenceCollection.
            s_ReferenceCollections.Clear();
        }
    }

    /// <summary>
    /// The null-forgiving lookup holds because typeof(T) is never null, the only case in which the
    /// lookup returns null.
    /// </summary>
    public static T Acquire<T>() where T : class, Vg_IComponent, new() => GetReferenceCollection(typeof(T))!.Acquire<T>()!;

    public static Vg_IComponent Acquire(Type referenceType)
    {
        InternalCheckReferenceType(referenceType);
        return RequireCollection(referenceType).Acquire();
    }

    /// <summary>
    /// A null reference is logged and ignored, whereas a null type passed to the other methods ends
    /// in an ArgumentNullException.
    /// </summary>
    public static void Release(Vg_IComponent? reference)
    {
        if (reference == null)
        {
            Debug.Log("Reference is invalid.");
            return;
        }
        // The runtime type picks the collection, so an object held in a base-class or interface
        // variable still returns to the queue of its concrete type.
        var referenceType = reference.GetType();
        InternalCheckReferenceType(referenceType);
        RequireCollection(referenceType).Release(reference);
    }

    public static void Add<T>(int count) where T : class, Vg_IComponent, new() => RequireCollection(typeof(T)).Add<T>(count);

    public static void Add(Type referenceType, int count)
    {
        InternalCheckReferenceType(referenceType);
        RequireCollection(referenceType).Add(count);
    }

    /// <summary>
    /// Needs no new() constraint, since removing constructs no T. Naming a type not seen before
    /// still registers a collection for it.
    /// </summary>
    public static void Remove<T>(int count) where T : class, Vg_IComponent => RequireCollection(typeof(T)).Remove(count);

    public static void Remove(Type referenceType, int count)
    {
        InternalCheckReferenceType(referenceType);
        RequireCollection(referenceType).Remove(count);
    }

    public static void RemoveAll<T>() where T : class, Vg_IComponent => RequireCollection(typeof(T)).RemoveAll();

    public static void RemoveAll(Type referenceType)
    {
        InternalCheckReferenceType(referenceType);
        RequireCollection(referenceType).RemoveAll();
    }

    private static void InternalCheckReferenceType(Type? referenceType)
    {
        if (!m_EnableStrictCheck) return;
        if (referenceType == null)
        {
            Debug.Log("Reference type is invalid.");
            return;
        }
        // The two tests are independent: int logs both messages, while an abstract class
        // implementing Vg_IComponent logs just this one.
        if (!referenceType.IsClass || referenceType.IsAbstract)
            Debug.Log("Reference type is not a non-abstract class type.");
        if (!typeof(Vg_IComponent).IsAssignableFrom(referenceType))
            Debug.Log(string.Format("Reference type '{0}' is invalid.", referenceType.FullName));
    }

    private static Vg_ComponentCollection? GetReferenceCollection(Type? referenceType)
    {
        if (referenceType == null)
        {
            Debug.Log("ReferenceType is invalid.");
            return null;
        }
        // Lookup and insertion share one lock, so two threads asking for a new type at once get
        // the same collection.
        lock (s_ReferenceCollections)
        {
            if (!s_ReferenceCollections.TryGetValue(referenceType, out var collection))
            {
                collection = new Vg_ComponentCollection(referenceType);
                s_ReferenceCollections.Add(referenceType, collection);
            }
            return collection;
        }
    }

    // An absent type has no collection: the operation fails with a clear error instead of a null dereference.
    private static Vg_ComponentCollection RequireCollection(Type? referenceType) =>
        GetReferenceCollection(referenceType) ?? throw new ArgumentNullException(nameof(referenceType), "ReferenceType is invalid.");
}
