using System.Collections;
using Finora.Engine;

namespace Pelo;

/// <summary>
/// The spine of the running game, on the scene "Main": reads the framework configuration, starts
/// the Lua manager, then every frame measures the frame rate and tells Lua when it stays too low.
/// </summary>
public partial class Main : Behaviour
{
    /// <summary>The behaviour, set when it is created.</summary>
    public static Main? instance;

    /// <summary>Last measured frame rate, frames per real second.</summary>
    public static float fps = 0;

    /// <summary>The low-frame-rate event may fire only when this is earlier than the current game time.</summary>
    public static float fpsPreTriggerEventTime = 0;

    /// <summary>Accumulated low-frame-rate game time, in seconds, that fires the event.</summary>
    public static int lowFPSDurationListen = 3;

    /// <summary>A measured rate below this counts as low.</summary>
    public static int minFPSListen = 20;

    /// <summary>Least game time, in seconds, between two low-frame-rate events.</summary>
    public static float fpsTriggerEventInterval = 300;

    /// <summary>Store-review state decided by the launch scene.</summary>
    public static bool isAppStoreReviewed = false;

    /// <summary>Name of the login button pressed in the launch scene, or null.</summary>
    public static string? preClickBtnName;

    private int i_Frames = 0;
    private float f_LastInterval = 0;
    private readonly float f_UpdateInterval = 0.5f;
    private float lowFPSDuratin = 0;

    public override void Awake()
    {
        Debug.Log("Main Awake " + Application.persistentDataPath);
        instance = this;
        ListenForSdkResult();
        PrepareNetManager();
        // Before Lua starts, so "Main.lua" can schedule timers.
        Rk.Assets.Scripts.LuaCall.TimerTool.init();
    }

    public override void Start()
    {
        StartFrameTask(StartUp());
    }

    public override void Update()
    {
        PumpNetwork();
        MeasureFrameRate();
        WatchFrameRate();
        TickTimers();
    }

    private static void TickTimers()
    {
        // A failing handler ends its own timer; the rest stay due and fire on the next tick.
        try { Rk.Assets.Scripts.LuaCall.TimerTool.tick(Time.deltaTime); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private IEnumerator StartUp()
    {
        // Recycling on for every tween; safe mode and log behaviour stay at the package defaults.
        Tweening.Init(recycleAllByDefault: true);
        Debug.Log("Main Start " + Application.persistentDataPath);
        f_LastInterval = Time.realtimeSinceStartup;
        i_Frames = 0;

        yield return StartFrameTask(FrameworkConfig.Instance.Init());

        Debug.Log("Main Init Lua " + Application.persistentDataPath);
        LuaMgr.Classes = LuaExports.All();
        LuaMgr.Instance.Init();
        yield return StartFrameTask(LuaMgr.Instance.InitStart());

        DontDestroyOnLoad(gameObject);
        fpsPreTriggerEventTime = Time.time + fpsTriggerEventInterval;
    }

    private void MeasureFrameRate()
    {
        i_Frames++;
        var now = Time.realtimeSinceStartup;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
        }
    }

    private void WatchFrameRate()
    {
        if (fps >= minFPSListen)
        {
            lowFPSDuratin = 0;
            return;
        }
        lowFPSDuratin += Time.deltaTime;
        if (lowFPSDuratin < lowFPSDurationListen) return;
        if (fpsPreTriggerEventTime >= Time.time) return;

        Util.CallMethod("ResolutionManager", "OnFPSLowDown");
        fpsPreTriggerEventTime = Time.time + fpsTriggerEventInterval;
    }
}
