/*
 * Lets a Lua coroutine sleep for seconds or frames and be resumed from the engine's frame loop.
 * Register puts wait, step and stop into a "coroutines" table inside the table that PushCore
 * pushes. Wait files an entry under the thread's address and starts Run as a frame task; when the
 * delay ends, Run removes the entry and Resume calls the core "resume" function. Stop and Forget
 * cancel by removing entries, which Run checks before it resumes.
 */
using System.Collections;
using Finora.Engine;
using static Finora.Lua.Interop.LuaNative;

namespace Finora.Lua.Loop;

/// <summary>
/// Hosts the waits of Lua coroutines (<c>coroutine.wait</c>, <c>coroutine.step</c>) as frame tasks
/// on a behaviour, so they follow the engine's stepped time and stop with the behaviour.
/// </summary>
public static class LuaCoroutines
{
    private sealed class Waiting
    {
        /// <summary>
        /// Registry reference that keeps the Lua thread from being collected while it waits, so its
        /// address stays valid as a key in Waits.
        /// </summary>
        public required int Reference;
        public FrameTask? Task;
    }

    private sealed class Host(Behaviour behaviour)
    {
        public Behaviour Behaviour { get; } = behaviour;
        public Dictionary<nint, Waiting> Waits { get; } = new();
    }

    private static readonly Dictionary<LuaState, Host> Hosts = new();

    /// <summary>Registers coroutine support on <paramref name="state"/>, hosted on <paramref name="behaviour"/>.</summary>
    public static void Register(LuaState state, Behaviour behaviour)
    {
        state.ThrowIfDisposed();
        Forget(state);
        var host = new Host(behaviour);
        Hosts[state] = host;
        var l = state.L;
        state.PushCore(l);
        LuaState.PushAscii(l, "coroutines");
        lua_newtable(l);
        Set(state, l, "wait", (s, L) => Wait(s, host, L, seconds: (float)lua_tonumber(L, 2), frames: -1));
        // A missing or non-numeric count reads as 0 and is raised to 1, so a step lasts at least
        // one frame; the positive count also selects the frame branch in Run.
        Set(state, l, "step", (s, L) => Wait(s, host, L, seconds: -1, frames: Math.Max(1, (int)lua_tonumber(L, 2))));
        Set(state, l, "stop", (s, L) =>
        {
            if (lua_type(L, 1) == LUA_TTHREAD) Stop(s, host, lua_tothread(L, 1));
            return 0;
        });
        lua_rawset(l, -3);
        lua_settop(l, -2);
    }

    /// <summary>Stops every wait of a state (its state is being disposed).</summary>
    internal static void Forget(LuaState state)
    {
        if (!Hosts.Remove(state, out var host)) return;
        foreach (var w in host.Waits.Values)
            if (w.Task is not null && !Engine.Core.Object.IsNull(host.Behaviour)) host.Behaviour.StopFrameTask(w.Task);
        host.Waits.Clear();
    }

    private static void Set(LuaState state, lua_State l, string name, LuaCallback fn)
    {
        LuaState.PushAscii(l, name);
        LuaCallbacks.Push(state, l, fn, "coroutine." + name);
        lua_rawset(l, -3);
    }

    private static int Wait(LuaState s, Host host, lua_State L, float seconds, int frames)
    {
        if (lua_type(L, 1) != LUA_TTHREAD) return s.Error(L, "coroutine expected");
        if (Engine.Core.Object.IsNull(host.Behaviour)) return s.Error(L, "the behaviour hosting coroutines has been destroyed");
        var co = lua_tothread(L, 1);
        // A coroutine has at most one pending wait: a new one cancels the earlier task and frees
        // its reference.
        Stop(s, host, co);
        lua_pushvalue(L, 1);
        var waiting = new Waiting { Reference = luaL_ref(L, LUA_REGISTRYINDEX) };
        host.Waits[co] = waiting;
        waiting.Task = host.Behaviour.StartFrameTask(Run(s, host, co, waiting, seconds, frames));
        return 0;
    }

    private static IEnumerator Run(LuaState s, Host host, nint co, Waiting waiting, float seconds, int frames)
    {
        // For example, step 3 begun at frame 100 gives until = 103 and ends on the first pass
        // where frameCount is 103 or more.
        if (frames > 0)
        {
            // Counted on the frame clock: whether a task started during resumption is resumed
            // again in the same pass must not change how many frames a step lasts.
            int until = Time.frameCount + frames;
            while (Time.frameCount < until) yield return null;
        }
        else
            yield return new WaitForSeconds(seconds);
        // Compares the entry itself, not just the key, because the same coroutine may have been
        // given a newer wait.
        if (!host.Waits.TryGetValue(co, out var current) || current != waiting || s.IsDisposed) yield break;
        // Must precede Resume: the coroutine may wait again at once, and Stop would otherwise find
        // this entry and release its reference a second time.
        host.Waits.Remove(co);
        Resume(s, waiting.Reference);
    }

    private static void Resume(LuaState s, int reference)
    {
        var l = s.CurrentL;
        var top = lua_gettop(l);
        try
        {
            s.PushCore(l);
            LuaState.PushAscii(l, "resume");
            lua_rawget(l, -2);
            lua_remove(l, -2);
            lua_rawgeti(l, LUA_REGISTRYINDEX, reference);
            // Released only after the thread is on the stack, which now keeps it alive.
            luaL_unref(l, LUA_REGISTRYINDEX, reference);
            s.PCall(l, 1, 0, top);
        }
        catch (LuaException e)
        {
            Debug.LogError(e.Message);
        }
    }

    private static void Stop(LuaState s, Host host, nint co)
    {
        if (!host.Waits.Remove(co, out var w)) return;
        if (w.Task is not null && !Engine.Core.Object.IsNull(host.Behaviour)) host.Behaviour.StopFrameTask(w.Task);
        if (!s.IsDisposed) luaL_unref(s.L, LUA_REGISTRYINDEX, w.Reference);
    }
}
