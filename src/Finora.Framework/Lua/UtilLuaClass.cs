/*
 * Builds the Lua class for Util by feeding two name lists, one of methods and one of members, to a
 * builder opened on the Pelo module.
 */
using Finora.Lua;

namespace Pelo;

/// <summary>The Lua-visible members of <c>Pelo.Util</c>; later areas add their names here.</summary>
internal static class UtilLuaClass
{
    /// <summary>
    /// Because nameof yields the C# identifier, renaming a listed method also changes the name
    /// handed to the builder, so scripts using the old name must follow.
    /// </summary>
    private static readonly string[] Methods =
    [
        nameof(Util.IsiOS), nameof(Util.IsAndroid), nameof(Util.IsOpenHarmony), nameof(Util.GetRelativePath),
        nameof(Util.GetPlatformPath), nameof(Util.GetVorkaWebRequestStreamingAssetsPath),
        nameof(Util.GetVorkaWebRequestUrl), nameof(Util.GetAssetsPathFromLua), nameof(Util.AppContentPath),
        nameof(Util.ReStartLuaState), nameof(Util.CallMethod),
    ];

    /// <summary>
    /// Names read as values, such as DataPath, go here because Build registers them through Member,
    /// not Method.
    /// </summary>
    private static readonly string[] Members = [nameof(Util.DataPath), nameof(Util.NetAvailable), nameof(Util.IsWifi)];

    public static LuaClass Build()
    {
        var builder = LuaBind.Class<Util>(LuaModules.Pelo);
        foreach (var method in Methods) builder.Method(method);
        foreach (var member in Members) builder.Member(member);
        return builder.Build();
    }
}
