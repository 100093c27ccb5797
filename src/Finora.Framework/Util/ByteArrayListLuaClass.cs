using Finora.Lua;

namespace Pelo;

/// <summary>
/// Lua's view of the piece list that <c>Vg_Tools.SplitAry</c> returns: <c>list.Count</c> and
/// <c>list:get_Item(i)</c> (0-based) giving each piece as a byte string.
/// </summary>
internal static class ByteArrayListLuaClass
{
    public static LuaClass Build() =>
        LuaBind.Class<List<byte[]>>("System.Collections.Generic", "List_bytes")
            .Member(nameof(List<byte[]>.Count))
            .Function("get_Item", GetItem, isStatic: false)
            .Build();

    private static int GetItem(LuaState state, nint L)
    {
        var list = LuaMarshal.ToSelf<List<byte[]>>(state, L);
        var index = LuaMarshal.To<int>(state, L, 2);
        if ((uint)index >= (uint)list.Count)
            return state.Error(L, $"index {index} is outside the list of {list.Count} pieces");
        LuaMarshal.PushBytes(L, list[index]);
        return 1;
    }
}
