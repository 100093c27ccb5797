/*
 * Exposes protobuf encoding and decoding to Lua as three functions that share one schema store.
 * Install creates the store and captures it in the callbacks, so a type must come in through load
 * before encode or decode can find it. Each callback checks its arguments on the Lua stack, hands
 * the work to the schema store, encoder or decoder, and turns the expected exceptions into a Lua
 * result or error.
 */
using Finora.Lua;
using Google.Protobuf;
using static Finora.Lua.Interop.LuaNative;
using lua_State = nint;

namespace Pelo;

/// <summary>
/// The Lua module <c>pb</c>: <c>pb.load(descriptorSetBytes)</c> → true, or false and the reason;
/// <c>pb.encode(typeName, table)</c> → bytes; <c>pb.decode(typeName, bytes)</c> → table.
/// Unknown types and fields of the wrong kind raise Lua errors that name the field.
/// </summary>
public static unsafe class PbLuaModule
{
    /// <summary>Fills <c>package.loaded.pb</c> (created when missing) with the three functions; schemas are per state.</summary>
    public static void Install(LuaState state)
    {
        // Each call makes an empty store and sets all three functions again, so types loaded
        // through an earlier Install are not known to the new ones.
        var schemas = new PbSchemas();
        var L = state.L;
        var top = lua_gettop(L);
        lua_pushvalue(L, LUA_REGISTRYINDEX);
        LuaState.PushAscii(L, "_LOADED");
        lua_rawget(L, -2);
        LuaState.PushAscii(L, "pb");
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            // Pops the value that was no table. The new table then takes its place, and index -4
            // below is _LOADED, under the table, the key and the copied value.
            lua_settop(L, -2);
            lua_newtable(L);
            LuaState.PushAscii(L, "pb");
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }
        // An absolute index, because Set pushes a key and a function, which would shift a relative
        // one.
        var module = lua_gettop(L);
        Set(state, L, module, "load", (s, l) => Load(s, l, schemas));
        Set(state, L, module, "encode", (s, l) => Encode(s, l, schemas));
        Set(state, L, module, "decode", (s, l) => Decode(s, l, schemas));
        lua_settop(L, top);
        state.DoString("pb = package.loaded.pb");
    }

    private static void Set(LuaState state, lua_State L, int module, string name, LuaCallback function)
    {
        LuaState.PushAscii(L, name);
        LuaCallbacks.Push(state, L, function, "pb." + name);
        lua_rawset(L, module);
    }

    private static int Load(LuaState s, lua_State L, PbSchemas schemas)
    {
        // Checked by type because lua_tolstring would also accept a number and convert it.
        if (lua_type(L, 1) != LUA_TSTRING) return s.Error(L, "pb.load: argument 1 must be the bytes of a FileDescriptorSet");
        try
        {
            var bytes = lua_tolstring(L, 1, out var length);
            // Files are parsed and built before any type is added, so a set that fails leaves the
            // known types as they were.
            schemas.Load(new ReadOnlySpan<byte>(bytes, (int)length).ToArray());
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or ArgumentException or Google.Protobuf.Reflection.DescriptorValidationException)
        {
            lua_pushboolean(L, 0);
            LuaState.PushAscii(L, "pb.load: " + e.Message);
            return 2;
        }
    }

    private static int Encode(LuaState s, lua_State L, PbSchemas schemas)
    {
        // Null stands for a name that is not a string as well as for an unknown one, so both end
        // in the same error.
        var message = FindType(L, schemas);
        if (message == null) return s.Error(L, "pb.encode: unknown message type '" + LuaState.ReadString(L, 1) + "'");
        if (lua_type(L, 2) != LUA_TTABLE) return s.Error(L, "pb.encode: argument 2 must be a table, got " + LuaState.TypeName(lua_type(L, 2)));
        try
        {
            var bytes = PbEncoder.Encode(L, 2, message);
            lua_settop(L, 2);
            fixed (byte* p = bytes)
            {
                byte empty = 0;
                // Pinning an empty array gives a null pointer, so the address of a local byte is
                // passed with length 0 instead.
                lua_pushlstring(L, bytes.Length == 0 ? &empty : p, (nuint)bytes.Length);
            }
            return 1;
        }
        catch (PbException e)
        {
            // Encoding can stop deep inside nested tables; this drops whatever it left above the
            // two arguments.
            lua_settop(L, 2);
            return s.Error(L, "pb.encode: " + e.Message);
        }
    }

    private static int Decode(LuaState s, lua_State L, PbSchemas schemas)
    {
        var message = FindType(L, schemas);
        if (message == null) return s.Error(L, "pb.decode: unknown message type '" + LuaState.ReadString(L, 1) + "'");
        if (lua_type(L, 2) != LUA_TSTRING) return s.Error(L, "pb.decode: argument 2 must be a string, got " + LuaState.TypeName(lua_type(L, 2)));
        try
        {
            var bytes = lua_tolstring(L, 2, out var length);
            // The span points straight into Lua's memory without a copy; the string stays at index
            // 2 during decoding, which keeps it from being collected.
            PbDecoder.Decode(L, new ReadOnlySpan<byte>(bytes, (int)length), message);
            return 1;
        }
        catch (Exception e) when (e is PbException or InvalidProtocolBufferException)
        {
            lua_settop(L, 2);
            return s.Error(L, "pb.decode: " + e.Message);
        }
    }

    private static Google.Protobuf.Reflection.MessageDescriptor? FindType(lua_State L, PbSchemas schemas)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return null;
        return schemas.Find(LuaState.ReadString(L, 1)!);
    }
}
