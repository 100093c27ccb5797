using System.Collections;
using Finora.Engine;
using Finora.Lua;
using Pelo;
using Finora.Lua.Modules.Pb;

/// <summary>
/// Owns the process's one Lua state: creates it with the native libraries and the bound classes,
/// sets the search paths, runs "Main.lua" and its function "Main", attaches the frame pump, and
/// can tear everything down and build it again.
/// </summary>
public sealed class LuaMgr : Behaviour
{
    /// <summary>Name of the manager's scene object.</summary>
    public const string ObjectName = "LuaMgr";

    /// <summary>The entry script and its global entry function.</summary>
    public const string EntryScript = "Main.lua";
    public const string EntryFunction = "Main";

    /// <summary>How long a Lua call may run in debug mode before it is interrupted (release: no limit).</summary>
    public static readonly TimeSpan DebugCallTimeout = TimeSpan.FromSeconds(5);

    private static LuaMgr? instance;
    private bool _restarting;

    // The network manager's one receiver: Network.OnSocket of this manager's started state.
    private LuaNetworkEventSink? _networkSink;
    private Vg_NetManager? _networkManager;

    /// <summary>The global <c>arg</c> of every state: the entry script's name at 0, then these (the command line after "--").</summary>
    public static IReadOnlyList<string> EntryArguments { get; set; } = [];

    /// <summary>The classes bound on every new state; <see cref="Pelo.Main"/> hands over the framework's list before the manager is first used.</summary>
    public static IReadOnlyList<LuaClass> Classes { get; set; } = [];

    /// <summary>Raised after each run of the entry script: null when it ran, else the error text with its traceback.</summary>
    public static event Action<string?>? EntryFinished;

    /// <summary>The Lua state; null after <see cref="Close"/>.</summary>
    public LuaState? lua;

    /// <summary>The script loader the binding layer reads scripts through; null after <see cref="Close"/>.</summary>
    public LuaLoader? loader;

    /// <summary>Relays the frame, late-frame and fixed-step ticks to Lua once the entry script has run.</summary>
    public LuaLooper? loop;

    /// <summary>The manager, created with its own surviving scene object on first access.</summary>
    public static LuaMgr Instance
    {
        get
        {
            if (instance.IsDestroyed())
            {
                var owner = new GameObject(ObjectName);
                DontDestroyOnLoad(owner);
                instance = owner.AddComponent<LuaMgr>();
            }
            return instance!;
        }
    }

    public override void Awake()
    {
        instance = this;
        loader = CreateLoader();
        lua = CreateState();
        LuaDelegateFactory.RegisterDefaults();
        LuaCoroutines.Register(lua, this);
    }

