/*
 * Measures what one call across the border between C# and Lua costs, by timing loops of 1000
 * calls. Two twin classes, one marked LuaFast and one not, are bound to the same Lua state, so
 * matching loops compare the two binding paths. Setup defines those loops as Lua globals and holds
 * them as LuaFunction references for the benchmark methods to invoke. SetupNLua does the same for
 * the NLua cases, and BenchmarkDotNet runs the setup whose targets name the benchmark at hand.
 */
using BenchmarkDotNet.Attributes;
using Finora.Lua;
using Finora.Lua.Interop;

namespace Finora.Benchmarks.Lua;

/// <summary>Target of the bound calls, on the FFI fast path.</summary>
public class BenchTarget
{
    [LuaFast] public static double Add(double a, double b) => a + b;
    [LuaFast] public double Scale(double x) => x * Factor;
    [LuaFast] public double Factor { get; set; } = 2;
}

/// <summary>The same members on the ordinary path (through the C trampoline and the Lua C API).</summary>
public class PlainTarget
{
    /// <summary>
    /// The bodies must stay equal to those in BenchTarget; otherwise the comparison would measure
    /// more than the call path.
    /// </summary>
    public static double Add(double a, double b) => a + b;
    public double Scale(double x) => x * Factor;
    public double Factor { get; set; } = 2;
}

