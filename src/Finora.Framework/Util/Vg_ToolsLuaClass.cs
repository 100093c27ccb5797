/*
 * Registers the listed method and field names of Vg_Tools with a Lua class builder and returns the
 * built class; a Vg_Tools member absent from both lists, such as EqualList, is not registered
 * here.
 */
using Finora.Lua;

namespace Pelo;

/// <summary>Lua's view of <c>Pelo.Vg_Tools</c>: the file, byte-array and hashing functions and the screen scale.</summary>
internal static class Vg_ToolsLuaClass
{
    /// <summary>
    /// GetMD5Hash and DeepCopy each have two overloads but a single entry, because only the name is
    /// passed on.
    /// </summary>
    private static readonly string[] Methods =
    [
        nameof(Vg_Tools.SetResolution), nameof(Vg_Tools.GetMD5Hash), nameof(Vg_Tools.CopyFileFromBytes),
        nameof(Vg_Tools.CopyByteToFile), nameof(Vg_Tools.DeepCopy), nameof(Vg_Tools.CreateDirectory),
        nameof(Vg_Tools.CopyFolder), nameof(Vg_Tools.MoveFolder), nameof(Vg_Tools.DelectDir),
        nameof(Vg_Tools.WriteJson), nameof(Vg_Tools.DeleteFile), nameof(Vg_Tools.FileExists),
        nameof(Vg_Tools.SafeMoveFile), nameof(Vg_Tools.CopyFile), nameof(Vg_Tools.CombineMultipleFilesIntoSingleFile),
        nameof(Vg_Tools.SplitAry), nameof(Vg_Tools.ReadFile), nameof(Vg_Tools.WriteFile), nameof(Vg_Tools.WriteBytes),
        nameof(Vg_Tools.DirectoryMoveTo), nameof(Vg_Tools.OrOperation), nameof(Vg_Tools.Readbytes),
    ];

    private static readonly string[] Members = [nameof(Vg_Tools.defaultResolutionW), nameof(Vg_Tools.defaultResolutionH)];

    public static LuaClass Build()
    {
        // Vg_Tools is a static class, which C# does not accept as a type argument, hence typeof.
        var builder = LuaBind.Class(typeof(Vg_Tools), LuaModules.Pelo);
        foreach (var method in Methods) builder.Method(method);
        foreach (var member in Members) builder.Member(member);
        return builder.Build();
    }
}
