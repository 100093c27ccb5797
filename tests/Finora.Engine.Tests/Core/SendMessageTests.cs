/*
 * Checks that SendMessage and BroadcastMessage find methods by name on an object's behaviours, and
 * what happens when none matches, the object is inactive or the receiver throws. The two receiver
 * classes append to their own Got lists, which show who was reached and through which overload.
 * Failures are read from the captured log, since they are reported there and not thrown to the
 * sender.
 */
namespace Finora.Engine.Tests.Core;

public sealed class SendMessageTests : EngineTestBase
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public void OnNativeMessage(string text) => Got.Add("text:" + text);
        public void OnPing() => Got.Add("ping");
        /// <summary>
        /// Private on purpose of the test data: delivery must not depend on the method being
        /// public.
        /// </summary>
        private void Hidden(int n) => Got.Add("hidden:" + n);
        public void Overloaded() => Got.Add("none");
        public void Overloaded(string s) => Got.Add("string:" + s);
        public void Fails() => throw new InvalidOperationException("receiver failed");
    }

    private sealed class SecondReceiver : Behaviour
    {
        public readonly List<string> Got = new();
        public void OnPing() => Got.Add("second ping");
    }

    /// <summary>
    /// An argument is dropped when the method takes none, as with "ignored". For Overloaded, "x"
    /// fits the string version, while 3 fits no one-argument version and falls back to the
    /// parameterless one.
    /// </summary>
    public static TheoryData<string, object?, string> Deliveries => new()
    {
        { "OnNativeMessage", "hello", "text:hello" },
        { "OnPing", null, "ping" },
        { "OnPing", "ignored", "ping" },
        { "Hidden", 7, "hidden:7" },
        { "Overloaded", "x", "string:x" },
        { "Overloaded", 3, "none" },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void Message_reaches_the_method_of_that_name(string method, object? value, string expected)
    {
        var r = new GameObject("r").AddComponent<Receiver>();
        r.gameObject.SendMessage(method, value);
        Assert.Equal([expected], r.Got);
        Assert.DoesNotContain(Log.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void Every_behaviour_of_the_object_receives_it_even_disabled_ones()
    {
        var go = new GameObject("r");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<SecondReceiver>();
        // Disabling the behaviour stops neither its own delivery nor that of its neighbour; only
        // an inactive object blocks messages.
        a.enabled = false;
        go.SendMessage("OnPing");
        Assert.Equal(["ping"], a.Got);
        Assert.Equal(["second ping"], b.Got);
    }

    [Fact]
    public void Missing_receiver_is_an_error_unless_not_required()
    {
        var go = new GameObject("lonely");
        go.SendMessage("Nobody", "x");
        Assert.Contains("SendMessage Nobody has no receiver on \"lonely\"", Log.Messages);
        Log.Clear();
        // The option silences the report entirely, so the log, cleared just before, must stay
        // empty.
        go.SendMessage("Nobody", "x", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Inactive_objects_receive_nothing()
    {
        var r = new GameObject("r").AddComponent<Receiver>();
        r.gameObject.SetActive(false);
        r.gameObject.SendMessage("OnPing", null, SendMessageOptions.DontRequireReceiver);
        Assert.Empty(r.Got);
    }

    [Fact]
    public void Throwing_receiver_is_logged_with_its_own_exception()
    {
        var r = new GameObject("r").AddComponent<Receiver>();
        r.gameObject.SendMessage("Fails");
        // The entry has to carry the receiver's own message text. SendMessage must also return
        // normally, or the test would end before this assertion.
        Assert.Contains(Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("receiver failed"));
    }

    [Fact]
    public void Broadcast_reaches_active_descendants()
    {
        var root = new GameObject("root").AddComponent<Receiver>();
        var child = new GameObject("child").AddComponent<SecondReceiver>();
        child.transform.SetParent(root.transform);
        // This object has a matching method, so its empty list shows that the broadcast skipped it
        // for being inactive.
        var off = new GameObject("off").AddComponent<Receiver>();
        off.transform.SetParent(root.transform);
        off.gameObject.SetActive(false);
        root.BroadcastMessage("OnPing");
        Assert.Equal(["ping"], root.Got);
        Assert.Equal(["second ping"], child.Got);
        Assert.Empty(off.Got);
    }
}
