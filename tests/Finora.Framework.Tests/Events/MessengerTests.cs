/*
 * Pins down the static Messenger classes: which calls throw and with what text, how listeners are
 * added and removed, and in what order a send runs them. The plain and generic forms share one
 * table, MessengerInternal.eventTable, keyed by event name, so a key used with one signature
 * refuses another. The table outlives a test and most listeners are left in it, so tests take
 * fresh keys from NewKey to stay apart.
 */
namespace Finora.Framework.Tests.Events;

public class MessengerTests
{
    private static string NewKey() => "test." + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Each row holds a label, the misuse to run on a key, the exception type and the message, in
    /// which {0} stands for the key. Where a row has two statements, the first sets up the key and
    /// the second must throw.
    /// </summary>
    public static TheoryData<string, Action<string>, Type, string> Misuses => new()
    {
        {
            "broadcast without listener",
            key => Messenger.Broadcast(key),
            typeof(BroadcastException), "Broadcasting message {0} but no listener found."
        },
        {
            "one-argument broadcast without listener",
            key => Messenger<string>.Broadcast(key, "x"),
            typeof(BroadcastException), "Broadcasting message {0} but no listener found."
        },
        {
            "emit that requires a listener",
            key => Messenger.Emit(key, MessengerMode.REQUIRE_LISTENER),
            typeof(BroadcastException), "Broadcasting message {0} but no listener found."
        },
        {
            "add with another signature",
            key =>
            {
                // The first listener fixes the delegate type for the key, here Action, and later
                // ones are measured against it.
                Messenger.AddListener(key, () => { });
                Messenger<string>.AddListener(key, _ => { });
            },
            typeof(ListenerException),
            "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type Action and listener being added has type Action<String>"
        },
        {
            "add a returning listener beside a plain one",
            key =>
            {
                Messenger<int>.AddListener(key, _ => { });
                // The lambda yields a value, so the compiler picks the returning overload and the
                // listener is a Func<int, bool>, as the message shows.
                Messenger<int>.AddListener(key, i => i > 0);
            },
            typeof(ListenerException),
            "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type Action<Int32> and listener being added has type Func<Int32, Boolean>"
        },
        {
            "remove from an unknown key",
            key => Messenger.RemoveListener(key, () => { }),
            typeof(ListenerException),
            "Attempting to remove listener for type {0} but Messenger doesn't know about this event type."
        },
        {
            "remove with another signature",
            key =>
            {
                // The two-argument listener makes the key known, so the removal fails on the
                // signature and not on a missing key.
                Messenger<string, int>.AddListener(key, (_, _) => { });
                Messenger<string>.RemoveListener(key, _ => { });
            },
            typeof(ListenerException),
            "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type Action<String, Int32> and listener being removed has type Action<String>"
        },
        {
            "one-argument send to no-argument listeners, even without requiring one",
            key =>
            {
                // DONT_REQUIRE_LISTENER excuses a key without listeners, not listeners of another
                // type, so the send still throws.
                Messenger.AddListener(key, () => { });
                Messenger<string>.Broadcast(key, "x", MessengerMode.DONT_REQUIRE_LISTENER);
            },
            typeof(BroadcastException),
            "Broadcasting message {0} but listeners have a different signature than the broadcaster."
        },
        {
            "returning send to plain listeners",
            key =>
            {
                Messenger<string>.AddListener(key, _ => { });
                // Emit<bool> needs listeners that return a bool, and this key holds an
                // Action<string>.
                Messenger<string>.Emit<bool>(key, "x", _ => { });
            },
            typeof(BroadcastException),
            "Broadcasting message {0} but listeners have a different signature than the broadcaster."
        },
        {
            "contravariant listener type is still another signature",
            key =>
            {
                // C# lets an Action<object> stand in for an Action<string>, but the send refuses
                // it: the delegate type has to match exactly.
                Messenger<object>.AddListener(key, _ => { });
                Messenger<string>.Broadcast(key, "x");
            },
            typeof(BroadcastException),
            "Broadcasting message {0} but listeners have a different signature than the broadcaster."
        },
        {
            "three-argument send to two-argument listeners",
            key =>
            {
                Messenger<int, int>.AddListener(key, (_, _) => { });
                Messenger<int, int, int>.Broadcast(key, 1, 2, 3);
            },
            typeof(BroadcastException),
            "Broadcasting message {0} but listeners have a different signature than the broadcaster."
        },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_raises_its_exact_failure(string name, Action<string> misuse, Type failure, string text)
    {
        var key = NewKey();
        // Assert.Throws accepts this exact type only, so a derived exception would fail the row.
        var e = Assert.Throws(failure, () => misuse(key));
        Assert.Equal(string.Format(text, key), e.Message);
    }

    [Fact]
    public void Emit_without_listener_does_nothing()
    {
        var key = NewKey();
        // Without a mode, Emit tolerates a missing listener, whereas Broadcast throws.
        Messenger.Emit(key);
        Messenger<string>.Emit(key, "x");
        Messenger.Emit<int>(key, _ => Assert.Fail("no listener"));
        // Sending must not create an entry for the key as a side effect.
        Assert.False(MessengerInternal.eventTable.ContainsKey(key));
    }

    [Fact]
    public void Failed_add_keeps_only_the_first_listener()
    {
        var key = NewKey();
        var calls = 0;
        // Statement bodies: an expression body with a value would pick the returning overload.
        Messenger.AddListener(key, () => { calls++; });
        // The refused listener would add 100, so it would show up in the count checked below.
        Assert.Throws<ListenerException>(() => Messenger<string>.AddListener(key, _ => { calls += 100; }));

        Assert.Single(MessengerInternal.eventTable[key]);
        Messenger.Broadcast(key);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Removing_the_only_listener_forgets_the_key()
    {
        var key = NewKey();
        Action handler = () => { };
        Messenger.AddListener(key, handler);
        Messenger.RemoveListener(key, handler);

        // The entry goes with its last listener, so the key then behaves like one never used: a
        // send that requires a listener finds none, and a second removal does not know the key.
        Assert.False(MessengerInternal.eventTable.ContainsKey(key));
        var send = Assert.Throws<BroadcastException>(() => Messenger.Broadcast(key, MessengerMode.REQUIRE_LISTENER));
        Assert.Equal($"Broadcasting message {key} but no listener found.", send.Message);
        var remove = Assert.Throws<ListenerException>(() => Messenger.RemoveListener(key, handler));
        Assert.Contains("doesn't know about this event type", remove.Message);
    }

    [Fact]
    public void Listener_added_twice_and_removed_once_runs_once()
    {
        var key = NewKey();
        var calls = 0;
        // Adding the same delegate twice makes two entries, and one removal takes away just one of
        // them.
        Action<string> handler = _ => { calls++; };
        Messenger<string>.AddListener(key, handler);
        Messenger<string>.AddListener(key, handler);
        Messenger<string>.RemoveListener(key, handler);

        Messenger<string>.Broadcast(key, "x");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Remove_takes_the_last_equal_entry_and_ignores_unknown_handlers()
    {
        var key = NewKey();
        var order = new List<string>();
        // Listeners are instance methods of this object, because delegates are equal when both
        // their target and their method are.
        var target = new Recorder(order);
        Messenger<string>.AddListener(key, target.A);
        Messenger<string>.AddListener(key, target.B);
        Messenger<string>.AddListener(key, target.A);

        // The same method on another object is another listener: nothing is removed.
        Messenger<string>.RemoveListener(key, new Recorder(order).A);
        // A new delegate of the same method on the same object is the same listener.
        Messenger<string>.RemoveListener(key, target.A);
        Messenger<string>.Broadcast(key, "1");

        // The list was A, B, A. Removing the first A would have left B1 before A1, so this order
        // shows that the last one went.
        Assert.Equal(["A1", "B1"], order);
    }

    [Fact]
    public void Send_uses_a_snapshot_of_the_listeners()
    {
        var key = NewKey();
        var order = new List<string>();
        Action late = () => order.Add("late");
        Action removed = () => order.Add("removed");
        // Adds one listener and removes another while the send that called it is still running.
        Action changer = () =>
        {
            order.Add("changer");
            Messenger.AddListener(key, late);
            Messenger.RemoveListener(key, removed);
        };
        Messenger.AddListener(key, changer);
        Messenger.AddListener(key, removed);

        Messenger.Broadcast(key);
        // The running send keeps the list it started with: the removed listener still runs and the
        // late one has to wait.
        Assert.Equal(["changer", "removed"], order);

        order.Clear();
        // The changer would add and remove again on the next send, so it is taken off first. The
        // second send then shows the result of both changes.
        Messenger.RemoveListener(key, changer);
        Messenger.Broadcast(key);
        Assert.Equal(["late"], order);
    }

    [Fact]
    public void Return_callback_runs_after_each_listener_before_the_next()
    {
        var key = NewKey();
        var order = new List<string>();
        // The block returns a value, so this is registered as a returning listener, which
        // Broadcast<int> needs.
        Messenger<int>.AddListener(key, i =>
        {
            order.Add("first");
            return i + 1;
        });
        Messenger<int>.AddListener(key, i =>
        {
            order.Add("second");
            return i + 2;
        });

        // The first result, 10 + 1 = 11, is reported before the second listener starts. Collecting
        // the results first would have put "second" ahead of "result 11".
        Messenger<int>.Broadcast<int>(key, 10, result => order.Add("result " + result));

        Assert.Equal(["first", "result 11", "second", "result 12"], order);
    }

    [Fact]
    public void Failing_listener_ends_the_send_and_reaches_the_sender()
    {
        var key = NewKey();
        var later = false;
        Messenger.AddListener(key, () => { throw new InvalidOperationException("boom"); });
        Messenger.AddListener(key, () => { later = true; });

        // The listener's own exception reaches the sender unwrapped, and the listener registered
        // after it does not run.
        var e = Assert.Throws<InvalidOperationException>(() => Messenger.Emit(key));
        Assert.Equal("boom", e.Message);
        Assert.False(later);
    }

    [Fact]
    public void Arguments_arrive_in_order_for_every_arity()
    {
        // One key per arity, since a key accepts a single signature.
        var key2 = NewKey();
        var key3 = NewKey();
        var seen = new List<string>();
        Messenger<string, int>.AddListener(key2, (a, b) => seen.Add($"{a}{b}"));
        Messenger<string, int, bool>.AddListener(key3, (a, b, c) => seen.Add($"{a}{b}{c}"));

        Messenger<string, int>.Broadcast(key2, "x", 1);
        Messenger<string, int, bool>.Broadcast(key3, "y", 2, true, MessengerMode.DONT_REQUIRE_LISTENER);

        Assert.Equal(["x1", "y2True"], seen);
    }

    [Fact]
    public void Default_mode_requires_a_listener()
    {
        // The numeric values are checked as well, so reordering the enum members fails here.
        Assert.Equal(MessengerMode.REQUIRE_LISTENER, MessengerInternal.DEFAULT_MODE);
        Assert.Equal(0, (int)MessengerMode.DONT_REQUIRE_LISTENER);
        Assert.Equal(1, (int)MessengerMode.REQUIRE_LISTENER);
    }

    /// <summary>
    /// Supplies instance methods as listeners. Two recorders can write to the same list and still
    /// count as different delegate targets.
    /// </summary>
    private sealed class Recorder(List<string> order)
    {
        public void A(string s) => order.Add("A" + s);

        public void B(string s) => order.Add("B" + s);
    }
}
