/*
 * Checks circle and box areas that call a named method on a Lua table when a fish enters them. A
 * test builds an object with its colliders, hands it to the world with the Net table and "OnFish",
 * runs HitPass and compares the names that Net collected. An area keeps a record of the fish
 * inside it, so staying is not reported again, and a pass with the fish outside clears the record.
 * Areas are destroyed by their object's instance id or through the Lua bridge, and their entities
 * return to a pool for reuse.
 */
using Finora.Engine;
using Finora.Framework.Tests.App;
using Finora.Lua;
using Pelo;

namespace Finora.Framework.Tests.Entities;

/// <summary>Lua-created detection areas: enter once, leave silently, come back and be told again.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class DetectionAreaTests : IDisposable
{
    private readonly EntityWorld _w = new();
    private readonly LuaTable _net;

    public DetectionAreaTests()
    {
        // Net appends names in the order of the calls, so the joined text shows both repeats and
        // order. It has to exist before the table is fetched below.
        _w.Lua.DoString("""
            Net = { entered = {} }
            function Net:OnFish(go) self.entered[#self.entered + 1] = go.name end
            function Net:Entered() return table.concat(self.entered, " ") end
            """);
        _net = _w.Table("Net");
    }

    public void Dispose() => _w.Dispose();

    private string Entered() => (string)_net.CallMethod("Entered")![0]!;

    private static GameObject CircleArea(float x, float y, float r)
    {
        var go = new GameObject("net");
        go.transform.position = new Vector3(x, y, 0);
        go.AddComponent<KoColliderCircle>().radius = r;
        return go;
    }

    /// <summary>
    /// The corners are created before the box component is added, because the component makes
    /// point_0 to point_3 itself when they are missing.
    /// </summary>
    private static GameObject BoxArea(Vector2[] corners)
    {
        var go = new GameObject("box");
        for (var i = 0; i < 4; i++)
        {
            var corner = new GameObject("point_" + i);
            corner.transform.SetParent(go.transform, false);
            // World coordinates are set after parenting, so the corner lands where asked whatever
            // the parent's transform.
            corner.transform.position = new Vector3(corners[i].x, corners[i].y, 0);
        }
        go.AddComponent<KoColliderBox>();
        return go;
    }

    [Fact]
    public void FishEnteringIsReportedOnceAndAgainAfterLeavingForOnePass()
    {
        var fish = _w.Fish(1, (50, 0, 10));
        _w.World.CreateCircleEntity(CircleArea(0, 0, 100), _net, "OnFish");

        _w.HitPass();
        _w.HitPass();
        _w.HitPass();
        Assert.Equal("fish1", Entered());

        // At 500 the fish is beyond 100 + 10, and one pass out there is enough for the area to
        // forget it.
        EntityWorld.MoveTo(fish, 500, 0);
        _w.HitPass();
        Assert.Equal("fish1", Entered()); // leaving is silent

        EntityWorld.MoveTo(fish, 50, 0);
        _w.HitPass();
        Assert.Equal("fish1 fish1", Entered());
    }

    [Fact]
    public void CirclesTouchingExactlyOverlap()
    {
        _w.Fish(1, (30, 40, 20)); // 50 from the area's centre, radii 30 + 20
        _w.World.CreateCircleEntity(CircleArea(0, 0, 30), _net, "OnFish");
        _w.HitPass();
        Assert.Equal("fish1", Entered());
    }

    [Fact]
    public void DisabledFishCountsAsOutside()
    {
        var fish = _w.Fish(1, (0, 0, 10));
        var area = _w.World.CreateCircleEntity(CircleArea(0, 0, 100), _net, "OnFish");
        _w.HitPass();
        // The fish keeps its place inside the circle, so switching it off is what removes its
        // record.
        fish.enabled = false;
        _w.HitPass();
        Assert.Empty(area.stateRecords);
    }

    /// <summary>
    /// Both lists describe the same rectangle, 200 by 100 around the origin, walked in opposite
    /// directions; the inside test must not depend on the turning sense.
    /// </summary>
    public static TheoryData<string, Vector2[]> Orders => new()
    {
        { "anticlockwise", [new(-100, -50), new(100, -50), new(100, 50), new(-100, 50)] },
        { "clockwise", [new(-100, -50), new(-100, 50), new(100, 50), new(100, -50)] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void BoxAreaFindsAFishCentredOnItsEdgeInEitherOrder(string order, Vector2[] corners)
    {
        // The nearest points decide: fish 1 has its centre on the edge, fish 2 reaches down to 52
        // - 1 = 51 and misses the edge at 50, and fish 3 reaches 51.5 - 2 = 49.5 and counts.
        _w.Fish(1, (100, 0, 1));     // on the right edge
        _w.Fish(2, (0, 52, 1));      // one unit short of the top edge
        _w.Fish(3, (0, 51.5f, 2));   // reaches over the top edge
        _w.World.CreateBoxEntity(BoxArea(corners), _net, "OnFish");

        _w.HitPass();

        Assert.True(Entered() == "fish1 fish3", order + ": " + Entered());
    }

    [Fact]
    public void BoxMakesItsMissingCornersAndKeepsOnlyItsScreenRotation()
    {
        var go = new GameObject("box");
        // Adding the component to a bare object creates the four corners at once, before a frame
        // has run.
        var box = go.AddComponent<KoColliderBox>();
        Assert.Equal(["point_0", "point_1", "point_2", "point_3"], box.points.Select(p => p!.name));
        Assert.All(box.points, p => Assert.Same(go.transform, p!.parent));

        go.transform.rotation = Quaternion.Euler(30, 20, 45);
        // One frame clears the tilt about x and y. The z angle is checked for being non-zero and
        // not for an exact 45.
        _w.Host.Step(1, 0.02f);
        var angles = go.transform.eulerAngles;
        Assert.Equal(0, angles.x, 3);
        Assert.Equal(0, angles.y, 3);
        Assert.InRange(angles.z, 0.01f, 359.99f);
    }

    [Fact]
    public void AreaRecreatedFromThePoolHasNoStaleRecords()
    {
        _w.Fish(1, (0, 0, 10));
        var go = CircleArea(0, 0, 100);
        var first = _w.World.CreateCircleEntity(go, _net, "OnFish");
        _w.HitPass();
        Assert.True(_w.World.DestroyCircle(go.GetInstanceID()));

        var second = _w.World.CreateCircleEntity(go, _net, "OnFish");
        // The fish has been inside all along, so a record left over from the first use would
        // suppress this second report.
        _w.HitPass();

        Assert.Same(first, second); // the pool gave the same entity back
        Assert.Equal("fish1 fish1", Entered());
    }

    [Fact]
    public void CollidersAddedAfterCreationAreNotPickedUp()
    {
        _w.Fish(1, (300, 0, 10));
        var go = CircleArea(0, 0, 10);
        var inactive = new GameObject("late");
        inactive.transform.SetParent(go.transform, false);
        inactive.transform.position = new Vector3(300, 0, 0);
        // The child is switched off before creation, so the area does not collect its collider.
        // That circle, radius 50 at x = 300, would cover the fish if activation added it later.
        inactive.SetActive(false);
        inactive.AddComponent<KoColliderCircle>().radius = 50;
        var area = _w.World.CreateCircleEntity(go, _net, "OnFish");
        inactive.SetActive(true);

        _w.HitPass();

        Assert.Single(area.m_colloders!);
        Assert.Equal("", Entered());
    }

    [Fact]
    public void DestroyingAnUnknownAreaChangesNothing()
    {
        _w.World.CreateCircleEntity(CircleArea(0, 0, 10), _net, "OnFish");
        // The id belongs to no area here; both calls answer false and the live circle stays
        // listed.
        Assert.False(_w.World.DestroyCircle(12345));
        Assert.False(_w.World.DestroyBox(12345));
        Assert.Single(KoColliderManager.m_circleEntityPool);
    }

    [Fact]
    public void DestroyAllEmptiesTheWorldAndThePooledAreas()
    {
        _w.Fish(1, (0, 0, 10));
        var go = CircleArea(0, 0, 10);
        _w.World.CreateCircleEntity(go, _net, "OnFish");
        _w.World.CreateCircleEntity(CircleArea(0, 0, 10), _net, "OnFish");
        // This leaves one area live and one idle, so DestroyAll has to empty the lists and also
        // drop what the pool holds.
        _w.World.DestroyCircle(go.GetInstanceID()); // one idle in the pool

        Assert.Equal(true, _w.Eval("return Pelo.KoBridge.DestroyAll()"));

        Assert.Empty(KoColliderManager.m_fishEntityPool);
        Assert.Empty(KoColliderManager.m_circleEntityPool);
        // The pool's entry for the type still exists after the clean-up; its count of idle
        // entities is what falls to zero.
        var info = Vg_ComponentPool.GetAllReferencePoolInfos().Single(i => i.Type == typeof(KoCircleEntity));
        Assert.Equal(0, info.UnusedReferenceCount);
    }

    [Fact]
    public void LuaCreatesAndDestroysAreasThroughTheBridge()
    {
        _w.Fish(1, (0, 0, 10));
        _w.Lua["areaGo"] = CircleArea(0, 0, 100);
        _w.Lua.DoString("Pelo.KoBridge.CreateCircleEntity(areaGo, Net, 'OnFish')");
        _w.HitPass();
        _w.Lua.DoString("Pelo.KoBridge.DestroyCircleEntity(areaGo)");

        Assert.Equal("fish1", Entered());
        Assert.Empty(KoColliderManager.m_circleEntityPool);
    }

    /// <summary>
    /// A nil object is logged with the exact line given and no area is added. The bridge takes the
    /// scene object itself, while the world's own Destroy methods take an instance id.
    /// </summary>
    [Theory]
    [InlineData("CreateCircleEntity(nil, Net, 'OnFish')", "CreateCircleEntity(go,luaClass,cbFunName)中的go为空")]
    [InlineData("DestroyCircleEntity(nil)", "DestroyCircleEntity(go)中的go为空")]
    [InlineData("CreateBoxEntity(nil, Net, 'OnFish')", "CreateBoxEntity(go,luaClass,cbFunName)中的go为空")]
    [InlineData("DestroyBoxEntity(nil)", "DestroyBoxEntity(go)中的go为空")]
    public void BridgeReportsAMissingSceneObject(string call, string line)
    {
        _w.Lua.DoString("Pelo.KoBridge." + call);
        Assert.Contains(_w.Log.Entries, e => e.Type == LogType.Error && e.Message == line);
        Assert.Empty(KoColliderManager.m_circleEntityPool);
        Assert.Empty(KoColliderManager.m_boxEntityPool);
    }

    [Fact]
    public void LuaDestroyingTheAreaInsideItsCallbackEndsItsTestsSafely()
    {
        _w.Fish(1, (0, 0, 10));
        _w.Fish(2, (5, 0, 10));
        _w.Lua["areaGo"] = CircleArea(0, 0, 100);
        // The callback destroys the area while the pass is still testing it. Fish 2 also lies
        // inside the circle, so its absence from the record shows that the rest of that area's
        // tests were dropped.
        _w.Lua.DoString("""
            function Net:OnFish(go) self.entered[#self.entered + 1] = go.name; Pelo.KoBridge.DestroyCircleEntity(areaGo) end
            Pelo.KoBridge.CreateCircleEntity(areaGo, Net, 'OnFish')
            """);

        _w.HitPass();

        Assert.Equal("fish1", Entered());
    }
}
