/*
 * Runs the engine host against the headless backend and checks its frame loop: how it ends, how
 * screen size and posted work pass through it, and that callbacks survive exceptions. Host.Step
 * advances a set number of frames, with an optional time per frame, while Host.Run loops until the
 * application or the backend asks to stop. Small behaviours count or list their callbacks, and the
 * base class supplies the host, backend and log.
 */
using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Loop;

public sealed class EngineHostTests : EngineTestBase
{
    private sealed class QuitAfter : Behaviour
    {
        public int Frames;
        public int QuitCalls;
        public override void Update()
        {
            if (++Frames == 3) Application.Quit();
        }

        public override void OnApplicationQuit() => QuitCalls++;
    }

    /// <summary>Throws from the one callback named before it is added.</summary>
    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Static because Awake and OnEnable run inside AddComponent, before a test has an instance
        /// to configure. Static values also outlive a theory case, so each case sets this and
        /// clears Reached first.
        /// </summary>
        public static string ThrowIn = "";
        public static readonly List<string> Reached = new();

        private void Enter(string callback)
        {
            // Recorded before the throw, so the failing callback is in the list as well.
            Reached.Add(callback);
            if (callback == ThrowIn) throw new InvalidOperationException("thrown in " + callback);
        }

        public override void Awake() => Enter("Awake");
        public override void OnEnable() => Enter("OnEnable");
        public override void Start() => Enter("Start");
        public override void Update() => Enter("Update");
        public override void LateUpdate() => Enter("LateUpdate");
        public override void FixedUpdate() => Enter("FixedUpdate");
        public override void OnDisable() => Enter("OnDisable");
        public override void OnDestroy() => Enter("OnDestroy");
    }

    /// <summary>
    /// These tests set the static frame rate and request quits, so Application is reset before the
    /// base class takes down the log and host.
    /// </summary>
    public override void Dispose()
    {
        Application.Reset();
        base.Dispose();
    }

    [Fact]
    public void Run_stops_when_the_application_quits_and_delivers_quit_once()
    {
        Application.targetFrameRate = 1000;
        // Moves the clock to 5 seconds before Run; the later check shows that Run carries on from
        // there and does not restart time.
        Host.Step(1, 5f);
        var q = new GameObject("q").AddComponent<QuitAfter>();
        Host.Run();
        Assert.True(Time.realtimeSinceStartup >= 5f);
        Assert.Equal(3, q.Frames);
        Assert.Equal(1, q.QuitCalls);
        // A second quit must not deliver the callback again.
        Host.Quit();
        Assert.Equal(1, q.QuitCalls);
    }

    [Fact]
    public void Run_stops_when_the_backend_asks_to_close()
    {
        Application.targetFrameRate = 1000;
        var q = new GameObject("q").AddComponent<QuitAfter>();
        // The request is already pending when Run starts, so no Update happens, yet the quit
        // callback is still delivered.
        Backend.RequestClose();
        Host.Run();
        Assert.Equal(0, q.Frames);
        Assert.Equal(1, q.QuitCalls);
    }

    [Fact]
    public void Closing_the_window_raises_quitting_once_and_exits_0()
    {
        Application.Reset();
        Application.targetFrameRate = 1000;
        var quitting = 0;
        Application.quitting += () => quitting++;
        Backend.RequestClose();
        Host.Run();
        Host.Quit();
        Assert.Equal(1, quitting);
        Assert.True(Application.IsQuitRequested);
        Assert.Equal(0, Application.ExitCode);
    }

    [Fact]
    public void Screen_follows_the_backend_and_resolution_requests_reach_it()
    {
        Backend.SetSize(800, 600);
        Host.Step();
        Assert.Equal((800, 600), (Screen.width, Screen.height));
        // Takes effect on the backend at once, with no step in between, whereas a backend resize
        // is read on the next step.
        Screen.SetResolution(1024, 768, false);
        Assert.Equal((1024, 768), (Backend.Width, Backend.Height));
    }

    [Fact]
    public void Main_thread_posts_run_at_the_start_of_the_next_frame()
    {
        var ranInFrame = -1;
        MainThread.Post(() => ranInFrame = Time.frameCount);
        Host.Step(2);
        // Two frames are stepped, and the value 1 shows that the action ran in the first of them.
        Assert.Equal(1, ranInFrame);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("FixedUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_throwing_callback_is_logged_and_the_lifecycle_goes_on(string callback)
    {
        Thrower.ThrowIn = callback;
        Thrower.Reached.Clear();
        var go = new GameObject("t");
        go.AddComponent<Thrower>();
        // A step of 0.02 seconds yields one FixedUpdate and the later one of 0.001 yields none.
        // Destroy is deferred, so the second frame still runs Update and LateUpdate before
        // OnDisable and OnDestroy.
        Host.Step(1, 0.02f);
        Object.Destroy(go);
        Host.Step(1, 0.001f);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], Thrower.Reached);
        var thrown = Log.Entries.Count(e => e.Type == LogType.Exception && e.Message.Contains("thrown in " + callback));
        // One log entry is expected per throw: Update is reached twice and so logged twice, Awake
        // only once.
        Assert.Equal(Thrower.Reached.Count(c => c == callback), thrown);
    }
}
