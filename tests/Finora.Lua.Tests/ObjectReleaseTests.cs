namespace Finora.Lua.Tests;

/// <summary>Objects released by Lua's collector reach the state that owns them, with several states at work at once.</summary>
public class ObjectReleaseTests
{
    [Fact]
    public void States_collecting_on_different_threads_each_release_all_their_objects()
    {
        const int States = 4;
        var counts = new int[States];
        var threads = Enumerable.Range(0, States).Select(n => new Thread(() =>
        {
            using var t = BoundSamples.NewState();
            int before = t.Lua.Objects.Count;
            for (int round = 0; round < 20; round++)
            {
                t.Lua.DoString("for i = 1, 300 do local s = Pelo.Sample() end");
                t.Lua.Collect();
            }
            counts[n] = t.Lua.Objects.Count - before;
        })).ToList();
        threads.ForEach(th => th.Start());
        threads.ForEach(th => th.Join());
        Assert.All(counts, c => Assert.Equal(0, c));
    }
}
