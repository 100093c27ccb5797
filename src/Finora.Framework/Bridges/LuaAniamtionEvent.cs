using System.Globalization;
using System.Text;
using Finora.Engine;
using Finora.Engine.Animation;
using Finora.Lua;

/// <summary>
/// Adds animation events to the object's clips at run time and routes them to registered callbacks.
/// Each registration is named by its animation, time and argument; equal names share one entry and one
/// event on the clip. The argument's part of the name is a number this behaviour gives each distinct
/// argument, so two arguments never share a name (a hash code could).
/// </summary>
public sealed class LuaAniamtionEvent : Behaviour, ILuaCallbackHolder
{
    /// <summary>The function name the added animation events carry.</summary>
    public const string ReceiverName = nameof(OnAnimEvent);

    /// <summary>A callback taking the registration's argument.</summary>
    public delegate void ObjectDelegate(object? arg);

    /// <summary>A callback without argument.</summary>
    public delegate void VoidDelegate();

    private readonly object EMPTY_ARG = new();

    /// <summary>The animator on the same object, taken when the behaviour is created.</summary>
    public Animator? animator;

    /// <summary>Registrations by event name.</summary>
    public readonly Dictionary<string, LuaAnimEvent> eventsMap = new(StringComparer.Ordinal);

    private readonly StringBuilder strBuilder = new();

    // Equal arguments (the same object, an equal string or number, the same Lua table) get the same number.
    private readonly Dictionary<object, int> _argIds = new();

    /// <summary>One registration: its callbacks of either kind and the argument they get.</summary>
    public sealed class LuaAnimEvent
    {
        public object? arg0;
        public readonly List<ObjectDelegate> m_objectEvent = new();
        public readonly List<VoidDelegate> m_voidEvent = new();
        public string animName = "";
        public string animEventname = "";

        // What Invoke runs, copied once per change of the lists (a callback may change them while it runs).
        private ObjectDelegate[]? _objectSnapshot;
        private VoidDelegate[]? _voidSnapshot;

        public LuaAnimEvent(VoidDelegate callback) => AddListener(callback);

        public LuaAnimEvent(object? arg0, ObjectDelegate callback)
        {
            this.arg0 = arg0;
            AddListener(callback);
        }

        /// <summary>Adds a callback unless the same one (the same Lua function) is there already.</summary>
        public void AddListener(VoidDelegate callback)
        {
            if (!m_voidEvent.Exists(c => LuaDelegateFactory.SameTarget(c, callback))) m_voidEvent.Add(callback);
            _voidSnapshot = null;
        }

        public void AddListener(ObjectDelegate callback)
        {
            if (!m_objectEvent.Exists(c => LuaDelegateFactory.SameTarget(c, callback))) m_objectEvent.Add(callback);
            _objectSnapshot = null;
        }

        public void RemoveListener(VoidDelegate callback)
        {
            m_voidEvent.RemoveAll(c => LuaDelegateFactory.SameTarget(c, callback));
            _voidSnapshot = null;
        }

        public void RemoveListener(ObjectDelegate callback)
        {
            m_objectEvent.RemoveAll(c => LuaDelegateFactory.SameTarget(c, callback));
            _objectSnapshot = null;
        }

        /// <summary>Removes the callbacks that call functions of a disposed Lua state.</summary>
        public void RemoveClosedListeners()
        {
            m_objectEvent.RemoveAll(LuaDelegateFactory.IsOfClosedState);
            m_voidEvent.RemoveAll(LuaDelegateFactory.IsOfClosedState);
            _objectSnapshot = null;
            _voidSnapshot = null;
        }

        public void RemoveAllListeners()
        {
            m_objectEvent.Clear();
            m_voidEvent.Clear();
            _objectSnapshot = null;
            _voidSnapshot = null;
        }

        /// <summary>The one-argument callbacks with <see cref="arg0"/> if there are any, otherwise the others; never both. Only while Lua is open.</summary>
        public void Invoke()
        {
            if (!LuaMgr.IsOpen) return;
            if (m_objectEvent.Count > 0)
            {
                foreach (var callback in _objectSnapshot ??= m_objectEvent.ToArray()) callback(arg0);
            }
            else
            {
                foreach (var callback in _voidSnapshot ??= m_voidEvent.ToArray()) callback();
            }
        }
    }

    public override void Awake() => animator = GetComponent<Animator>();

    /// <summary>The behaviour of <paramref name="go"/>, added when missing; null for no object.</summary>
    public static LuaAniamtionEvent? Get(GameObject? go)
    {
        if (go == null) return null;
        return go.GetComponent<LuaAniamtionEvent>() ?? go.AddComponent<LuaAniamtionEvent>();
    }