/// <summary>
/// Calls across the boundary in both directions, each measured as a loop of 1000 calls inside
/// one Lua chunk (Lua → C#) or one C# loop (C# → Lua); baselines are an empty native C function
/// and a bare lua_pcall, and NLua (KeraLua, Lua 5.4) is the peer.
/// </summary>
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    /// <summary>
    /// Serves both as the loop count and as OperationsPerInvoke, which is what makes the reported
    /// figures per call. They include each call's share of the loop itself.
    /// </summary>
    private const int N = 1000;
    private LuaState _lua = null!;
    private LuaFunction _emptyC = null!, _bound = null!, _instance = null!, _property = null!;
    private LuaFunction _plainBound = null!, _plainInstance = null!, _plainProperty = null!;
    private LuaFunction _luaAdd = null!;
    private LuaFunction _luaEmpty = null!;
    /// <summary>
    /// Registry index of the Lua function empty, which lets BarePcall push it without going through
    /// LuaFunction.
    /// </summary>
    private nint _bareFunctionRef;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaBound = null!, _nluaAdd = null!;

    // NLua's Lua 5.4 exports the same lua_* names as the globally loaded LuaJIT: a process holding
    // both may bind one library's calls to the other's symbols, so each case sets up only its own.
    [GlobalSetup(Targets = [nameof(LuaToEmptyC), nameof(LuaToBoundStatic), nameof(LuaToBoundInstance), nameof(LuaToBoundProperty), nameof(LuaToPlainStatic), nameof(LuaToPlainInstance), nameof(LuaToPlainProperty), nameof(BarePcall), nameof(RawAddCall), nameof(HeldReference), nameof(HeldEmpty), nameof(DottedName), nameof(DottedEmpty)])]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.OpenNativeModules();
        _lua.Register(LuaBind.Class<BenchTarget>().AllPublic().Build());
        _lua.Register(LuaBind.Class<PlainTarget>().AllPublic().Build());
        // The global must exist before the chunk below runs, because the chunk copies emptyC into
        // a local at its start.
        LuaNative.lua_pushcfunction(_lua.L, LuaLibraryResolver.NativeExport("finora_empty"));
        LuaNative.lua_setglobal(_lua.L, "emptyC");
        // Static functions are copied to locals, so the loops reach them as upvalues and no global
        // or class lookup is timed, while t:Scale and t.Factor still name the member in the loop.
        // If emptyC returns nothing, s ends as nil and "s or n" hands back n, here 1000, so the
        // caller still gets a number. Module holds the same add and empty as the globals, so held
        // and dotted calls run the same Lua code.
        _lua.DoString("""
            target = BenchTarget()
            local emptyC, Add = emptyC, BenchTarget.Add
            function loopEmptyC(n) local s = 0 for i = 1, n do s = emptyC(i, 1) end return s or n end
            function loopBound(n) local s = 0 for i = 1, n do s = Add(i, 1) end return s end
            function loopInstance(n) local t, s = target, 0 for i = 1, n do s = t:Scale(i) end return s end
            function loopProperty(n) local t, s = target, 0 for i = 1, n do s = t.Factor end return s end
            plain = PlainTarget()
            local PlainAdd = PlainTarget.Add
            function loopPlainBound(n) local s = 0 for i = 1, n do s = PlainAdd(i, 1) end return s end
            function loopPlainInstance(n) local t, s = plain, 0 for i = 1, n do s = t:Scale(i) end return s end
            function loopPlainProperty(n) local t, s = plain, 0 for i = 1, n do s = t.Factor end return s end
            function add(a, b) return a + b end
            function empty() end
            Module = { add = add, empty = empty }
            """);
        _emptyC = _lua.GetFunction("loopEmptyC")!;
        _bound = _lua.GetFunction("loopBound")!;
        _instance = _lua.GetFunction("loopInstance")!;
        _property = _lua.GetFunction("loopProperty")!;
        _plainBound = _lua.GetFunction("loopPlainBound")!;
        _plainInstance = _lua.GetFunction("loopPlainInstance")!;
        _plainProperty = _lua.GetFunction("loopPlainProperty")!;
        _luaAdd = _lua.GetFunction("add")!;
        _luaEmpty = _lua.GetFunction("empty")!;
        _bareFunctionRef = _lua.GetFunction("empty")!.Reference;
    }

    [GlobalSetup(Targets = [nameof(NLuaToCSharp), nameof(NLuaCall)])]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua["target"] = new BenchTarget();
        // This loopBound calls the instance method Scale, so its counterparts are the instance
        // method cases and not the static ones.
        _nlua.DoString("""
            function loopBound(n) local t, s = target, 0 for i = 1, n do s = t:Scale(i) end return s end
            function add(a, b) return a + b end
            """);
        _nluaBound = _nlua.GetFunction("loopBound");
        _nluaAdd = _nlua.GetFunction("add");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A process that ran only one of the setups has null in the other field, which the null
        // checks skip.
        _lua?.Dispose();
        _nlua?.Dispose();
    }

    // ---- Lua calling C# (per benchmark: N calls)

    [Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "Lua → empty C function")]
    public double LuaToEmptyC() => _emptyC.Invoke<int, double>(N);

    /// <summary>
    /// The last pass computes Add(1000, 1), so the loop returns 1001.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N, Description = "Lua → bound static (2 numbers in, 1 out), fast")]
    public double LuaToBoundStatic() => _bound.Invoke<int, double>(N);

    /// <summary>
    /// With Factor at 2, the last pass gives Scale(1000), which is 2000.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N, Description = "Lua → bound instance method, fast")]
    public double LuaToBoundInstance() => _instance.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N, Description = "Lua → bound property, fast")]
    public double LuaToBoundProperty() => _property.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N, Description = "Lua → bound static (2 numbers in, 1 out)")]
    public double LuaToPlainStatic() => _plainBound.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N, Description = "Lua → bound instance method")]
    public double LuaToPlainInstance() => _plainInstance.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N, Description = "Lua → bound property")]
    public double LuaToPlainProperty() => _plainProperty.Invoke<int, double>(N);

    /// <summary>
    /// Call hands its results back as an object array, so boxing and the array count towards this
    /// case.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N, Description = "NLua: Lua → C# instance method")]
    public object NLuaToCSharp() => _nluaBound.Call(N)[0];

    // ---- C# calling Lua

    [Benchmark(OperationsPerInvoke = N, Description = "C# → bare lua_pcall of an empty function")]
    public unsafe int BarePcall()
    {
        // Each successful lua_pcall pops the function and asks for no results, so the stack needs
        // no reset between passes. The summed status codes come to 0 when all calls succeed.
        var L = _lua.L;
        int r = 0;
        for (int i = 0; i < N; i++)
        {
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, (int)_bareFunctionRef);
            r += LuaNative.lua_pcall(L, 0, 0, 0);
        }
        return r;
    }

    /// <summary>The C API sequence of a held-reference call: the handler is the state's resident one (main stack slot 1).</summary>
    [Benchmark(OperationsPerInvoke = N, Description = "C# → raw C API call of add (resident handler, 2 numbers, 1 result)")]
    public unsafe double RawAddCall()
    {
        var L = _lua.L;
        double s = 0;
        for (int i = 0; i < N; i++)
        {
            // Each pass leaves one result on the stack, so the saved top is restored at its end;
            // otherwise 1000 passes would pile up 1000 values. The last i is 999, which makes the
            // returned sum 1000.
            int top = LuaNative.lua_gettop(L);
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _luaAdd.Reference);
            LuaNative.lua_pushnumber(L, i);
            LuaNative.lua_pushnumber(L, 1);
            LuaNative.lua_pcall(L, 2, 1, 1);
            s = LuaNative.lua_tonumber(L, -1);
            LuaNative.lua_settop(L, top);
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Description = "C# → Lua add through a held reference")]
    public double HeldReference()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s = _luaAdd.Invoke<double, double, double>(i, 1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Description = "C# → Lua empty function through a held reference")]
    public int HeldEmpty()
    {
        // BarePcall runs the same empty function, so the difference between the two is what Call
        // adds.
        for (int i = 0; i < N; i++) _luaEmpty.Call();
        return N;
    }

    [Benchmark(OperationsPerInvoke = N, Description = "C# → Lua add by dotted name")]
    public double DottedName()
    {
        double s = 0;
        // The name is passed on each call, so whatever its lookup costs is timed too;
        // HeldReference is the same addition without it.
        for (int i = 0; i < N; i++) s = _lua.Invoke<double, double, double>("Module.add", i, 1);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Description = "C# → Lua empty function by dotted name")]
    public int DottedEmpty()
    {
        for (int i = 0; i < N; i++) _lua.CallFunction("Module.empty");
        return N;
    }

    [Benchmark(OperationsPerInvoke = N, Description = "NLua: C# → Lua add")]
    public object NLuaCall()
    {
        // The numbers are boxed into an argument array on each call, which shows in the allocation
        // column.
        object r = null!;
        for (int i = 0; i < N; i++) r = _nluaAdd.Call(i, 1)[0];
        return r;
    }
}
