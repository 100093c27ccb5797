/*
 * Makes .NET classes and enums visible to Lua as tables at dotted global paths. For a class, Bind
 * fills a record table with its class table, metatable and member tables, passes it to the core
 * helper "class", and then lets RegisterFast replace functions with FFI wrappers. Registry
 * references to record and metatable are kept per type, so LinkInheritance can later join each
 * class to its nearest bound ancestor. Register runs that linking after binding, which is why base
 * classes may come in any order. ClassesCleared drops the bookkeeping and frees the fast call
 * slots.
 */
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Registry reference to the record of each bound class. Enums have none, so they appear only
    /// in _boundTypes and take no part in inheritance or ClassPathOf.
    /// </summary>
    private readonly Dictionary<Type, int> _recordRefs = new();
    private readonly HashSet<Type> _boundTypes = new();
    private readonly List<int> _fastSlots = new();

    private bool IsBoundClass(Type t) => _boundTypes.Contains(t);

    /// <summary>The classes registered on this state.</summary>
    public IReadOnlyCollection<Type> BoundTypes => _boundTypes;

    /// <summary>Registers several classes; inheritance is linked once, after the last.</summary>
    public void Register(IEnumerable<LuaClass> classes)
    {
        ThrowIfDisposed();
        try
        {
            foreach (var c in classes) Bind(c);
        }
        finally
        {
            // Runs even when a Bind throws, so the classes bound before the failure still get
            // their ancestors.
            LinkInheritance(L);
        }
    }

    /// <summary>Makes a class visible to Lua under its path; base classes may be registered before or after.</summary>
    public void Register(LuaClass cls)
    {
        ThrowIfDisposed();
        try
        {
            Bind(cls);
        }
        finally
        {
            LinkInheritance(L);
        }
    }

    /// <summary>
    /// Works by absolute stack index. From an empty stack the class table is at 1 and the record at
    /// 2, and each member table is built at 3 and popped again by RefTop. The finally resets the
    /// stack, whatever a failing step left on it.
    /// </summary>
    private void Bind(LuaClass cls)
    {
        var l = L;
        int top = lua_gettop(l);
        try
        {
            PushTableAt(l, cls.Path);
            if (cls.IsEnum)
            {
                foreach (var (name, value) in cls.EnumValues)
                {
                    PushAscii(l, name);
                    lua_pushnumber(l, value);
                    lua_rawset(l, -3);
                }
                _boundTypes.Add(cls.Type);
                return;
            }
            int clsIndex = lua_gettop(l);
            lua_createtable(l, 0, 10);
            int record = lua_gettop(l);
            PushAscii(l, "name"); PushAscii(l, cls.Path); lua_rawset(l, record);
            PushAscii(l, "cls"); lua_pushvalue(l, clsIndex); lua_rawset(l, record);

            lua_newtable(l);
            SetStandardMeta(l, cls.Path, collect: !LuaInlineValues.Holds(cls.Type));
            SetFunctions(l, cls.Metamethods, cls.Path);
            int metaRef = RefTop(l, record, "meta");

            lua_newtable(l); SetFunctions(l, cls.InstanceMethods, cls.Path); RefTop(l, record, "methods", keep: false);
            lua_newtable(l); SetFunctions(l, cls.Getters, cls.Path); RefTop(l, record, "getters", keep: false);
            lua_newtable(l); SetFunctions(l, cls.Setters, cls.Path); RefTop(l, record, "setters", keep: false);
            lua_newtable(l); SetFunctions(l, cls.StaticGetters, cls.Path); RefTop(l, record, "sgetters", keep: false);
            lua_newtable(l); SetFunctions(l, cls.StaticSetters, cls.Path); RefTop(l, record, "ssetters", keep: false);
            if (cls.Constructor is not null)
            {
                PushAscii(l, "ctor");
                LuaCallbacks.Push(this, l, cls.Constructor, cls.Path);
                lua_rawset(l, record);
            }
            // SetFunctions writes to the table on top of the stack, so the class table is copied
            // there and popped afterwards.
            lua_pushvalue(l, clsIndex);
            SetFunctions(l, cls.StaticMethods, cls.Path);
            lua_settop(l, -2);

            PushCore(l);
            PushAscii(l, "class");
            lua_rawget(l, -2);
            lua_remove(l, -2);
            lua_pushvalue(l, record);
            // The last argument is the stack height below the function and its one argument: with
            // the record at 2 they sit at 3 and 4, giving 4 - 2 = 2.
            PCall(l, 1, 0, lua_gettop(l) - 2);
            foreach (var fast in cls.FastMembers) RegisterFast(l, record, fast);

            lua_pushvalue(l, record);
            var recordRef = luaL_ref(l, LUA_REGISTRYINDEX);
            // On a second binding the old metatable reference is released only if the type was
            // itself bound. Otherwise the entry is borrowed from an ancestor, and releasing it
            // would take the metatable from that ancestor. The test must therefore come before the
            // type is added to _boundTypes.
            if (_metatableRefs.TryGetValue(cls.Type, out var oldMeta) && _boundTypes.Contains(cls.Type))
                luaL_unref(l, LUA_REGISTRYINDEX, oldMeta);
            _boundTypes.Add(cls.Type);
            _metatableRefs[cls.Type] = metaRef;
            _recordRefs[cls.Type] = recordRef;
            // Types that borrowed an ancestor's metatable may now have a nearer bound class.
            foreach (var t in _metatableRefs.Keys.Where(t => !_boundTypes.Contains(t)).ToList()) _metatableRefs.Remove(t);
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    /// <summary>Puts the FFI wrapper of a fast member in place of its ordinary function (LuaJIT only).</summary>
    private void RegisterFast(lua_State l, int record, LuaFastMember member)
    {
        int top = lua_gettop(l);
        PushCore(l);
        PushAscii(l, "fast");
        lua_rawget(l, -2);
        lua_remove(l, -2);
        // Without the helper the ordinary function set by Bind stays in place, so the member still
        // works.
        if (lua_type(l, -1) != LUA_TFUNCTION)
        {
            lua_settop(l, top);
            return;
        }
        PushAscii(l, member.Table switch
        {
            LuaFastTable.Static => "cls",
            LuaFastTable.Methods => "methods",
            LuaFastTable.Getters => "getters",
            _ => "sgetters",
        });
        lua_rawget(l, record);
        PushAscii(l, member.LuaName);
        lua_pushlightuserdata(l, (void*)LuaFastCalls.EntryPoint(member.Arity));
        int slot = LuaFastCalls.Register(this, member);
        // Noted before the protected call, so ClassesCleared frees the slot even if that call
        // fails.
        _fastSlots.Add(slot);
        lua_pushnumber(l, slot);
        lua_pushnumber(l, member.Arity);
        Span<char> result = [member.Result];
        PushUtf8(l, result);
        if (member.IsInstance)
        {
            PushAscii(l, "meta");
            lua_rawget(l, record);
        }
        else lua_pushnil(l);
        lua_pushlightuserdata(l, FastFailed);
        PCall(l, 8, 0, top);
    }

    /// <summary>
    /// Goes over all bound types each time, because a new class can be a nearer ancestor of an
    /// older one. If C derives from B and B from A, with only A and C bound, C is joined to A; once
    /// B is bound, the next pass joins C to B and B to A.
    /// </summary>
    private void LinkInheritance(lua_State l)
    {
        foreach (var t in _boundTypes)
        {
            if (!_recordRefs.TryGetValue(t, out var child)) continue;
            for (var b = t.BaseType; b is not null; b = b.BaseType)
            {
                if (!_recordRefs.TryGetValue(b, out var parent)) continue;
                int top = lua_gettop(l);
                PushCore(l);
                PushAscii(l, "inherit");
                lua_rawget(l, -2);
                lua_remove(l, -2);
                lua_rawgeti(l, LUA_REGISTRYINDEX, child);
                lua_rawgeti(l, LUA_REGISTRYINDEX, parent);
                PCall(l, 2, 0, top);
                // Only the nearest bound ancestor is linked; unbound types in between were skipped
                // above.
                break;
            }
        }
    }

    /// <summary>Stores the table on top into record[key]; returns a registry reference to it when kept.</summary>
    private static int RefTop(lua_State l, int record, string key, bool keep = true)
    {
        // The table leaves the stack either way: popped here when not kept, or by luaL_ref when
        // kept.
        PushAscii(l, key);
        lua_pushvalue(l, -2);
        lua_rawset(l, record);
        if (!keep)
        {
            lua_settop(l, -2);
            return LUA_NOREF;
        }
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// Expects the target table on top of the stack and leaves it there; with key and function
    /// pushed, it is at -3.
    /// </summary>
    private void SetFunctions(lua_State l, Dictionary<string, LuaCallback> functions, string owner)
    {
        foreach (var (name, fn) in functions)
        {
            PushAscii(l, name);
            LuaCallbacks.Push(this, l, fn, owner + "." + name);
            lua_rawset(l, -3);
        }
    }

    /// <summary>Pushes the table at a dotted path from the globals, creating missing tables on the way.</summary>
    internal void PushTableAt(lua_State l, string path)
    {
        // One table stays on the stack between rounds. For "a.b" it is the globals, then a, then
        // b, as each parent is removed once its child is found or made.
        lua_pushvalue(l, LUA_GLOBALSINDEX);
        foreach (var part in path.Split('.'))
        {
            PushAscii(l, part);
            lua_rawget(l, -2);
            if (lua_type(l, -1) == LUA_TNIL)
            {
                lua_settop(l, -2);
                lua_newtable(l);
                PushAscii(l, part);
                lua_pushvalue(l, -2);
                // The stack holds parent, new table, key and copy, so the parent is at -4.
                lua_rawset(l, -4);
            }
            else if (lua_type(l, -1) != LUA_TTABLE)
            {
                // Parent and offending value are still on the stack here; in Bind the finally
                // clears them.
                throw new LuaException($"cannot bind {path}: {part} is a {TypeName(lua_type(l, -1))}, not a table");
            }
            lua_remove(l, -2);
        }
    }

    /// <summary>The Lua path of a bound class table at <paramref name="idx"/>, or null.</summary>
    internal string? ClassPathOf(lua_State l, int idx)
    {
        // Compares by table identity with the class table of each record, one after another. The
        // value is first copied to top + 1, a fixed index that stays valid while other tables are
        // pushed.
        int top = lua_gettop(l);
        lua_pushvalue(l, idx);
        foreach (var (type, _) in _recordRefs)
        {
            var path = LuaNames.Of(type);
            PushTableAt(l, path);
            bool same = lua_rawequal(l, -1, top + 1) != 0;
            lua_settop(l, top + 1);
            if (same)
            {
                lua_settop(l, top);
                return path;
            }
        }
        lua_settop(l, top);
        return null;
    }

    /// <summary>
    /// Registry references are only forgotten here, not released in Lua; the fast call slots live
    /// outside the state and are freed one by one.
    /// </summary>
    private void ClassesCleared()
    {
        foreach (var slot in _fastSlots) LuaFastCalls.Free(slot);
        _fastSlots.Clear();
        _recordRefs.Clear();
        _boundTypes.Clear();
        _metatableRefs.Clear();
        _defaultMetatableRef = LUA_NOREF;
    }

    /// <summary>Pushes an error message for the trampoline to raise; return the result from a <see cref="LuaCallback"/>.</summary>
    public int Error(lua_State l, string message) => LuaCallbacks.PushError(l, message);
}
