using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Finora.Lua.Interop;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

/// <summary>
/// Struct values without references, held in their own userdata: a <see cref="LuaUserdata"/> header
/// (<see cref="Magic"/>, the state id, the value's type id) followed by the struct's bytes. Pushing one
/// allocates nothing managed and leaves nothing for a finaliser (finora_gc skips them: their length is not
/// an object userdata's); Lua-side writes change those bytes.
/// </summary>
internal static unsafe class LuaInlineValues
{
    /// <summary>Marks a userdata that holds a struct value inline ("FiSv").</summary>
    public const int Magic = 0x46695376;

    private static readonly object Gate = new();
    private static LuaInlineType[] _byId = new LuaInlineType[64];
    private static int _count = 1;
    private static readonly ConcurrentDictionary<Type, LuaInlineType?> ByType = new();

    /// <summary>True when values of <typeparamref name="T"/> are held inline (a struct holding no references).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Holds<T>() => typeof(T).IsValueType && !RuntimeHelpers.IsReferenceOrContainsReferences<T>();

    /// <summary>True when values of <paramref name="type"/> are held inline.</summary>
    public static bool Holds(Type type) => For(type) is not null;

    /// <summary>Pushes a copy of <paramref name="value"/> as a new userdata with the type's metatable.</summary>
    public static void Push<T>(LuaState s, lua_State L, T value)
    {
        var u = (LuaUserdata*)lua_newuserdata(L, (nuint)(sizeof(LuaUserdata) + Unsafe.SizeOf<T>()));
        u->Magic = Magic;
        u->State = s.Id;
        u->Object = Id<T>.Value;
        u->Reserved = 0;
        Unsafe.WriteUnaligned(u + 1, value);
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.MetatableRefFor(L, typeof(T)));
        lua_setmetatable(L, -2);
    }

    /// <summary>The bytes of the <typeparamref name="T"/> value held at <paramref name="idx"/>, or null when it holds none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void* Find<T>(lua_State L, int idx)
    {
        // A light userdata has length 0; any other userdata must be exactly header + value long before its header is read.
        var u = (LuaUserdata*)lua_touserdata(L, idx);
        if (u == null || lua_objlen(L, idx) != (nuint)(sizeof(LuaUserdata) + Unsafe.SizeOf<T>())) return null;
        return u->Magic == Magic && u->Object == Id<T>.Value ? u + 1 : null;
    }

    /// <summary>The type of the value held inline at <paramref name="idx"/>, or null.</summary>
    public static Type? TypeAt(lua_State L, int idx) => EntryAt(L, idx, out _)?.Type;

    /// <summary>A box holding a copy of the value at <paramref name="idx"/>, or null when no value is held there.</summary>
    public static ILuaValueBox? BoxAt(lua_State L, int idx) => EntryAt(L, idx, out var p) is { } e ? e.Box(p) : null;

    /// <summary>Pushes a boxed struct inline; false when its type is not held inline.</summary>
    public static bool TryPushBoxed(LuaState s, lua_State L, object value)
    {
        if (For(value.GetType()) is not { } e) return false;
        e.PushBoxed(s, L, value);
        return true;
    }

    private static LuaInlineType? EntryAt(lua_State L, int idx, out void* value)
    {
        value = null;
        var u = (LuaUserdata*)lua_touserdata(L, idx);
        if (u == null) return null;
        var len = lua_objlen(L, idx);
        if (len <= (nuint)sizeof(LuaUserdata) || u->Magic != Magic) return null;
        var types = Volatile.Read(ref _byId);
        if ((uint)u->Object >= (uint)types.Length || types[u->Object] is not { } e) return null;
        if (len != (nuint)(sizeof(LuaUserdata) + e.Size)) return null;
        value = u + 1;
        return e;
    }

    private static LuaInlineType? For(Type type) => ByType.GetOrAdd(type, static t =>
    {
        if (!t.IsValueType || t.IsEnum || t.IsPrimitive || t.ContainsGenericParameters || Nullable.GetUnderlyingType(t) is not null) return null;
        var e = (LuaInlineType)Activator.CreateInstance(typeof(LuaInlineType<>).MakeGenericType(t))!;
        return e.Holds ? e : null;
    });

    private static int Register(LuaInlineType entry)
    {
        lock (Gate)
        {
            if (_count == _byId.Length)
            {
                var grown = new LuaInlineType[_byId.Length * 2];
                Array.Copy(_byId, grown, _byId.Length);
                Volatile.Write(ref _byId, grown);
            }
            _byId[_count] = entry;
            return _count++;
        }
    }

    /// <summary>The process-wide id of a struct type held inline; ids start at 1.</summary>
    private static class Id<T>
    {
        public static readonly int Value = Register(For(typeof(T)) ?? throw new InvalidOperationException(typeof(T) + " is not held inline"));
    }

    private abstract class LuaInlineType
    {
        public abstract Type Type { get; }
        public abstract int Size { get; }
        public abstract bool Holds { get; }
        public abstract ILuaValueBox Box(void* value);
        public abstract void PushBoxed(LuaState s, lua_State L, object value);
    }

    private sealed class LuaInlineType<T> : LuaInlineType where T : struct
    {
        public override Type Type => typeof(T);
        public override int Size => Unsafe.SizeOf<T>();
        public override bool Holds => Holds<T>();

        public override ILuaValueBox Box(void* value) => new LuaValueBox<T>(Unsafe.ReadUnaligned<T>(value));

        public override void PushBoxed(LuaState s, lua_State L, object value) => Push(s, L, (T)value);
    }
}
