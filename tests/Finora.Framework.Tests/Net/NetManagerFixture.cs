using Pelo;

namespace Finora.Framework.Tests.Net;

/// <summary>A running network manager whose calls to the game land in <see cref="Sink"/>.</summary>
internal sealed class NetManagerFixture : IDisposable
{
    public readonly RecordingSink Sink = new();
    public readonly Vg_NetManager Manager = new();

    public NetManagerFixture() => Manager.EventSink = Sink;

    /// <summary>Runs the per-frame pump until the condition holds; fails after a generous bound.</summary>
    public void PumpUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("gave up waiting for " + what);
            Thread.Sleep(1);
            Manager.DespenseReceiveMessage();
        }
    }

    /// <summary>Waits without pumping.</summary>
    public static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("gave up waiting for " + what);
            Thread.Sleep(1);
        }
    }

    public void Connect(LoopbackPeer peer, Vg_SocketType type)
    {
        Manager.RequestConnect("127.0.0.1", peer.Port, type);
        peer.Accept();
        PumpUntil(() => Sink.Notices((int)type + 1).Contains("0"), "the connect notice");
        Sink.Calls.Clear();
    }

    public void Dispose() => Manager.StopNetManager();
}