    /// <summary>A destroyed manager takes its state with it.</summary>
    public override void OnDestroy()
    {
        Close();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Logs that the manager is initialised; the state was built on creation.</summary>
    public void Init() => Debug.Log("LuaMgr Init");

    /// <summary>The start-up frame task: search paths, script bundles, state start, entry script, frame pump.</summary>
    public IEnumerator InitStart()
    {
        var state = lua ?? throw new InvalidOperationException("the Lua manager is closed");
        InitLuaPath(state);
        yield return StartFrameTask(InitLuaBundle());

        state.Start();
        ConnectNetwork(state);
        RunEntry(state);
        StartLooper(state);
    }

    /// <summary>Runs a script file on the state; the binding layer finds it through the loader.</summary>
    public object?[] DoFile(string filename) => State.DoFile(filename);

    /// <summary>Calls a global or dotted-path Lua function; null (and a log line) when it does not exist.</summary>
    public object?[]? CallFunction(string funcName, params object?[]? args)
    {
        // Closed, or between the two fixed steps of a restart: there is no Lua to call.
        if (lua == null || lua.IsDisposed)
        {
            Debug.LogWarning("LuaMgr is closed: " + funcName + " not called");
            return null;
        }
        try
        {
            return lua.CallFunction(funcName, args);
        }
        catch (LuaException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    /// <summary>Runs a full garbage-collection cycle on the state.</summary>
    public void LuaGC() => State.LuaGC();

    /// <summary>Releases the frame pump and disposes the state; the loader is forgotten, and so are the state's functions in callback slots.</summary>
    public void Close()
    {
        DisconnectNetwork();
        if (loop != null)
        {
            loop.Destroy();
            loop = null;
        }
        lua?.Dispose();
        lua = null;
        loader = null;
        LuaCallbackHolders.DropClosed();
    }

    /// <summary>True when the manager has no state.</summary>
    public bool IsClose() => lua == null;

    /// <summary>True when a manager exists and has a state: callers from outside Lua check it before calling in (never creating a manager).</summary>
    public static bool IsOpen => !instance.IsDestroyed() && !instance!.IsClose();

    /// <summary>
    /// Starts the restart task; Lua is unavailable for about two fixed steps. A request while a
    /// restart is under way is ignored: two overlapping restarts would run "Main" twice on one
    /// state and leave two frame pumps.
    /// </summary>
    public void ReStart()
    {
        if (_restarting)
        {
            Debug.LogWarning("LuaMgr ReStart ignored: a restart is already under way");
            return;
        }
        _restarting = true;
        StartFrameTask(ReStartTask());
    }

    private LuaState State => lua ?? throw new InvalidOperationException("the Lua manager is closed");

    private static LuaLoader CreateLoader()
    {
        var created = new LuaLoader();
        created.Init();
        return created;
    }

    private LuaState CreateState()
    {
        var state = new LuaState { CallTimeout = LuaSettings.CallTimeout ?? (AppConst.DebugMode ? DebugCallTimeout : TimeSpan.Zero) };
        LuaNativeModules.RegisterManaged("luaopen_pb", PbLuaModule.Install);
        state.OpenNativeModules();
        state.LuaSetTop(0);
        state.Register(Classes);
        return state;
    }

    private static void InitLuaPath(LuaState state)
    {
        if (AppConst.DebugMode)
        {
            state.AddSearchPath(AppConst.FrameworkRoot + "/Lua");
            state.AddSearchPath(AppConst.FrameworkRoot + "/Lubind/Lua");
        }
        Debug.Log("InitLuaPath(1)" + Util.DataPath);
        Debug.Log("InitLuaPath(2)" + Application.dataPath);
        state.AddSearchPath(Application.dataPath);
    }

    private IEnumerator InitLuaBundle()
    {
        var bundleMode = loader?.beZip ?? false;
        Debug.Log("InitLuaBundle()" + (bundleMode ? "True" : "False"));
        if (bundleMode) yield return StartFrameTask(Sharper.AddLuaBundles(loader!));
    }

    private void ConnectNetwork(LuaState state)
    {
        _networkManager = Vg_NetManager.Instance;
        _networkSink = new LuaNetworkEventSink(state);
        _networkManager.EventSink = _networkSink;
    }

    // Until the next state starts, the network's calls find no receiver (logged) rather than a closed state.
    private void DisconnectNetwork()
    {
        if (_networkManager != null && ReferenceEquals(_networkManager.EventSink, _networkSink)) _networkManager.EventSink = null;
        _networkManager = null;
        _networkSink = null;
    }

    // A missing or failing entry script is logged and reported; the frame pump is attached all the same.
    private static void RunEntry(LuaState state)
    {
        string? error = null;
        try
        {
            SetArguments(state);
            state.DoFile(EntryScript);
            using var main = state.GetFunction(EntryFunction, beLogMiss: true);
            if (main != null) main.Call();
            else Debug.LogError(error = EntryScript + " defines no global function " + EntryFunction);
        }
        catch (LuaException e)
        {
            Debug.LogError(e.Message);
            error = e.Message;
        }
        EntryFinished?.Invoke(error);
    }

    // As the stock interpreter does for a script run from the command line.
    private static void SetArguments(LuaState state)
    {
        state.DoString("arg = {}", "=arg");
        using var table = state.GetTable("arg")!;
        table.Set(0, EntryScript);
        for (var i = 0; i < EntryArguments.Count; i++) table.Set(i + 1, EntryArguments[i]);
    }

    private void StartLooper(LuaState state)
    {
        loop = gameObject.AddComponent<LuaLooper>();
        loop.luaState = state;
    }

    private IEnumerator ReStartTask()
    {
        try
        {
            yield return new WaitForFixedUpdate();

            DisconnectNetwork();
            lua?.LuaGC();
            lua?.Dispose();
            loader?.Dispose();
            loop?.Destroy();
            loop = null;
            // Bridges and downloads keep functions of the old state: no later event may call into it.
            LuaCallbackHolders.DropClosed();

            // Timers hold handlers of the old state: start the wheel afresh with it.
            Rk.Assets.Scripts.LuaCall.TimerTool.init();
            loader = CreateLoader();
            lua = CreateState();
            LuaCoroutines.Register(lua, this);
            yield return new WaitForFixedUpdate();

            yield return StartFrameTask(InitStart());
        }
        finally
        {
            _restarting = false;
        }
    }
}
