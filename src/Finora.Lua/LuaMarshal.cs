/*
 * Moves values across the boundary between C# and Lua in both directions. Push and To branch on
 * the static type first and hand on what those tests leave: Push to PushStruct or PushAny, To to a
 * delegate cached in Readers. A struct takes one of two forms, raw bytes in its userdata when
 * LuaInlineValues.Holds is true or a LuaValueBox otherwise, and pushing, reading and storing back
 * must agree on which. Tables and functions are read through LuaState.Held. For instance calls,
 * ToSelf or ToSelfValue reads argument 1, and StoreSelf afterwards writes a changed struct copy
 * back.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Runtime.CompilerServices;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

/// <summary>
/// Converts values between C# and the Lua stack. Generic entry points fold to a few native calls
/// for numbers, booleans and strings; objects are userdata with one userdata per live object.
/// Conversions never raise Lua errors: a mismatch throws <see cref="LuaArgumentException"/>.
/// </summary>
public static unsafe class LuaMarshal
{
    /// <summary>Argument 1 of an instance call, as <typeparamref name="T"/>.</summary>
    public static T ToSelf<T>(LuaState s, lua_State L) where T : class
    {
        var o = s.ObjectAt(L, 1);
        if (o is T t)
        {
            // The type is tested before this, so a wrong object is reported as a mismatch and only
            // an object of the right type as destroyed.
            if (LuaObjectState.IsDestroyed(o)) throw SelfDestroyed(typeof(T));
            return t;
        }
        throw SelfMismatch(L, o, typeof(T));
    }

    /// <summary>
    /// A plain LuaException, not an argument error: the argument has the expected type, so an
    /// "expected X, got Y" message would mislead.
    /// </summary>
    internal static LuaException SelfDestroyed(Type owner) => new($"attempt to use a destroyed {LuaNames.Of(owner)}");

    internal static LuaArgumentException SelfMismatch(lua_State L, object? o, Type owner)
    {
        // A null object may still mean a struct held inline, so the userdata's header is asked for
        // its type before falling back to Lua's own type name. A box is reported as the struct it
        // carries, because the box type means nothing to a script author.
        var got = o switch
        {
            null => LuaInlineValues.TypeAt(L, 1) is { } held ? LuaNames.Of(held) : LuaState.TypeName(lua_type(L, 1)),
            ILuaValueBox box => LuaNames.Of(box.ValueType),
            _ => LuaNames.Of(o.GetType()),
        };
        return new LuaArgumentException(1, LuaNames.Of(owner), got);
    }

    /// <summary>Argument 1 of an instance call on a struct: a copy of the value Lua holds.</summary>
    public static T ToSelfValue<T>(LuaState s, lua_State L) where T : struct
    {
        // The caller gets a copy, so a member that changes it has no effect on Lua's value until
        // StoreSelf writes the copy back.
        if (TryToStruct(s, L, 1, out T value)) return value;
        throw new LuaArgumentException(1, LuaNames.Of(typeof(T)), LuaState.TypeName(lua_type(L, 1)));
    }

    /// <summary>Stores <paramref name="value"/> back into the struct userdata at argument 1 (after a member that may change it).</summary>
    public static void StoreSelf<T>(LuaState s, lua_State L, T value) where T : struct
    {
        // This must be the same test PushStruct used when it chose the form of the userdata;
        // otherwise the value would be looked for in the wrong place.
        if (LuaInlineValues.Holds<T>())
        {
            var p = LuaInlineValues.Find<T>(L, 1);
            // Nothing is written when argument 1 holds no T. The write is unaligned because the
            // value sits directly after the header, which need not match the alignment T wants.
            if (p != null) Unsafe.WriteUnaligned(p, value);
            return;
        }
        // Assigning into the existing box keeps the userdata and its object id, so other Lua
        // variables that refer to it see the new value.
        if (s.ObjectAt(L, 1) is LuaValueBox<T> box) box.Value = value;
    }

    /// <summary>The struct value at <paramref name="idx"/>; false when there is no <typeparamref name="T"/> value there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryToStruct<T>(LuaState s, lua_State L, int idx, out T value) where T : struct
    {
        if (LuaInlineValues.Holds<T>())
        {
            var p = LuaInlineValues.Find<T>(L, idx);
            // Reads a copy out of Lua's memory, so no pointer into the userdata outlives this
            // call.
            value = p != null ? Unsafe.ReadUnaligned<T>(p) : default;
            return p != null;
        }
        if (s.ObjectAt(L, idx) is LuaValueBox<T> box)
        {
            value = box.Value;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>Arguments from <paramref name="first"/> to the top, for a params array.</summary>
    public static TE[] ToParams<TE>(LuaState s, lua_State L, int first)
    {
        // With 5 values on the stack and first = 3, n is 5 - 3 + 1 = 3, covering indices 3, 4 and
        // 5. The index must be positive, counted from the bottom.
        int n = lua_gettop(L) - first + 1;
        // When the call passed no extra arguments, first is already past the top and n is zero or
        // less.
        if (n <= 0) return [];
        var result = new TE[n];
        // A mismatch in any element throws from here with the element's real stack index, so the
        // error names the argument at fault.
        for (int i = 0; i < n; i++) result[i] = To<TE>(s, L, first + i);
        return result;
    }

    /// <summary>True for the C# number types Lua numbers convert to; their reads cannot fail on a Lua number.</summary>
    internal static bool IsNumber<T>() =>
        typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(long) ||
        typeof(T) == typeof(uint) || typeof(T) == typeof(ulong) || typeof(T) == typeof(short) || typeof(T) == typeof(ushort) ||
        typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte);

    // ---------------------------------------------------------------- push

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, lua_State L, T value)
    {
        // For a value type T these tests are constants to the JIT, which drops the branches that
        // do not apply; Unsafe.As then reinterprets the value without boxing it.
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(int)) { lua_pushnumber(L, Unsafe.As<T, int>(ref value)); return; }
        // Lua numbers are handled as doubles, so integers beyond 2^53 are rounded:
        // 9007199254740993 arrives as 9007199254740992. The ulong case below behaves alike.
        if (typeof(T) == typeof(long)) { lua_pushnumber(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(uint)) { lua_pushnumber(L, Unsafe.As<T, uint>(ref value)); return; }
        if (typeof(T) == typeof(ulong)) { lua_pushnumber(L, Unsafe.As<T, ulong>(ref value)); return; }
        if (typeof(T) == typeof(short)) { lua_pushnumber(L, Unsafe.As<T, short>(ref value)); return; }
        if (typeof(T) == typeof(ushort)) { lua_pushnumber(L, Unsafe.As<T, ushort>(ref value)); return; }
        if (typeof(T) == typeof(byte)) { lua_pushnumber(L, Unsafe.As<T, byte>(ref value)); return; }
        if (typeof(T) == typeof(sbyte)) { lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T) == typeof(string)) { lua_pushstring(L, Unsafe.As<T, string?>(ref value)); return; }
        if (typeof(T) == typeof(byte[])) { PushBytes(L, Unsafe.As<T, byte[]?>(ref value)); return; }
        // Enums are value types too, so this must come before the struct test or they would be
        // pushed as userdata.
        if (typeof(T).IsEnum) { lua_pushnumber(L, EnumToDouble(value)); return; }
        // A nullable is left to PushAny, because boxing it gives either null or the bare inner
        // value: an int? of 5 becomes the number 5, an empty one nil.
        if (typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) is null) { PushStruct(s, L, value); return; }
        PushAny(s, L, value);
    }

    private static double EnumToDouble<T>(T value)
    {
        // The size of T picks an integer of the same width to read the enum through, which avoids
        // boxing. DoubleToEnum uses the same widths, so change the two together.
        return Unsafe.SizeOf<T>() switch
        {
            1 => Unsafe.As<T, byte>(ref value),
            2 => Unsafe.As<T, short>(ref value),
            4 => Unsafe.As<T, int>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };
    }

    private static T DoubleToEnum<T>(double d)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { var v = (byte)d; return Unsafe.As<byte, T>(ref v); }
            case 2: { var v = (short)d; return Unsafe.As<short, T>(ref v); }
            // Going through long keeps the low 32 bits of values above the int range: 4294967295
            // becomes the bit pattern of -1, which is the same value again for an enum based on
            // uint.
            case 4: { var v = (int)(long)d; return Unsafe.As<int, T>(ref v); }
            default: { var v = (long)d; return Unsafe.As<long, T>(ref v); }
        }
    }

    public static void PushBytes(lua_State L, byte[]? bytes)
    {
        if (bytes is null) { lua_pushnil(L); return; }
        byte dummy = 0;
        // Pinning an empty array yields a null pointer, so the address of a local byte is passed
        // with length 0 instead. The explicit length also keeps zero bytes inside the data.
        fixed (byte* p = bytes) lua_pushlstring(L, bytes.Length == 0 ? &dummy : p, (nuint)bytes.Length);
    }

    private static void PushStruct<T>(LuaState s, lua_State L, T value)
    {
        if (LuaInlineValues.Holds<T>())
        {
            LuaInlineValues.Push(s, L, value);
            return;
        }
        var box = StructBoxes<T>.Create(value);
        // The box is new for each push and nothing could look it up again by reference, so its id
        // is not tracked; pushing the same struct twice gives two separate userdata.
        s.PushNewUserdata(L, box, typeof(T), track: false);
    }

    /// <summary>Pushes any value by its run-time type.</summary>
    public static void PushAny(LuaState s, lua_State L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            case long l: lua_pushnumber(L, l); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case string str: lua_pushstring(L, str); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            // Pushes the Lua value the reference stands for, not a userdata around the holder; a
            // released reference throws ObjectDisposedException.
            case LuaRef r: r.PushTo(L); return;
            // A boxed enum does not match the int or long cases above, and without this case it
            // would reach the struct path below.
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case uint or ulong or short or ushort or byte or sbyte or decimal:
                lua_pushnumber(L, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            case ILuaValueBox box:
                // If the struct can be held inline, Lua gets a copy of its bytes. Otherwise this
                // very box goes into the new userdata, so a later StoreSelf changes the box the C#
                // caller passed.
                if (!LuaInlineValues.TryPushBoxed(s, L, box.Boxed)) s.PushNewUserdata(L, box, box.ValueType, track: false);
                return;
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            // Inline storage is refused for structs that contain references, since the garbage
            // collector cannot see references inside Lua's memory; those go into a box.
            if (!LuaInlineValues.TryPushBoxed(s, L, value)) s.PushNewUserdata(L, StructBoxes.Create(value), type, track: false);
            return;
        }
        s.PushObject(L, value);
    }

    // ---------------------------------------------------------------- read

    /// <summary>Reads the value at <paramref name="idx"/> as <typeparamref name="T"/>; throws <see cref="LuaArgumentException"/> on mismatch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T To<T>(LuaState s, lua_State L, int idx)
    {
        if (IsNumber<T>()) return FromNumber<T>(Number(L, idx));
        // Follows Lua's truth rule and never throws: only false, nil and a missing argument read
        // as false, so 0 and the empty string are true.
        if (typeof(T) == typeof(bool)) { var v = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(string)) { var v = ToStringArg(s, L, idx); return Unsafe.As<string?, T>(ref v); }
        if (typeof(T) == typeof(byte[])) { var v = ToBytes(s, L, idx); return Unsafe.As<byte[]?, T>(ref v); }
        if (typeof(T).IsEnum) return DoubleToEnum<T>(Number(L, idx));
        return Readers<T>.Read(s, L, idx);
    }

    /// <summary>A Lua number converted to a C# number type (the conversions of <see cref="To{T}"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static T FromNumber<T>(double d)
    {
        if (typeof(T) == typeof(double)) return Unsafe.As<double, T>(ref d);
        if (typeof(T) == typeof(float)) { var v = (float)d; return Unsafe.As<float, T>(ref v); }
        // The detour through long makes out-of-range values wrap in an unchecked context:
        // 4294967295 gives -1 here, and -1 gives 4294967295 in the uint case below. Fractions are
        // cut toward zero.
        if (typeof(T) == typeof(int)) { var v = (int)(long)d; return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = (long)d; return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = (uint)(long)d; return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { var v = (ulong)d; return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = (short)d; return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { var v = (ushort)d; return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = (byte)d; return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { var v = (sbyte)d; return Unsafe.As<sbyte, T>(ref v); }
        // Reached only when T is missing from the tests above, so this list and IsNumber must name
        // the same types.
        throw new InvalidOperationException(typeof(T).Name + " is not a number type");
    }

    /// <summary>
    /// The number at <paramref name="idx"/> (or a string that reads as one, by Lua's own rule) in one C API
    /// call for every value but zero: lua_tonumber answers 0 for what is not a number, so only a zero needs
    /// a second look.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool TryNumber(lua_State L, int idx, out double value)
    {
        value = lua_tonumber(L, idx);
        // The text "0" reads as zero and passes the second check, while "abc" also reads as zero
        // but fails it. NaN differs from zero, so it is accepted at once.
        return value != 0 || lua_isnumber(L, idx) != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Number(lua_State L, int idx) =>
        TryNumber(L, idx, out var d) ? d : throw Mismatch(L, idx, "number");

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write throw inside an
    /// expression.
    /// </summary>
    internal static LuaArgumentException Mismatch(lua_State L, int idx, string expected)
        => new(idx, expected, LuaState.TypeName(lua_type(L, idx)));

    private static string? ToStringArg(LuaState s, lua_State L, int idx)
    {
        int t = lua_type(L, idx);
        // Numbers are accepted as text here, whereas ToBytes takes a string only.
        if (t == LUA_TSTRING || t == LUA_TNUMBER) return LuaState.ReadString(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        // A table counts as a string only when the state recognises it as a text wrapper; any
        // other table falls through to the mismatch.
        if (t == LUA_TTABLE && s.StringFormAt(L, idx) == LuaStringForms.Text) return LuaStringForms.Read(L, idx, LuaState.ReadString);
        throw Mismatch(L, idx, "string");
    }

    /// <summary>A Lua string as its bytes (a byte string, not text); also the string of an <c>AsBytes</c> wrapper.</summary>
    public static byte[]? ToBytes(LuaState s, lua_State L, int idx)
    {
        int t = lua_type(L, idx);
        // Tables that are not byte wrappers go on to the overload below, which rejects them.
        if (t == LUA_TTABLE && s.StringFormAt(L, idx) == LuaStringForms.Bytes) return LuaStringForms.Read(L, idx, ToBytes);
        return ToBytes(L, idx);
    }

    /// <summary>A Lua string as its bytes (a byte string, not text).</summary>
    public static byte[]? ToBytes(lua_State L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t != LUA_TSTRING) throw Mismatch(L, idx, "string");
        var p = lua_tolstring(L, idx, out var len);
        // Copied at once, because the pointer belongs to Lua and is good only while the string
        // stays reachable there.
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>Reads any value: numbers as double, tables as <see cref="LuaTable"/>, functions as <see cref="LuaFunction"/>.</summary>
    public static object? ToAny(LuaState s, lua_State L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TSTRING: return LuaState.ReadString(L, idx);
            // Held is given two factories: one takes a new registry reference, the other wraps a
            // reference the state still tracks.
            case LUA_TTABLE: return s.Held(L, idx, NewTable, TableAgain);
            case LUA_TFUNCTION: return s.Held(L, idx, NewFunction, FunctionAgain);
            case LUA_TUSERDATA:
                var o = s.ToObject(L, idx);
                // Boxes are an internal carrier, so the caller receives the struct itself.
                return o is ILuaValueBox box ? box.Boxed : o;
            case LUA_TLIGHTUSERDATA: return (nint)lua_touserdata(L, idx);
            // Remaining kinds, such as coroutines, read as null instead of throwing.
            default: return null;
        }
    }

    /// <summary>Cached per-type readers for everything that is not a primitive.</summary>
    private static class Readers<T>
    {
        /// <summary>
        /// Built once for each T on first use, so the reflection below is not repeated on later
        /// reads.
        /// </summary>
        public static readonly Func<LuaState, lua_State, int, T> Read = Build();

        private static Func<LuaState, lua_State, int, T> Build()
        {
            var t = typeof(T);
            if (t == typeof(object)) return (s, L, i) => (T)ToAny(s, L, i)!;
            if (t == typeof(Type)) return (s, L, i) => (T)(object)ReadType(s, L, i)!;
            if (t == typeof(LuaTable)) return (s, L, i) => (T)(object)ReadTable(s, L, i)!;
            if (t == typeof(LuaFunction)) return (s, L, i) => (T)(object)ReadFunction(s, L, i)!;
            if (typeof(Delegate).IsAssignableFrom(t)) return (s, L, i) => (T)(object)ReadDelegate(s, L, i, t)!;
            // Must precede the value type test: a nullable is a value type as well, but it cannot
            // satisfy the struct constraint of ReadStruct.
            if (Nullable.GetUnderlyingType(t) is { } inner)
            {
                // Found by name, so ReadNullable must keep a single overload; the same holds for
                // ReadStruct below. Its return type, inner?, is exactly T, which lets the delegate
                // bind.
                var m = typeof(LuaMarshal).GetMethod(nameof(ReadNullable), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MakeGenericMethod(inner);
                return m.CreateDelegate<Func<LuaState, lua_State, int, T>>();
            }
            if (t.IsValueType)
            {
                var m = typeof(LuaMarshal).GetMethod(nameof(ReadStruct), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MakeGenericMethod(t);
                return m.CreateDelegate<Func<LuaState, lua_State, int, T>>();
            }
            return (s, L, i) =>
            {
                int type = lua_type(L, i);
                if (type == LUA_TNIL || type == LUA_TNONE) return default!;
                return s.ObjectAt(L, i) is T v ? v : throw Mismatch(L, i, LuaNames.Of(t));
            };
        }
    }

    /// <summary>
    /// Nil is a mismatch here, as a struct has no null; a parameter that may be nil needs the
    /// nullable type.
    /// </summary>
    private static TS ReadStruct<TS>(LuaState s, lua_State L, int idx) where TS : struct
        => TryToStruct(s, L, idx, out TS value) ? value : throw Mismatch(L, idx, LuaNames.Of(typeof(TS)));

    private static TV? ReadNullable<TV>(LuaState s, lua_State L, int idx) where TV : struct
    {
        int type = lua_type(L, idx);
        // Tested before To, which would throw on nil for a number and turn nil into false for a
        // bool.
        if (type == LUA_TNIL || type == LUA_TNONE) return null;
        return To<TV>(s, L, idx);
    }

    /// <summary>A type named by its Lua path ("SpriteRenderer") or given as its class table.</summary>
    private static Type? ReadType(LuaState s, lua_State L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        string? path = t == LUA_TSTRING ? LuaState.ReadString(L, idx) : t == LUA_TTABLE ? s.ClassPathOf(L, idx) : null;
        // Covers both a value of the wrong kind and a table that is not a class table; a
        // well-formed path that names no class gets its own message below.
        if (path is null) throw Mismatch(L, idx, "class name or class table");
        return LuaNames.TypeOf(path) ?? throw new LuaArgumentException(idx, $"unknown class '{path}'");
    }

    /// <summary>
    /// Kept in static fields so that reading a table or function does not allocate a delegate each
    /// time.
    /// </summary>
    private static readonly Func<LuaState, lua_State, int, LuaTable> NewTable = static (s, L, idx) => new LuaTable(s, L, idx);
    private static readonly Func<LuaState, lua_State, int, LuaFunction> NewFunction = static (s, L, idx) => new LuaFunction(s, L, idx);
    private static readonly Func<LuaState, int, int, LuaTable> TableAgain = static (s, reference, slot) => new LuaTable(s, reference, slot);
    private static readonly Func<LuaState, int, int, LuaFunction> FunctionAgain = static (s, reference, slot) => new LuaFunction(s, reference, slot);

    private static LuaTable? ReadTable(LuaState s, lua_State L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw Mismatch(L, idx, "table");
        return s.Held(L, idx, NewTable, TableAgain);
    }

    private static LuaFunction? ReadFunction(LuaState s, lua_State L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        // Only real functions pass; a table made callable by a metatable is rejected.
        if (t != LUA_TFUNCTION) throw Mismatch(L, idx, "function");
        return s.Held(L, idx, NewFunction, FunctionAgain);
    }

    private static Delegate? ReadDelegate(LuaState s, lua_State L, int idx, Type type)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t == LUA_TFUNCTION) return LuaDelegateFactory.Create(type, s.Held(L, idx, NewFunction, FunctionAgain));
        // A C# delegate that Lua was holding comes back as the same object, without a Lua wrapper,
        // provided it fits the requested type.
        if (t == LUA_TUSERDATA && s.ObjectAt(L, idx) is Delegate d && type.IsInstanceOfType(d)) return d;
        throw Mismatch(L, idx, "function");
    }

    /// <summary>Boxes struct values for Lua, compiled once per struct type.</summary>
    private static class StructBoxes<T>
    {
        public static readonly Func<T, ILuaValueBox> Create = Build();

        private static Func<T, ILuaValueBox> Build()
        {
            var p = Expression.Parameter(typeof(T));
            // T has no struct constraint here, so the closed box type is made by reflection.
            // LuaValueBox must keep a public constructor taking just the value.
            var ctor = typeof(LuaValueBox<>).MakeGenericType(typeof(T)).GetConstructor([typeof(T)])!;
            return Expression.Lambda<Func<T, ILuaValueBox>>(Expression.New(ctor, p), p).Compile();
        }
    }

    private static class StructBoxes
    {
        private static readonly ConcurrentDictionary<Type, Func<object, ILuaValueBox>> Factories = new();

        /// <summary>
        /// Serves values whose type is known only at run time; the compiled factory unboxes the
        /// object and passes it to the constructor. Two threads may both compile one for a new
        /// type, but a single one is kept.
        /// </summary>
        public static ILuaValueBox Create(object value) => Factories.GetOrAdd(value.GetType(), t =>
        {
            var p = Expression.Parameter(typeof(object));
            var ctor = typeof(LuaValueBox<>).MakeGenericType(t).GetConstructor([t])!;
            return Expression.Lambda<Func<object, ILuaValueBox>>(Expression.New(ctor, Expression.Convert(p, t)), p).Compile();
        })(value);
    }
}