    /// <summary>Destroys the behaviour of <paramref name="go"/> if it has one.</summary>
    public static void Remove(GameObject? go)
    {
        if (go == null) return;
        var behaviour = go.GetComponent<LuaAniamtionEvent>();
        if (behaviour != null) Destroy(behaviour);
    }

    /// <summary>Registers a callback without argument at <paramref name="time"/> seconds of the clip whose name contains <paramref name="animName"/>.</summary>
    public bool AddEvent1(string animName, float time, VoidDelegate callback) =>
        Register(animName, time, null, e => e.AddListener(callback), () => new LuaAnimEvent(callback));

    /// <summary>Registers a callback that gets <paramref name="arg0"/>.</summary>
    public bool AddEvent2(string animName, float time, ObjectDelegate callback, object? arg0) =>
        Register(animName, time, arg0, e => e.AddListener(callback), () => new LuaAnimEvent(arg0, callback));

    /// <summary>Removes every registration of the animation.</summary>
    public void RemoveEvent(string animName) => RemoveWhere(e => e.animName == animName);

    /// <summary>Removes the registrations of the animation at exactly that time (0.5 leaves 0.55 alone).</summary>
    public void RemoveEvent(string animName, float time)
    {
        var prefix = NamePrefix(animName, time);
        RemoveWhere(e => e.animEventname.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>
    /// Drops the callbacks of a disposed Lua state; a registration left without callbacks goes (its clip event stays,
    /// as clips keep their events, and finds the name again if it is registered anew).
    /// </summary>
    public void DropClosedCallbacks()
    {
        foreach (var e in eventsMap.Values) e.RemoveClosedListeners();
        RemoveWhere(e => e.m_objectEvent.Count == 0 && e.m_voidEvent.Count == 0);
    }

    public void RemoveAllEvent()
    {
        foreach (var e in eventsMap.Values) e.RemoveAllListeners();
        eventsMap.Clear();
    }

    /// <summary>The receiver of the added animation events: runs the registration named by the event's string parameter.</summary>
    public void OnAnimEvent(AnimationEvent? animEvent)
    {
        if (animEvent is null) return;
        if (eventsMap.TryGetValue(animEvent.stringParameter, out var registration)) registration.Invoke();
    }

    /// <summary>Logs every registered event name.</summary>
    public void Print()
    {
        foreach (var name in eventsMap.Keys) Debug.Log(string.Format(CultureInfo.InvariantCulture, "eventName:{0}", name));
    }

    public override void OnDestroy()
    {
        foreach (var e in eventsMap.Values) e.RemoveAllListeners();
    }

    /// <summary>"animName_time_n": n numbers the argument (0 for none) within this behaviour.</summary>
    public string GetAnimEventName(string animName, float time, object? arg0)
    {
        var key = arg0 ?? EMPTY_ARG;
        if (!_argIds.TryGetValue(key, out var id))
        {
            id = _argIds.Count;
            _argIds[key] = id;
        }
        strBuilder.Clear();
        strBuilder.Append(NamePrefix(animName, time)).Append(id.ToString(CultureInfo.InvariantCulture));
        return strBuilder.ToString();
    }

    private static string NamePrefix(string animName, float time) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_", animName, time);

    private bool Register(string animName, float time, object? arg0, Action<LuaAnimEvent> addTo, Func<LuaAnimEvent> create)
    {
        _argIds.TryAdd(EMPTY_ARG, 0);
        var name = GetAnimEventName(animName, time, arg0);
        if (string.IsNullOrEmpty(name)) return false;
        if (eventsMap.TryGetValue(name, out var existing))
        {
            addTo(existing);
            return true;
        }
        var clip = FindClip(animName);
        if (clip is null)
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, "not found animation clip #{0}# on GameObject #{1}#", animName, gameObject.name));
            return false;
        }
        var registration = create();
        registration.animName = animName;
        registration.animEventname = name;
        eventsMap[name] = registration;
        // Clips are shared and keep their events: a name registered again finds its event still there.
        if (!Array.Exists(clip.events, e => e.functionName == ReceiverName && e.stringParameter == name && e.time == time))
            clip.AddEvent(new AnimationEvent { time = time, functionName = ReceiverName, stringParameter = name });
        return true;
    }

    private AnimationClip? FindClip(string animName)
    {
        animator ??= GetComponent<Animator>();
        var clips = animator?.runtimeAnimatorController?.animationClips;
        return clips is null ? null : Array.Find(clips, c => c != null && c.name.Contains(animName, StringComparison.Ordinal));
    }

    private void RemoveWhere(Func<LuaAnimEvent, bool> match)
    {
        foreach (var (name, e) in eventsMap.ToArray())
        {
            if (!match(e)) continue;
            e.RemoveAllListeners();
            eventsMap.Remove(name);
        }
    }
}
