namespace Finora.Client;

/// <summary>
/// On LuaJIT, after each run of the game's entry script: runs a hot loop in the game's state and warns when
/// it compiled no trace (the JIT is off, or its machine code found no room near the library: see
/// <see cref="LuaJitPreload"/>). Each state places its machine code on its own, so the game's state is the one checked.
/// </summary>
internal sealed class LuaJitCheck : IDisposable
{
    // Returns nil when the loop was compiled, else why not. LuaJIT compiles a loop after 56 iterations.
    private const string Probe = """
        if not jit.status() then return "the JIT compiler is switched off" end
        local compiled, abort = false, nil
        local function onTrace(what, _, _, _, code, info)
          if what == "stop" then compiled = true
          elseif what == "abort" and not abort then abort = "trace abort " .. tostring(code) .. (info and ": " .. tostring(info) or "") end
        end
        jit.attach(onTrace, "trace")
        local s = 0
        for i = 1, 1000 do s = s + i % 7 end
        jit.attach(onTrace)
        if compiled then return nil end
        return abort or "no trace was recorded"
        """;

    public const string WarningStart = "LuaJIT's JIT compiler is not working";

    private readonly Action<string?> _onEntry = _ => Check(LuaMgr.Instance.lua);

    public LuaJitCheck() => LuaMgr.EntryFinished += _onEntry;

    public void Dispose() => LuaMgr.EntryFinished -= _onEntry;

    /// <summary>Logs a warning when the JIT compiles nothing in <paramref name="state"/>; nothing on PUC Lua.</summary>
    public static void Check(LuaState? state)
    {
        if (state is null || state.IsDisposed || !LuaLibraryResolver.IsLuaJit) return;
        try
        {
            if (state.DoString(Probe, "=JIT check") is [string reason, ..])
                Debug.LogWarning($"{WarningStart}: a hot loop was not compiled ({reason}). Lua runs interpreted, several "
                    + "times slower. LuaJIT loaded late into a .NET process can find no room for machine code within 2 GiB "
                    + "of its library: start the client as its own process (it preloads LuaJIT) or set LD_PRELOAD to the LuaJIT library");
        }
        catch (LuaException e)
        {
            Debug.LogWarning($"{WarningStart}? The check failed: {e.Message}");
        }
    }
}
