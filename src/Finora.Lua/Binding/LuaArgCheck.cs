/*
 * Tests whether the Lua value at a stack index suits one C# parameter type, without converting it.
 * The constructor classifies the type into a Kind once, and Accepts then compares Lua type tags,
 * asking the state about objects or string forms only where the tag is not enough. Rank orders
 * candidates from numbers (0) to plain object (2).
 */
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Binding;

/// <summary>Whether a Lua value fits a parameter type; used to choose among overloads.</summary>
internal sealed class LuaArgCheck
{
    private enum Kind { Number, Boolean, String, Bytes, Table, Function, Delegate, Object, Struct, Any }

    private readonly Kind _kind;
    private readonly Type _type;
    private readonly bool _nullable;
    private readonly bool _inline;

    public LuaArgCheck(Type type)
    {
        _type = Nullable.GetUnderlyingType(type) ?? type;
        // Must look at the original type, because _type has already lost its Nullable wrapper:
        // int? accepts nil, int does not.
        _nullable = !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        var t = _type;
        // Enums count as numbers; char and nint are left out and fall through to Struct.
        if (t.IsEnum || t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(nint) || t == typeof(decimal)) _kind = Kind.Number;
        else if (t == typeof(bool)) _kind = Kind.Boolean;
        else if (t == typeof(string)) _kind = Kind.String;
        else if (t == typeof(byte[])) _kind = Kind.Bytes;
        else if (t == typeof(LuaTable)) _kind = Kind.Table;
        else if (t == typeof(LuaFunction)) _kind = Kind.Function;
        else if (typeof(Delegate).IsAssignableFrom(t)) _kind = Kind.Delegate;
        else if (t == typeof(object)) _kind = Kind.Any;
        else if (t.IsValueType)
        {
            _kind = Kind.Struct;
            _inline = LuaInlineValues.Holds(t);
        }
        else _kind = Kind.Object;
    }

    /// <summary>Object parameters are tried after specific ones.</summary>
    public int Rank => _kind == Kind.Any ? 2 : _kind == Kind.Number ? 0 : 1;

    public bool Accepts(LuaState s, lua_State L, int idx)
    {
        int t = lua_type(L, idx);
        // A missing argument is treated like an explicit nil, so this test settles both before any
        // Kind is considered.
        if (t == LUA_TNIL || t == LUA_TNONE) return _nullable || _kind == Kind.Any;
        switch (_kind)
        {
            // Compares the actual tag, so the string "5" does not match a number parameter and
            // string and number overloads stay distinct.
            case Kind.Number: return t == LUA_TNUMBER;
            case Kind.Boolean: return t == LUA_TBOOLEAN;
            case Kind.String: return t == LUA_TSTRING || t == LUA_TTABLE && s.StringFormAt(L, idx) == LuaStringForms.Text;
            case Kind.Bytes: return t == LUA_TSTRING || t == LUA_TTABLE && s.StringFormAt(L, idx) == LuaStringForms.Bytes;
            case Kind.Table: return t == LUA_TTABLE;
            case Kind.Function: return t == LUA_TFUNCTION;
            case Kind.Delegate: return t == LUA_TFUNCTION || t == LUA_TUSERDATA && _type.IsInstanceOfType(s.ObjectAt(L, idx));
            case Kind.Any: return true;
            case Kind.Struct:
                if (t != LUA_TUSERDATA) return false;
                if (_inline) return LuaInlineValues.TypeAt(L, idx) == _type;
                // The boxed type must match exactly, as with inline values.
                return s.ObjectAt(L, idx) is ILuaValueBox box && box.ValueType == _type;
            default:
                return t == LUA_TUSERDATA && _type.IsInstanceOfType(s.ObjectAt(L, idx));
        }
    }
}
