namespace Finora.Lua.Binding;

/// <summary>
/// A bound member's callback compiled on its first call, so building the class tables costs no
/// compilation. <see cref="LuaCallbacks"/> registers the compiled callback in place of this one
/// once it exists (see <see cref="LuaCallbacks.Register"/>), so later calls from Lua go straight to it.
/// </summary>
internal sealed class LuaDeferredCallback
{
    private Func<LuaCallback>? _compile;
    private volatile LuaCallback? _compiled;

    private LuaDeferredCallback(Func<LuaCallback> compile) => _compile = compile;

    /// <summary>A callback that compiles <paramref name="compile"/>'s result when first called.</summary>
    public static LuaCallback Of(Func<LuaCallback> compile) => new LuaDeferredCallback(compile).Invoke;

    /// <summary>The compiled callback of <paramref name="callback"/> when it is a deferred one, compiling it now; otherwise itself.</summary>
    public static LuaCallback Compiled(LuaCallback callback) =>
        callback.Target is LuaDeferredCallback deferred ? deferred.Compiled() : callback;

    /// <summary>The compiled callback, or null before the first call.</summary>
    public LuaCallback? IfCompiled => _compiled;

    public LuaCallback Compiled()
    {
        if (_compiled is { } done) return done;
        lock (this)
        {
            if (_compiled is null)
            {
                _compiled = _compile!();
                _compile = null;
            }
            return _compiled;
        }
    }

    private int Invoke(LuaState state, lua_State L) => Compiled()(state, L);
}
