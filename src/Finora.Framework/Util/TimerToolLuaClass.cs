using Finora.Lua;
using Rk.Assets.Scripts.LuaCall;

namespace Pelo;

/// <summary>
/// Lua's view of the timer wheel: the top-level table <c>TimerTool</c> with <c>add</c> and <c>del</c>.
/// A Lua handler gets its param; returning false or nothing ends a repeating timer.
/// </summary>
internal static class TimerToolLuaClass
{
    public static LuaClass Build() =>
        LuaBind.Class<TimerTool>()
            .Method(nameof(TimerTool.add))
            .Method(nameof(TimerTool.del))
            .Build();
}
