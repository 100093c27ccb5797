using Finora.Engine;
using Finora.Lua;

/// <summary>Reports the application's pause, focus and quit notifications to one Lua callback.</summary>
public sealed class SwitchToBackground : Behaviour, ILuaCallbackHolder
{
    /// <summary>The callback: the notification's name and its value.</summary>
    public delegate void STBLuaDelegate(string msg, bool bv);

    private STBLuaDelegate? m_stbEvent;

    /// <summary>Makes <paramref name="callback"/> the one callback, replacing the one set before.</summary>
    public void AddSTBLuaDelegate(STBLuaDelegate callback) => m_stbEvent = callback;

    /// <summary>Removes <paramref name="callback"/> if it is the one set (the same Lua function counts as the same callback).</summary>
    public void RemoveSTBLuaDelegate(STBLuaDelegate callback)
    {
        if (m_stbEvent is not null && LuaDelegateFactory.SameTarget(m_stbEvent, callback)) m_stbEvent = null;
    }

    /// <summary>True while a callback is set.</summary>
    internal bool HasCallback => m_stbEvent is not null;

    public void DropClosedCallbacks() => m_stbEvent = LuaDelegateFactory.Live(m_stbEvent);

    public override void OnApplicationPause(bool pauseStatus)
    {
        Debug.Log(pauseStatus ? "游戏暂停" : "游戏运行");
        Notify("OnApplicationPause", pauseStatus);
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        Debug.Log(hasFocus ? "游戏切入前台" : "游戏切入后台");
        Notify("OnApplicationFocus", hasFocus);
    }

    public override void OnApplicationQuit()
    {
        Debug.Log("游戏退出了！！");
        Notify("OnApplicationQuit", true);
    }

    // Lua is called only while its manager is open; a closed state has no callback to run.
    private void Notify(string msg, bool value)
    {
        var callback = m_stbEvent;
        if (callback is null) return;
        if (!LuaMgr.IsOpen)
        {
            Debug.LogWarning("SwitchToBackground: Lua is closed, " + msg + " not reported");
            return;
        }
        callback(msg, value);
    }
}
