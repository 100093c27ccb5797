using Finora.Engine.Rendering;
using Finora.Engine.Tests.Platform;

namespace Finora.Engine.Tests.Core;

/// <summary>A fresh headless engine per test, with the log captured.</summary>
[Collection(EngineGlobalStateCollection.Name)]
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        Screen.Reset();
        global::Finora.Engine.Devices.Input.Reset();
        Backend = new HeadlessRenderBackend();
        Host = new EngineHost(Backend);
        Log = new CaptureLogSink();
        Probe.Ambient = Calls;
    }

    protected HeadlessRenderBackend Backend { get; }
    protected EngineHost Host { get; }
    protected CaptureLogSink Log { get; }

    /// <summary>Calls recorded by <see cref="Probe"/> behaviours.</summary>
    protected List<string> Calls { get; } = new();

    protected Probe AddProbe(GameObject go, string label)
    {
        var p = go.AddComponent<Probe>();
        p.Label = label;
        p.Calls = Calls;
        return p;
    }

    /// <summary>Adds a probe to an inactive object so its label is set before Awake.</summary>
    protected Probe AddProbeQuietly(GameObject go, string label)
    {
        var wasActive = go.activeSelf;
        go.SetActive(false);
        var p = AddProbe(go, label);
        go.SetActive(wasActive);
        return p;
    }

    public virtual void Dispose()
    {
        Probe.Ambient = null;
        Log.Dispose();
        Host.Dispose();
        Time.timeScale = 1f;
    }
}
