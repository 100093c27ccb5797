using Finora.Lua;
using Rk.Assets.Scripts.LuaCall;

namespace Pelo;

/// <summary>
/// The Lua-visible tools: the timer wheel (top-level <c>TimerTool</c> with <c>add</c> and <c>del</c>; a
/// Lua handler gets its param, and returning false or nothing ends a repeating timer), <c>Pelo.Vg_Tools</c>
/// (files, byte arrays, hashing, the screen scale) and the piece list <c>Vg_Tools.SplitAry</c> returns
/// (<c>list.Count</c> and <c>list:get_Item(i)</c>, 0-based, each piece a byte string).
/// </summary>
internal static class ToolsLuaClasses
{
    public static IEnumerable<LuaClass> All() => [TimerToolClass(), Vg_ToolsClass(), ByteArrayListClass()];

    private static LuaClass TimerToolClass() =>
        LuaBind.Class<TimerTool>()
            .Method(nameof(TimerTool.add))
            .Method(nameof(TimerTool.del))
            .Build();

    private static readonly string[] Vg_ToolsMethods =
    [
        nameof(Vg_Tools.SetResolution), nameof(Vg_Tools.GetMD5Hash), nameof(Vg_Tools.CopyFileFromBytes),
        nameof(Vg_Tools.CopyByteToFile), nameof(Vg_Tools.DeepCopy), nameof(Vg_Tools.CreateDirectory),
        nameof(Vg_Tools.CopyFolder), nameof(Vg_Tools.MoveFolder), nameof(Vg_Tools.DelectDir),
        nameof(Vg_Tools.WriteJson), nameof(Vg_Tools.DeleteFile), nameof(Vg_Tools.FileExists),
        nameof(Vg_Tools.SafeMoveFile), nameof(Vg_Tools.CopyFile), nameof(Vg_Tools.CombineMultipleFilesIntoSingleFile),
        nameof(Vg_Tools.SplitAry), nameof(Vg_Tools.ReadFile), nameof(Vg_Tools.WriteFile), nameof(Vg_Tools.WriteBytes),
        nameof(Vg_Tools.DirectoryMoveTo), nameof(Vg_Tools.OrOperation), nameof(Vg_Tools.Readbytes),
    ];

    private static readonly string[] Vg_ToolsMembers = [nameof(Vg_Tools.defaultResolutionW), nameof(Vg_Tools.defaultResolutionH)];

    private static LuaClass Vg_ToolsClass()
    {
        var builder = LuaBind.Class(typeof(Vg_Tools), LuaModules.Pelo);
        foreach (var method in Vg_ToolsMethods) builder.Method(method);
        foreach (var member in Vg_ToolsMembers) builder.Member(member);
        return builder.Build();
    }

    private static LuaClass ByteArrayListClass() =>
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
