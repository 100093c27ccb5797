/*
 * Checks how UIEvent calls, adds and removes its listeners, with and without an argument. Each
 * test registers callbacks that write to a local list or counter, invokes the event and compares
 * what was recorded.
 */
using Finora.Engine.Tests.Core;
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

public sealed class UIEventTests : EngineTestBase
{
    [Fact]
    public void Listeners_run_in_order_a_failing_one_is_logged_and_changes_during_invoke_count_next_time()
    {
        var e = new UIEvent<int>();
        var calls = new List<string>();
        Action<int> late = v => calls.Add("late " + v);
        e.AddListener(v => calls.Add("first " + v));
        e.AddListener(_ => throw new InvalidOperationException("listener failed"));
        e.AddListener(v =>
        {
            calls.Add("adder " + v);
            e.AddListener(late);
        });
        e.Invoke(1);
        Assert.Equal(["first 1", "adder 1"], calls);
        Assert.Contains(Log.Entries, l => l.Type == LogType.Exception && l.Message.Contains("listener failed"));
        calls.Clear();
        // Takes out the registration that adder made during the first invoke, so the second invoke
        // again starts without it.
        e.RemoveListener(late);
        e.Invoke(2);
        Assert.Equal(["first 2", "adder 2"], calls);
        // First, the throwing one and adder make three; adder registered late again during the
        // second invoke, which gives four.
        Assert.Equal(4, e.GetListenerCount());
    }

    [Fact]
    public void Remove_takes_one_registration_and_remove_all_empties()
    {
        var e = new UIEvent();
        var count = 0;
        Action add = () => count++;
        e.AddListener(add);
        e.AddListener(add);
        e.RemoveListener(add);
        e.Invoke();
        Assert.Equal(1, count);
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(1, count);
    }
}
