using System.Runtime.CompilerServices;
using Finora.Lua;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// What <c>pb</c> keeps per Lua state: the options, the state's own type database and the one in use,
/// and the Lua values each database has in this state (hooks, defaults tables, default metatables).
/// </summary>
internal sealed unsafe class PbContext(LuaState state)
{
    public const int DecodeHooks = 1;
    public const int EncodeHooks = 2;
    public const int DefaultTables = 3;
    public const int Metatables = 4;

    private readonly Dictionary<PbDatabase, int> _luaSides = new(ReferenceEqualityComparer.Instance);
    private PbDatabase? _local;
    private PbBuffer? _scratch;

    public LuaState State { get; } = state;
    public PbOptions Options { get; } = new();
    public bool UseGlobal;

    /// <summary>The database in use: the process-wide one after use("global"), else this state's (made on first use).</summary>
    public PbDatabase Database => UseGlobal ? PbDatabase.Global : _local ??= new PbDatabase();

    /// <summary>Installs another database for this state and returns the one it replaces (null: a fresh one comes next).</summary>
    public PbDatabase? Swap(lua_State L, PbDatabase? next)
    {
        var previous = _local;
        if (previous != null && next == null) Forget(L, previous);
        _local = next;
        ContainerMetatablesChanged();
        return previous;
    }

    /// <summary>Drops this state's Lua values of a database.</summary>
    public void Forget(lua_State L, PbDatabase database)
    {
        if (_luaSides.Remove(database, out var r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
        ContainerMetatablesChanged();
    }

    /// <summary>Pushes one of the current database's Lua tables (<see cref="DecodeHooks"/> ... <see cref="Metatables"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PushSide(lua_State L, int which)
    {
        var database = Database;
        if (!_luaSides.TryGetValue(database, out var r))
        {
            lua_createtable(L, 4, 0);
            for (var i = 1; i <= 4; i++)
            {
                lua_newtable(L);
                lua_rawseti(L, -2, i);
            }
            r = luaL_ref(L, LUA_REGISTRYINDEX);
            _luaSides[database] = r;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        lua_rawgeti(L, -1, which);
        lua_remove(L, -2);
    }

    /// <summary>Pushes the value kept for a type in one of the tables; true unless it is nil (then nothing is left pushed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool PushTypeValue(lua_State L, int which, PbType type)
    {
        PushSide(L, which);
        lua_rawgeti(L, -1, type.Slot);
        lua_remove(L, -2);
        if (lua_type(L, -1) != LUA_TNIL) return true;
        lua_settop(L, -2);
        return false;
    }

    /// <summary>Pushes the default metatable of decoded maps ("*map") or arrays ("*array"); false (nothing pushed) when unset.</summary>
    public bool PushContainerMetatable(lua_State L, byte* key, int keyLength)
    {
        PushSide(L, Metatables);
        lua_pushlstring(L, key, (nuint)keyLength);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        if (lua_type(L, -1) == LUA_TTABLE) return true;
        lua_settop(L, -2);
        return false;
    }

    /// <summary>Whether "*map" / "*array" metatables are set for the current database (cached until they change).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool HasContainerMetatables(lua_State L)
    {
        var database = Database;
        if (ReferenceEquals(_containerCheckedFor, database)) return _hasContainerMetatables;
        PushSide(L, Metatables);
        lua_pushnil(L);
        var any = lua_next(L, -2) != 0;
        lua_settop(L, any ? -4 : -2);
        _containerCheckedFor = database;
        return _hasContainerMetatables = any;
    }

    /// <summary>Forgets the cached <see cref="HasContainerMetatables"/> answer (after pb.defaults changes one).</summary>
    public void ContainerMetatablesChanged() => _containerCheckedFor = null;

    /// <summary>The answer for the decode running now.</summary>
    public bool ContainerMetatables;

    private PbDatabase? _containerCheckedFor;
    private bool _hasContainerMetatables;

    /// <summary>The message types whose defaults are being filled in, outermost first (decode_default_message).</summary>
    public readonly List<PbType> DefaultChain = [];

    // Per type slot: the field list a names table was made for, and the table's registry reference.
    private (PbField[]? Fields, int Ref)[] _names = [];

    /// <summary>
    /// Pushes the array of a type's field names as Lua strings (by field index + 1), made once per field list:
    /// indexing it costs less than interning a name on every field of every message.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void PushFieldNames(lua_State L, PbType type)
    {
        var slot = type.Slot;
        if (slot >= _names.Length) Array.Resize(ref _names, Math.Max(slot + 1, _names.Length * 2));
        ref var entry = ref _names[slot];
        var fields = type.Fields;
        if (!ReferenceEquals(entry.Fields, fields))
        {
            if (entry.Fields != null) luaL_unref(L, LUA_REGISTRYINDEX, entry.Ref);
            lua_createtable(L, fields.Length, 0);
            for (var i = 0; i < fields.Length; i++)
            {
                PbDecoder.PushName(L, fields[i].NameUtf8);
                lua_rawseti(L, -2, i + 1);
            }
            entry = (fields, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, entry.Ref);
    }

    /// <summary>The type name looked up last, so a script naming the same type again skips the lookup.</summary>
    public PbNameCache LastName;

    /// <summary>The buffer pb.encode writes into; a nested call (from a hook) gets its own.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public PbBuffer RentScratch()
    {
        var b = _scratch ?? new PbBuffer();
        _scratch = null;
        b.Clear();
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ReturnScratch(PbBuffer buffer)
    {
        if (buffer.Length > 1 << 20) return; // let an oversized one go
        _scratch = buffer;
    }
}

/// <summary>One remembered name → type lookup, valid for the database and load generation it was made in.</summary>
internal struct PbNameCache
{
    private byte[]? _name;
    private PbDatabase? _database;
    private int _generation;
    public PbType? Type;

    public readonly bool Matches(PbDatabase database, ReadOnlySpan<byte> name) =>
        _name != null && ReferenceEquals(database, _database) && database.Generation == _generation && name.SequenceEqual(_name);

    public void Remember(PbDatabase database, ReadOnlySpan<byte> name, PbType type)
    {
        if (_name == null || _name.Length != name.Length) _name = new byte[name.Length];
        name.CopyTo(_name);
        _database = database;
        _generation = database.Generation;
        Type = type;
    }
}
