namespace Finora.Client;

/// <summary>
/// The client runs on a thread of its own with a large stack: Lua recursing through C functions
/// (string.gsub with a function, a metamethod, a sort comparator) takes several KiB of machine stack a level,
/// and LuaJIT's own limit (its Lua stack of 65,500 slots, about 6,500 such levels, near 55 MiB) must be
/// reached first, so the recursion ends in a Lua error instead of the runtime's "Stack overflow." abort.
/// </summary>
internal static class GameThread
{
    /// <summary>The game thread's stack: several times what LuaJIT's Lua stack limit needs. Only touched pages are used.</summary>
    public const int StackBytes = 256 << 20;

    public static int Run(Func<int> body)
    {
        // A macOS window belongs to the process's first thread.
        if (OperatingSystem.IsMacOS()) return body();
        var code = 0;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try { code = body(); }
            catch (Exception e) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }, StackBytes)
        { Name = "Game" };
        thread.Start();
        thread.Join();
        failure?.Throw();
        return code;
    }
}
