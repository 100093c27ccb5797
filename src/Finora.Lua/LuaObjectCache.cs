using Finora.Lua.Interop;

namespace Finora.Lua;

/// <summary>
/// The objects a state's userdata stand for, keyed by id. Reference objects map back to their id
/// so one object has one userdata while Lua keeps it alive; struct copies get an id per copy.
/// </summary>
internal sealed unsafe class LuaObjectCache
{
    private object?[] _objects = new object?[256];
    private readonly Stack<int> _free = new();
    private int _next = 1;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count => _next - 1 - _free.Count;

    public object? Get(int id) => (uint)id < (uint)_objects.Length ? _objects[id] : null;

    public bool TryGetId(object o, out int id) => _ids.TryGetValue(o, out id);

    /// <summary>Stores an object under a new id; reference objects also remember the id.</summary>
    public int Add(object o, bool track)
    {
        int id = _free.Count > 0 ? _free.Pop() : _next++;
        if (id >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[id] = o;
        if (track) _ids[o] = id;
        return id;
    }

    public void Release(int id)
    {
        if ((uint)id >= (uint)_objects.Length) return;
        var o = _objects[id];
        if (o is null) return;
        _objects[id] = null;
        if (_ids.TryGetValue(o, out var current) && current == id) _ids.Remove(o);
        _free.Push(id);
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _ids.Clear();
        _free.Clear();
        _next = 1;
    }

    /// <summary>Releases the ids the userdata finalisers of state <paramref name="stateId"/> have recorded.</summary>
    public void DrainReleased(int stateId)
    {
        if (FinoraNative.finora_released_count() == 0) return;
        int* ids = stackalloc int[256];
        int n;
        while ((n = FinoraNative.finora_take_released(stateId, ids, 256)) > 0)
            for (int i = 0; i < n; i++) Release(ids[i]);
    }
}
