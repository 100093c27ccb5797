using Stopwatch = System.Diagnostics.Stopwatch;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Finora.Engine;
using Finora.Lua.Interop;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Instructions between two runs of the interrupt hook once it is set: every one, so that the first
    /// instruction outside a script's pcall raises again (a longer period can fall into step with a loop
    /// and hit only inside the protected part).
    /// </summary>
    private const int InterruptHookCount = 1;

    /// <summary>Call counters read by the watchdog thread and the interrupt request read by the hook (native memory).</summary>
    internal readonly LuaInterruptBlock* Interrupts = (LuaInterruptBlock*)NativeMemory.AllocZeroed((nuint)sizeof(LuaInterruptBlock));

    private TimeSpan _callTimeout;

    // Watchdog bookkeeping (watchdog thread only, under StatesGate).
    private int _watchEpoch = -1;
    private long _watchSince;
    private int _firedEpoch = -1;
    private int _firedHits;
    private long _firedAt;
    private int _warnedEpoch = -1;

    /// <summary>
    /// A call from C# into this state that runs longer than this is interrupted with a Lua error (zero: never).
    /// Checked by a watchdog thread every 50 ms; see docs/lua-binding.md for what cannot be interrupted.
    /// </summary>
    public TimeSpan CallTimeout
    {
        get => _callTimeout;
        set
        {
            _callTimeout = value < TimeSpan.Zero ? TimeSpan.Zero : value;
            if (_callTimeout > TimeSpan.Zero) LuaWatchdog.EnsureRunning();
        }
    }

    private void InstallInterrupts()
    {
        Interrupts->Target = -1;
        PushAscii(L, "finora.interrupt");
        lua_pushlightuserdata(L, Interrupts);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }

    /// <summary>lua_pcall, counted: the watchdog tells calls apart by the epoch and sees whether one runs by the depth.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int ProtectedCall(lua_State l, int nargs, int nresults, int handler)
    {
        var block = Interrupts;
        block->Depth++;
        block->Epoch++;
        int status = lua_pcall(l, nargs, nresults, handler);
        block->Depth--;
        return status;
    }

    /// <summary>
    /// Asks the call running in this state now to stop: the running Lua code raises <paramref name="reason"/>
    /// (with its position) until that call has returned to C#. Any thread; false when no call runs.
    /// Compiled LuaJIT loops do not see the request (docs/lua-binding.md).
    /// </summary>
    public bool Interrupt(string reason)
    {
        lock (StatesGate) return InterruptLocked(reason);
    }

    /// <summary>Interrupts the running call of every state (see <see cref="Interrupt"/>); returns how many were running.</summary>
    public static int InterruptAll(string reason)
    {
        int n = 0;
        lock (StatesGate)
            foreach (var state in States.Values)
                if (state.InterruptLocked(reason)) n++;
        return n;
    }

    private bool InterruptLocked(string reason)
    {
        var block = Interrupts;
        if (L == 0 || Volatile.Read(ref block->Depth) == 0) return false;
        var bytes = Encoding.UTF8.GetBytes(reason);
        int length = Math.Min(bytes.Length, LuaInterruptBlock.MessageSize - 1);
        var message = new Span<byte>(block->Message, LuaInterruptBlock.MessageSize);
        bytes.AsSpan(0, length).CopyTo(message);
        message[length] = 0;
        Volatile.Write(ref block->Target, Volatile.Read(ref block->Epoch));
        lua_sethook(L, FinoraNative.InterruptHook, LUA_MASKCOUNT, InterruptHookCount);
        return true;
    }

    /// <summary>One watchdog pass over every state with a call timeout.</summary>
    internal static void CheckTimeouts(long now)
    {
        lock (StatesGate)
            foreach (var state in States.Values)
                if (state._callTimeout > TimeSpan.Zero) state.CheckTimeout(now);
    }

    private void CheckTimeout(long now)
    {
        var block = Interrupts;
        int epoch = Volatile.Read(ref block->Epoch);
        if (Volatile.Read(ref block->Depth) == 0 || epoch != _watchEpoch)
        {
            _watchEpoch = epoch;
            _watchSince = now;
            return;
        }
        var running = Stopwatch.GetElapsedTime(_watchSince, now);
        if (_firedEpoch != epoch)
        {
            if (running < _callTimeout) return;
            var seconds = _callTimeout.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
            InterruptLocked($"Lua call interrupted: it ran longer than {seconds} s (LuaState.CallTimeout)");
            _firedEpoch = epoch;
            _firedHits = Volatile.Read(ref block->Hits);
            _firedAt = now;
            return;
        }
        if (_warnedEpoch != epoch && Volatile.Read(ref block->Hits) == _firedHits && Stopwatch.GetElapsedTime(_firedAt, now) >= TimeSpan.FromSeconds(1))
        {
            _warnedEpoch = epoch;
            Debug.LogWarning($"Lua call still running {running.TotalSeconds:0} s after it was interrupted: compiled LuaJIT code does not see the request; the call runs on");
        }
    }
}
