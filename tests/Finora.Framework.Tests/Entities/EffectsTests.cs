/*
 * Covers several small visual helpers and the profiling hooks, which share little beyond the
 * EntityWorld that hosts them. The coin tests start a flight from Lua, step the host and count the
 * OnEnd calls, while the grid tests call DrawLine and read the line renderer, the log or the drawn
 * frame. The profiler keeps its names and interval in static fields, so its test clears them
 * before and after itself.
 */
using Finora.Engine;
using Finora.Engine.Rendering;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Entities;

/// <summary>Coin flight, the zone grid, the profiling hooks and the sorting-order helper.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class EffectsTests : IDisposable
{
    private readonly EntityWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void CoinAppearsOnItsFirstFrameBouncesThenFliesAndEndsOnce()
    {
        _w.Lua.DoString("""
            ends = 0
            Coin = { OnEnd = function(self) ends = ends + 1 end }
            coinGo = GameObject("coin")
            coinGo.transform.localScale = Vector3(2, 2, 2)
            coin = coinGo:AddComponent("Pelo.CoinsFly")
            coin:StartFly(Coin, 0, Vector3(0, 0, 5), Vector3(300, 200, 0), 0.2, 0.8, 40, 0.3, 0.5, 600)
            """);
        var coin = (CoinsFly)_w.Eval("return coin")!;
        Assert.Equal(Vector3.zero, coin.transform.localScale); // hidden while it waits
        Assert.Equal(1, coin.state);

        _w.Host.Step(1, 0.05f);
        // The first frame gives back the scale of 2 that the object had before StartFly hid it.
        Assert.Equal(new Vector3(2, 2, 2), coin.transform.localScale);
        Assert.Equal(2, coin.state);
        // The flight was started with the bounds 0.3 and 0.5, so the timer is checked as a range
        // and not as one value.
        Assert.InRange(coin.timer, 0.3f, 0.5f);
        // The anchor sits 40 above the start and keeps its z: (0, 0, 5) becomes (0, 40, 5).
        Assert.Equal(new Vector3(0, 40, 5), coin.secondPos);

        _w.Host.Step(1, 0.05f);
        Assert.True(coin.transform.position.y > 0, "the spring pulls towards the anchor above");

        // The limit of 200 frames, 10 seconds, lets a coin that does not arrive fail the test
        // instead of hanging it. The 20 frames after landing would expose a second OnEnd.
        for (var i = 0; i < 200 && coin.state != 0; i++) _w.Host.Step(1, 0.05f);
        _w.Host.Step(20, 0.05f);

        Assert.Equal(0, coin.state);
        Assert.Equal(1.0, _w.Eval("return ends"));
        var p = coin.transform.position;
        Assert.True(Vector2.Distance(new Vector2(p.x, p.y), new Vector2(300, 200)) < 1);
        // The coin started at z = 5, so it has taken over the target's z as well.
        Assert.Equal(0, p.z);
    }

    [Fact]
    public void CoinRestartedFromOnEndFliesAgain()
    {
        _w.Lua.DoString("""
            ends = 0
            Coin = {}
            function Coin:OnEnd()
              ends = ends + 1
              if ends == 1 then coin:StartFly(Coin, 0, Vector3(0, 0, 0), Vector3(10, 0, 0), 0.2, 0.8, 0, 0, 0, 1000) end
            end
            coin = GameObject("coin"):AddComponent("Pelo.CoinsFly")
            coin:StartFly(Coin, 0, Vector3(0, 0, 0), Vector3(10, 0, 0), 0.2, 0.8, 0, 0, 0, 1000)
            """);
        // StartFly is called from inside OnEnd, so ending the first flight must not overwrite the
        // state of the new one. The ends == 1 guard stops the chain at two flights.
        _w.Host.Step(30, 0.05f);
        Assert.Equal(2.0, _w.Eval("return ends"));
    }

    [Fact]
    public void DefaultZoneGridHasItsColumnAndRowLines()
    {
        var grid = new GameObject("grid").AddComponent<FlyNumberTest>();
        grid.DrawLine();

        var points = Enumerable.Range(0, grid.lineRendererX!.positionCount).Select(grid.lineRendererX.GetPosition).ToArray();
        var columns = points.Where(p => p.y is 40 or 1040).Select(p => p.x).Distinct().Order();
        var rows = points.Select(p => p.y).Distinct().Order();
        // Four columns between 200 and 1720 are 380 wide. Three rows share 1000 units, and the
        // inner lines lose their fractions: 40 + 333.3 gives 373 and 40 + 666.7 gives 706.
        Assert.Equal([200f, 580f, 960f, 1340f, 1720f], columns);
        Assert.Equal([40f, 373f, 706f, 1040f], rows);
        Assert.Equal(10f, grid.lineRendererX.startWidth);
        Assert.Equal(10f, grid.lineRendererX.endWidth);
        // One unbroken line draws the whole grid: it runs up and down the columns from left to
        // right, then comes back along the inner rows. The order of the points therefore matters
        // as much as their values.
        Assert.Equal(
        [
            new(200, 40, 0), new(200, 1040, 0), new(580, 1040, 0), new(580, 40, 0), new(960, 40, 0),
            new(960, 40, 0), new(960, 1040, 0), new(1340, 1040, 0), new(1340, 40, 0), new(1720, 40, 0), new(1720, 1040, 0),
            new(1720, 706, 0), new(200, 706, 0), new(200, 373, 0), new(1720, 373, 0),
        ], points);
        // Each logged zone reads left|bottom|right|top; this is the first column, and the next is
        // the middle row.
        Assert.Contains("200|40|580|1040", _w.Log.Messages);
        Assert.Contains("200|373|1720|706", _w.Log.Messages);
    }

    [Fact]
    public void ZoneGridIsDrawnInTheFrame()
    {
        var grid = new GameObject("grid").AddComponent<FlyNumberTest>();
        grid.Init(2, 2, 0, 0, 1920, 1080);
        grid.DrawLine();
        _w.Host.Step(1);
        Assert.Contains(_w.Host.Frame.Commands, c => c.Kind == DrawKind.Line && c.Thickness > 0);
    }

    [Fact]
    public void ZoneGridWithoutColumnsIsRefused()
    {
        var grid = new GameObject("grid").AddComponent<FlyNumberTest>();
        // With zero columns DrawLine logs an error and stops before it creates a line renderer.
        grid.Init(0, 3, 200, 40, 1920, 1080);
        grid.DrawLine();
        Assert.Null(grid.lineRendererX);
        Assert.Contains(_w.Log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("FlyNumberTest.DrawLine"));
    }

    [Fact]
    public void ProfilerKeepsSampleNamesAndNothingElse()
    {
        // A name left under id 3 by another test would make the first Add fail, as a second Add
        // for the same id does; pcall turns that failure into false.
        KoProfiler._luaSamplerNameDict.Clear();
        var result = _w.Lua.DoString("""
            Pelo.KoProfiler.AddLubindSamplerDict(3, "fish")
            local dup = pcall(Pelo.KoProfiler.AddLubindSamplerDict, 3, "again")
            Pelo.KoProfiler.BeginLuaSample(3)
            Pelo.KoProfiler.BeginSample("x"); Pelo.KoProfiler.EndSample()
            Pelo.KoProfiler.RecordValue("v", 1.5, false)
            Pelo.KoProfiler.RecordValue("p", Vector3(1, 2, 3), true)
            Pelo.KoProfiler.printPoolsSizeInterval = 2.5
            return Pelo.KoProfiler.GetSamplerNameById(3), Pelo.KoProfiler.GetSamplerNameById(4), dup, Pelo.KoProfiler.IsDevBuild, Pelo.KoProfiler() ~= nil
            """);
        // An id without a name, 4 here, gives an empty string and not nil.
        Assert.Equal(["fish", "", false, false, true], result);
        Assert.Equal(2.5f, KoProfiler.printPoolsSizeInterval);
        // The interval is static, so it is set back to keep 2.5 from reaching later tests.
        KoProfiler.printPoolsSizeInterval = 10f;
        KoProfiler._luaSamplerNameDict.Clear();
    }

    [Fact]
    public void SetOrderLayerFixesTheRenderersSortingOrder()
    {
        var go = new GameObject("inactive");
        // While the object is inactive the component's start-up waits, which leaves time to set 42
        // before activation applies it to the renderer.
        go.SetActive(false);
        var sprite = go.AddComponent<SpriteRenderer>();
        var order = go.AddComponent<KoSetOrderLayer>();
        order.sortingOrder = 42;
        go.SetActive(true);
        Assert.Same(sprite, order.render);
        Assert.Equal(42, sprite.sortingOrder);

        var plain = new GameObject("plain");
        plain.AddComponent<SpriteRenderer>();
        // On an active object the start-up runs inside AddComponent, before a caller can set an
        // order, so the default of 10000 is applied.
        Assert.Equal(10000, plain.AddComponent<KoSetOrderLayer>().render!.sortingOrder);
    }

    [Fact]
    public void PowerBulletStartsWithoutRadius()
    {
        Assert.Equal(0.0, _w.Eval("local p = GameObject('p'):AddComponent('Pelo.PowerBullet'); return p.radius"));
    }
}
