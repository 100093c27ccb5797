using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Binding;

/// <summary>
/// One overload and what it accepts, compiled on its first call: <see cref="Invoke"/> first compiles and
/// then is the compiled callback, so an overload never called costs no compilation.
/// </summary>
internal sealed class LuaOverload
{
    private Func<LuaCallback>? _compile;

    public LuaOverload(Func<LuaCallback> compile, int argBase, LuaArgCheck[] checks, int required, bool hasParams, bool lenient, int declarationOrder)
    {
        _compile = compile;
        Invoke = FirstCall;
        ArgBase = argBase;
        Checks = checks;
        Required = required;
        HasParams = hasParams;
        Lenient = lenient;
        DeclarationOrder = declarationOrder;
    }

    /// <summary>Position of the member in its C# type (its metadata token): the last tie-breaker of <see cref="LuaOverloads"/>.</summary>
    public int DeclarationOrder { get; }

    public LuaCallback Invoke { get; private set; }

    /// <summary>The compiled callback, compiling it now if it has not been called yet.</summary>
    public LuaCallback Compiled()
    {
        lock (this)
        {
            if (_compile is { } compile)
            {
                Invoke = compile();
                _compile = null;
            }
            return Invoke;
        }
    }

    private int FirstCall(LuaState s, lua_State L) => Compiled()(s, L);

    public int ArgBase { get; }
    public LuaArgCheck[] Checks { get; }
    public int Required { get; }
    public bool HasParams { get; }
    /// <summary>Extra arguments are ignored (metamethods get their operand twice).</summary>
    public bool Lenient { get; }

    public int Score => Checks.Sum(c => c.Rank);

    /// <summary>2: exact argument count and types, 1: matches with defaults or params, 0: no match.</summary>
    public int Match(LuaState s, lua_State L)
    {
        int given = lua_gettop(L) - ArgBase + 1;
        int fixedCount = HasParams ? Checks.Length - 1 : Checks.Length;
        if (given < Required) return 0;
        if (given > fixedCount && !HasParams && !Lenient) return 0;
        int n = Math.Min(given, fixedCount);
        for (int i = 0; i < n; i++)
            if (!Checks[i].Accepts(s, L, ArgBase + i)) return 0;
        return given == Checks.Length && !HasParams ? 2 : 1;
    }
}

/// <summary>
/// Chooses an overload by the Lua types of the arguments. Overloads are tried in a fixed order: fewer
/// loose parameters first (a number parameter counts 0, object 2, any other 1), then more parameters,
/// then the one declared first in the C# type. The first that takes the arguments exactly (count and
/// types) is called, otherwise the first that takes them with defaults or params. So a plain Lua string
/// given where one overload has a string and another a byte array reaches the one declared first;
/// <c>AsText(s)</c> and <c>AsBytes(s)</c> reach one form only (see <see cref="LuaStringForms"/>).
/// </summary>
internal static class LuaOverloads
{
    public static LuaCallback Combine(string name, List<LuaOverload> overloads) => Combine(name, overloads, []);

    /// <summary>As <see cref="Combine(string, List{LuaOverload})"/>, with every overload of
    /// <paramref name="preferred"/> tried before those of <paramref name="others"/>.</summary>
    public static LuaCallback Combine(string name, List<LuaOverload> preferred, List<LuaOverload> others)
    {
        if (preferred.Count + others.Count == 1) return preferred.Concat(others).Single().Compiled();
        var ordered = Order(preferred).Concat(Order(others)).ToArray();
        return (s, L) =>
        {
            LuaOverload? loose = null;
            foreach (var o in ordered)
            {
                int m = o.Match(s, L);
                if (m == 2) return o.Invoke(s, L);
                if (m == 1) loose ??= o;
            }
            if (loose is not null) return loose.Invoke(s, L);
            return s.Error(L, $"no overload of '{name}' takes ({Describe(L)})");
        };
    }

    private static IEnumerable<LuaOverload> Order(List<LuaOverload> overloads) =>
        overloads.OrderBy(o => o.Score).ThenByDescending(o => o.Checks.Length).ThenBy(o => o.DeclarationOrder);

    private static string Describe(lua_State L)
    {
        var parts = new List<string>();
        for (int i = 1; i <= lua_gettop(L); i++) parts.Add(LuaState.TypeName(lua_type(L, i)));
        return string.Join(", ", parts);
    }
}
