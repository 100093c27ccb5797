/*
 * Describes to the Lua binding layer which static members of Util and ExtendTools scripts can
 * call. The name lists feed a class builder that binds each entry by its C# name, and All returns
 * the two finished descriptions. Random and CallMethod are bound to handwritten functions instead,
 * which read their arguments straight from the Lua stack, call the C# method of the same name in
 * Util, push the results and return how many they pushed. Bad arguments end in a Lua error raised
 * through the state.
 */
using Finora.Lua;
using static Finora.Lua.Interop.LuaNative;
using lua_State = nint;

namespace Pelo;

/// <summary>The Lua-visible utility classes: <c>Pelo.Util</c> and <c>ExtendTools</c> (top level).</summary>
internal static class UtilityLuaClasses
{
    /// <summary>
    /// Both descriptions are built anew on each call; nothing is cached here.
    /// </summary>
    public static IEnumerable<LuaClass> All() => [UtilClass(), ExtendToolsClass()];

    /// <summary>
    /// nameof ties each entry to the C# method, so renaming a method also changes the string given
    /// to the binder. CallMethod and Random are left out because UtilClass registers them with
    /// their own stack functions.
    /// </summary>
    private static readonly string[] UtilMethods =
    [
        nameof(Util.IsiOS), nameof(Util.IsAndroid), nameof(Util.IsOpenHarmony), nameof(Util.GetRelativePath),
        nameof(Util.GetPlatformPath), nameof(Util.GetVorkaWebRequestStreamingAssetsPath),
        nameof(Util.GetVorkaWebRequestUrl), nameof(Util.GetAssetsPathFromLua), nameof(Util.AppContentPath),
        nameof(Util.ReStartLuaState), nameof(Util.Int), nameof(Util.Float), nameof(Util.Long),
        nameof(Util.Uid), nameof(Util.GetTime), nameof(Util.Child), nameof(Util.Peer), nameof(Util.md5), nameof(Util.md5file),
        nameof(Util.ClearChild), nameof(Util.ClearMemory), nameof(Util.GetFileDataString), nameof(Util.GetFileDataBytes),
        nameof(Util.GetFileText), nameof(Util.Log), nameof(Util.LogWarning), nameof(Util.LogError), nameof(Util.ReadAssetTxtFile),
        nameof(Util.CheckRuntimeFile), nameof(Util.CheckEnvironment), nameof(Util.Readbytes), nameof(Util.FileExists),
        nameof(Util.CreateFoler), nameof(Util.EmitMsg),
    ];

    private static readonly string[] UtilMembers = [nameof(Util.DataPath), nameof(Util.NetAvailable), nameof(Util.IsWifi)];

    private static LuaClass UtilClass()
    {
        var builder = LuaBind.Class(typeof(Util), LuaModules.Pelo);
        foreach (var method in UtilMethods) builder.Method(method);
        foreach (var member in UtilMembers) builder.Member(member);
        // Function takes a delegate that works on the raw stack, which suits a variable number of
        // arguments and results (CallMethod) and a choice of overload by value (Random).
        builder.Function(nameof(Util.CallMethod), CallMethod);
        builder.Function(nameof(Util.Random), Random);
        return builder.Build();
    }

    private static readonly string[] ExtendToolsMethods =
    [
        nameof(ExtendTools.InstantiateGameObject), nameof(ExtendTools.GetVector3), nameof(ExtendTools.SetPosition),
        nameof(ExtendTools.SetLocalPosition), nameof(ExtendTools.SetForward), nameof(ExtendTools.AddSearchPath),
        nameof(ExtendTools.RemoveSeachPath), nameof(ExtendTools.GetBitValue), nameof(ExtendTools.GetWWWHeaders),
        nameof(ExtendTools.Quit), nameof(ExtendTools.GetIMultipartFormSectionList), nameof(ExtendTools.GetMouseRaycast),
        nameof(ExtendTools.SetEulerAngles), nameof(ExtendTools.HMACSHA256), nameof(ExtendTools.GetTwoArray),
        nameof(ExtendTools.GetColliderEx), nameof(ExtendTools.SetParticleSystemRendererSorting),
        nameof(ExtendTools.GetParticleSystemRendererSorting), nameof(ExtendTools.HasParticleSystemRenderer),
        nameof(ExtendTools.SetAdditionalShaderChannels), nameof(ExtendTools.ClearAll), nameof(ExtendTools.AddClick),
        nameof(ExtendTools.CopyContent),
    ];

    private static LuaClass ExtendToolsClass()
    {
        var builder = LuaBind.Class(typeof(ExtendTools), "");
        foreach (var method in ExtendToolsMethods) builder.Method(method);
        return builder.Build();
    }

    /// <summary>
    /// <c>Util.Random(min, max)</c>: the integer form (max excluded) when both are whole numbers, the
    /// number form (both ends included) otherwise; Lua numbers alone cannot tell the two apart.
    /// </summary>
    private static int Random(LuaState state, lua_State L)
    {
        // lua_type is strict: a numeric string such as "5" is refused here, although lua_tonumber
        // would convert it.
        if (lua_gettop(L) != 2 || lua_type(L, 1) != LUA_TNUMBER || lua_type(L, 2) != LUA_TNUMBER)
            return state.Error(L, "Util.Random(min, max) needs two numbers");
        double min = lua_tonumber(L, 1), max = lua_tonumber(L, 2);
        // Random(1, 3) is whole and gives 1 or 2; Random(1, 2.5) takes the number form. The
        // magnitude test keeps the int casts in range, so 3000000000 uses the number form, as do
        // infinities; NaN fails the equality test and goes the same way.
        var whole = min == Math.Floor(min) && max == Math.Floor(max) && Math.Abs(min) <= int.MaxValue && Math.Abs(max) <= int.MaxValue;
        lua_pushnumber(L, whole ? Util.Random((int)min, (int)max) : Util.Random((float)min, (float)max));
        return 1;
    }

    /// <summary>
    /// <c>Util.CallMethod(module, func, ...)</c>: the arguments after the two names go to the Lua
    /// function and its results come back as Lua values (none when the function does not exist).
    /// </summary>
    private static int CallMethod(LuaState state, lua_State L)
    {
        var top = lua_gettop(L);
        if (top < 2 || lua_type(L, 1) != LUA_TSTRING || lua_type(L, 2) != LUA_TSTRING)
            return state.Error(L, "Util.CallMethod(module, func, ...) needs the module and function names as strings");
        var module = LuaMarshal.To<string>(state, L, 1);
        var func = LuaMarshal.To<string>(state, L, 2);
        var args = new object?[top - 2];
        // Stack slots 1 and 2 hold the names, so argument i sits at slot i + 3: with top = 5 there
        // are three arguments, read from slots 3, 4 and 5.
        for (var i = 0; i < args.Length; i++) args[i] = LuaMarshal.ToAny(state, L, i + 3);

        var results = Util.CallMethod(module, func, args);
        if (results == null || results.Length == 0) return 0;
        // Lua guarantees a C function only a small number of free slots, and pushing past them
        // corrupts the stack, so room for the results is reserved before the first push.
        if (lua_checkstack(L, results.Length) == 0) return state.Error(L, "Util.CallMethod: too many results for the Lua stack");
        foreach (var result in results) LuaMarshal.PushAny(state, L, result);
        // Lua takes this many values from the top of the stack as the results, in the order they
        // were pushed.
        return results.Length;
    }
}
