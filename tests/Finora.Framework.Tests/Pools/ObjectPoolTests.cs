/*
 * Checks a pool that returns the most recently released element first and reports each Get and
 * Release through a callback, and a singleton base reached by a property and a method.
 */
using Finora.Engine;
using Pelo;
using Pelo.Pools;

namespace Finora.Framework.Tests.Pools;

public sealed class ObjectPoolTests
{
    [Fact]
    public void Get_returns_the_last_released_and_runs_the_callbacks()
    {
        var got = new List<string>();
        var released = new List<string>();
        var pool = new ObjectPool<string>(got.Add, released.Add);
        pool.Release("a");
        pool.Release("b");
        Assert.Equal(2, pool.countInactive);
        // Releasing a, then b leaves b on top, so Get returns b and a stays idle.
        Assert.Equal("b", pool.Get());
        Assert.Equal(["b"], got);
        Assert.Equal(["a", "b"], released);
        Assert.Equal(1, pool.countInactive);
    }

    [Fact]
    public void Releasing_the_element_on_top_again_logs_and_pushes_it()
    {
        using var log = new CaptureLogSink();
        var pool = new ObjectPool<object>(null, null);
        var element = new object();
        pool.Release(element);
        // The second release is reported but still stored, so one object counts as two idle
        // entries.
        pool.Release(element);
        Assert.Contains("Internal error. Trying to destroy object that is already released to pool.", log.Messages);
        Assert.Equal(2, pool.countInactive);
    }

    [Fact]
    public void Get_on_an_empty_pool_raises()
    {
        // The constructor takes callbacks but no factory, so an empty pool cannot make an element.
        Assert.Throws<InvalidOperationException>(() => new ObjectPool<object>(null, null).Get());
    }

    private sealed class Lonely : Vg_Singleton<Lonely>
    {
    }

    [Fact]
    public void Singleton_accessors_return_one_instance()
    {
        Assert.Same(Lonely.Instance, Lonely.GetInstance());
    }
}
