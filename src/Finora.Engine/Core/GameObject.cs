/*
 * Holds a scene node's components and active state, and offers the lookups and messages that walk
 * the hierarchy through the Transform. Construction attaches a Transform, registers the object as
 * a root and then adds components, each behaviour being activated through Lifecycle as it arrives.
 * SetActive records the object's own flag and hands over to Lifecycle only when the effective
 * state changes. Searches skip destroyed components, and unless told otherwise inactive objects
 * too. Messages go through MessageDispatcher, while the static finders delegate to SceneGraph.
 */
namespace Finora.Engine.Core;

/// <summary>
/// A node of the scene: a name, tag, layer, active flag, a Transform and components.
/// Created active at the scene root.
/// </summary>
public sealed class GameObject : Object
{
    internal const string DefaultTag = "Untagged";

    /// <summary>
    /// Includes the Transform, which is added first; an upgrade to RectTransform reuses its slot,
    /// so component order is kept.
    /// </summary>
    internal readonly List<Component> Components = new(4);
    /// <summary>
    /// Refers to the same instance as the entry in Components; ReplaceTransform must change both
    /// together.
    /// </summary>
    private Transform _transform;
    private string _tag = DefaultTag;
    private int _layer;
    /// <summary>
    /// The object's own wish, kept even while an inactive ancestor overrides it.
    /// </summary>
    private bool _activeSelf = true;

    /// <summary>Cached: active itself and every ancestor active.</summary>
    internal bool ActiveInHierarchyInternal;

    /// <summary>Set on roots that survive scene loads.</summary>
    internal bool IsDontDestroyOnLoadFlag;

    public GameObject() : this("New Game Object") { }

    /// <summary>
    /// The explicit empty array selects the main constructor; the name alone would bind to this one
    /// again.
    /// </summary>
    public GameObject(string name) : this(name, Type.EmptyTypes) { }

    /// <summary>Creates the object and adds the given components (a RectTransform replaces the Transform).</summary>
    public GameObject(string name, params Type[] components)
    {
        this.name = name;
        var wantsRect = false;
        // Looks ahead for RectTransform so the right kind is created at once and no later
        // replacement is needed.
        foreach (var type in components)
        {
            if (type == typeof(RectTransform)) wantsRect = true;
        }
        _transform = wantsRect ? new RectTransform() : new Transform();
        _transform.Attach(this);
        Components.Add(_transform);
        // Must be set before the components are added, because AddComponentInstance activates a
        // behaviour only when this flag is true.
        ActiveInHierarchyInternal = true;
        SceneGraph.AddRoot(this);
        // Components are added in the order given, so one listed later is not yet present when an
        // earlier behaviour is activated.
        foreach (var type in components)
        {
            // The transform exists already; passing these types on would only log the warning in
            // ReplaceTransform.
            if (type == typeof(RectTransform) || type == typeof(Transform)) continue;
            AddComponent(type);
        }
    }

    /// <summary>
    /// Returns a different instance after an upgrade to RectTransform, so a reference taken earlier
    /// then points to a destroyed Transform.
    /// </summary>
    public Transform transform => _transform;

