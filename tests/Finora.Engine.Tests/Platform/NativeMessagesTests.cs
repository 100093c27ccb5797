/*
 * Checks the path from NativeMessages.Send, which takes an object name, a method name and a
 * string, to the Host.Step that delivers the call. The nested Bridge component records what
 * reached it, and the Log of the base class shows what was dropped. A message without a matching
 * object or public method ends as a log line, not as an exception.
 */
using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Platform;

/// <summary>Messages from native code: delivered on the next frame, to public receivers of the named object only.</summary>
public sealed class NativeMessagesTests : EngineTestBase
{
    private sealed class Bridge : Behaviour
    {
        /// <summary>
        /// The prefix tells which method ran, so a wrongly delivered private call would show up in
        /// the list.
        /// </summary>
        public readonly List<string> Got = new();
        public void CallCSharpFunc(string data) => Got.Add("public:" + data);
        private void Internals(string data) => Got.Add("private:" + data);
    }

    [Theory]
    [InlineData("CallCSharpFunc", "public:x", null)]
    [InlineData("Internals", null, "native message Internals for \"Bridge\" dropped: no public receiver")]
    [InlineData("Missing", null, "native message Missing for \"Bridge\" dropped: no public receiver")]
    public void A_message_reaches_public_receivers_only(string method, string? received, string? warning)
    {
        var bridge = new GameObject("Bridge").AddComponent<Bridge>();
        NativeMessages.Send("Bridge", method, "x");
        // Still empty before the step: Send only queues, even when called on the main thread.
        Assert.Empty(bridge.Got);
        Host.Step(1, 1f / 60f);
        Assert.Equal(received is null ? [] : [received], bridge.Got);
        if (warning != null) Assert.Contains(warning, Log.Messages);
    }

    [Fact]
    public void A_message_to_a_missing_object_is_dropped_with_a_line()
    {
        NativeMessages.Send("Nobody", "CallCSharpFunc", "x");
        Host.Step(1, 1f / 60f);
        Assert.Contains("native message CallCSharpFunc for \"Nobody\" dropped: no such object", Log.Messages);
    }

    [Fact]
    public void Messages_sent_from_another_thread_arrive_in_order_on_the_main_thread()
    {
        var bridge = new GameObject("Bridge").AddComponent<Bridge>();
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 50; i++) NativeMessages.Send("Bridge", "CallCSharpFunc", i.ToString());
        });
        worker.Start();
        // Joining first guarantees that all 50 messages are queued, so a single step has to
        // deliver them all.
        worker.Join();
        Host.Step(1, 1f / 60f);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "public:" + i), bridge.Got);
    }
}