    /// <summary>This object: lets code written against components read the same on objects.</summary>
    public GameObject gameObject => this;

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? DefaultTag : value;
    }

    /// <summary>Layer 0..31; cameras filter by it.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            // The unsigned cast checks both ends at once: -1 becomes 4294967295 and is rejected
            // like 32.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Turns false as soon as the object is marked destroyed, even if the cached flag is still
    /// true.
    /// </summary>
    public bool activeInHierarchy => ActiveInHierarchyInternal && !IsDestroyedInternal;

    /// <summary>True when this object's root survives scene loads.</summary>
    public bool IsDontDestroyOnLoad
    {
        // The getter asks the root, so a child reports its root's flag, while the setter writes
        // this object's own flag and therefore takes effect for the hierarchy only on a root.
        get => _transform.root.gameObject.IsDontDestroyOnLoadFlag;
        internal set => IsDontDestroyOnLoadFlag = value;
    }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Activates or deactivates this object; children follow unless they are inactive themselves.</summary>
    public void SetActive(bool value)
    {
        // Repeating the current value does nothing, so callbacks are not triggered twice.
        if (_activeSelf == value || IsDestroyedInternal) return;
        _activeSelf = value;
        SceneVersion.StateChanged();
        var parent = _transform.parent;
        // Under an inactive parent, SetActive(true) only stores the flag: the result is false,
        // equals the cached state, and Lifecycle is not called.
        var shouldBeActive = value && (parent is null || parent.gameObject.ActiveInHierarchyInternal);
        if (shouldBeActive != ActiveInHierarchyInternal)
        {
            Lifecycle.SetHierarchyActive(this, shouldBeActive);
        }
    }

    /// <summary>
    /// The cast holds for a refused Transform as well, since the existing one is returned in its
    /// place.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(typeof(T), new T());

    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        // Checked before creating an instance, so a wrong or abstract type gives a clear
        // ArgumentException. The type also needs a public parameterless constructor for Activator.
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException($"{componentType.Name} is not a concrete Component type", nameof(componentType));
        }
        return AddComponentInstance(componentType, (Component)Activator.CreateInstance(componentType)!);
    }

    /// <summary>
    /// Shared end of both AddComponent forms. The result may differ from the instance passed in,
    /// because a Transform goes to ReplaceTransform.
    /// </summary>
    private Component AddComponentInstance(Type type, Component component)
    {
        if (IsDestroyedInternal) throw new InvalidOperationException($"cannot add {type.Name} to destroyed GameObject \"{name}\"");
        if (component is Transform newTransform)
        {
            return ReplaceTransform(newTransform);
        }
        // Attach and the list entry come before activation, so code run by Lifecycle can already
        // reach the owner and find this component.
        component.Attach(this);
        Components.Add(component);
        if (component is Behaviour behaviour && ActiveInHierarchyInternal)
        {
            Lifecycle.Activate(behaviour);
        }
        return component;
    }

    /// <summary>Only the Transform to RectTransform upgrade is allowed; the existing one is returned otherwise.</summary>
    private Transform ReplaceTransform(Transform replacement)
    {
        if (replacement is RectTransform && _transform is not RectTransform)
        {
            replacement.Attach(this);
            // Takes over from the old Transform while _transform still refers to it; the slot
            // lookup on the next line depends on that too.
            replacement.TakeOver(_transform);
            Components[Components.IndexOf(_transform)] = replacement;
            // Marks the old Transform so that holders of it can tell it is gone; the object itself
            // lives on.
            _transform.IsDestroyedInternal = true;
            _transform = replacement;
            return replacement;
        }
        Debug.LogWarning($"GameObject \"{name}\" already has a {_transform.GetType().Name}");
        return _transform;
    }

    /// <summary>
    /// Returns the first match in the order of adding. T may be an interface, as the constraint
    /// only asks for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T match && !list[i].IsDestroyedInternal) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (type.IsInstanceOfType(list[i]) && !list[i].IsDestroyedInternal) return list[i];
        }
        return null;
    }

    /// <summary>Finds a component by its type's name (full or short).</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in Components)
        {
            if (c.IsDestroyedInternal) continue;
            // Walks up the base types and stops before Component, so the name of a base class such
            // as "Behaviour" finds a derived component.
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName) return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating a new array.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    /// <summary>
    /// Appends without clearing, which lets the child and parent searches gather many objects into
    /// one list.
    /// </summary>
    private void AppendComponents<T>(List<T> results) where T : class
    {
        foreach (var c in Components)
        {
            if (c is T match && !c.IsDestroyedInternal) results.Add(match);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Stopping here skips the whole subtree, since nothing below an inactive object can be
        // active.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = _transform.Children;
        // Depth first: a child's entire subtree is searched before its next sibling.
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first), depth first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(includeInactive, results);
    }

    /// <summary>
    /// Kept apart from the public overload because that one clears the list, and recursing through
    /// it would lose earlier results.
    /// </summary>
    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        AppendComponents(results);
        var children = _transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].gameObject.CollectInChildren(includeInactive, results);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t.parent)
        {
            // Skips rather than stops: an inactive object can still have an active parent.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        for (var t = _transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            t.gameObject.AppendComponents(results);
        }
        // Nearest first: this object's components, then each ancestor's up to the root.
        return results.ToArray();
    }

    /// <summary>Calls the method of that name on every behaviour of this object; inactive objects receive nothing.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        // On an inactive object the dispatcher is not called, so the default option logs the
        // missing receiver.
        var received = activeInHierarchy && MessageDispatcher.Send(this, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
        {
            Debug.LogError($"SendMessage {methodName} has no receiver on \"{name}\"");
        }
    }

    /// <summary>Like <see cref="SendMessage"/> on this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!Broadcast(methodName, value) && options == SendMessageOptions.RequireReceiver)
        {
            Debug.LogError($"BroadcastMessage {methodName} has no receiver on \"{name}\"");
        }
    }

    /// <summary>
    /// Returns whether any object in the active subtree received the message, so one receiver
    /// anywhere prevents the error.
    /// </summary>
    private bool Broadcast(string methodName, object? value)
    {
        if (!activeInHierarchy) return false;
        var received = MessageDispatcher.Send(this, methodName, value);
        var children = _transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            // The compound operator evaluates its right side every time; a short-circuiting ||
            // would stop delivering after the first receiver.
            received |= children[i].gameObject.Broadcast(methodName, value);
        }
        return received;
    }

    /// <summary>Finds an active object by name, or by path ("a/b/c", "/root/child") from a root.</summary>
    public static GameObject? Find(string name) => SceneGraph.Find(name);

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => SceneGraph.FindWithTag(tag);

    /// <summary>
    /// Same lookup as FindWithTag under a second name.
    /// </summary>
    public static GameObject? FindGameObjectWithTag(string tag) => SceneGraph.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => SceneGraph.FindAllWithTag(tag);
}
