/*
 * Puts fish and bullets into the collision world and checks which pairs meet and what becomes of
 * the bullet. A test registers entities through EntityWorld, moves them, runs HitPass, and reads
 * the hits that the bullet's Lua table wrote down as text such as "fish1@50,0". Point bullets are
 * tested along the path since the last pass, so a move has to come before the pass that should see
 * it. Fish and bullet lists are static on KoColliderManager, which is why each test disposes its
 * world.
 */
using Finora.Engine;
using Finora.Framework.Tests.App;
using Finora.Lua;
using Pelo;

namespace Finora.Framework.Tests.Entities;

/// <summary>Bullets against fish in the collision world, with Lua deciding every hit.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class CollisionWorldTests : IDisposable
{
    private readonly EntityWorld _w = new();

    public CollisionWorldTests() => _w.Lua.DoString(LuaBulletScript.Source);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The number is what the Lua bullet answers to a hit: 0 ignores it, 1 accepts it and -1
    /// refuses it.
    /// </summary>
    private LuaTable NewBullet(int answer) => _w.Table($"Bullet.new({answer})");

    private static string Hits(LuaTable bullet) => (string)bullet.CallMethod("Hits")![0]!;

    [Theory]
    [InlineData(40f, true)]       // centres 50 apart, radii 30 + 20: touching counts
    [InlineData(40.01f, false)]
    public void CircleBulletHitsWhenTheDistanceIsAtMostTheSumOfRadii(float bulletY, bool hit)
    {
        _w.Fish(1, (0, 0, 30));
        var lua = NewBullet(0);
        _w.CircleBullet(lua, 30, bulletY, 20);

        _w.HitPass();

        // Invariant formatting keeps the decimal point of 40.01 on machines that write a comma, so
        // the text matches Lua's.
        Assert.Equal(hit ? $"fish1@30,{bulletY.ToString(System.Globalization.CultureInfo.InvariantCulture)}" : "", Hits(lua));
    }

    /// <summary>
    /// The pass tests the segment from (-50, 0) to (50, 0), which runs through the fish's centre.
    /// Lua is given the bullet's present position, hence 50 and not the point of entry.
    /// </summary>
    [Fact]
    public void PointBulletThatCrossedAFishBetweenPassesHitsIt()
    {
        _w.Fish(1, (0, 0, 10));
        var lua = NewBullet(1);
        var bullet = _w.PointBullet(lua, -50, 0);

        EntityWorld.MoveTo(bullet, 50, 0); // neither end is inside the circle
        _w.HitPass();

        Assert.Equal("fish1@50,0", Hits(lua));
        Assert.True(bullet.isHited);
    }

    /// <summary>
    /// The reach is the fish's radius plus the bullet's, 10 + 2 = 12, measured to the nearest point
    /// of the path. 11.99 squared is about 143.76, below 144, and hits. Circle bullets differ: for
    /// them touching counts.
    /// </summary>
    [Theory]
    [InlineData(12f, false)]     // squared distance 144 equals (10 + 2)²: not a hit
    [InlineData(11.99f, true)]
    public void PointBulletHitsOnlyStrictlyInsideTheReach(float y, bool hit)
    {
        _w.Fish(1, (0, 0, 10));
        var lua = NewBullet(0);
        var bullet = _w.PointBullet(lua, -50, y, radius: 2);
        EntityWorld.MoveTo(bullet, 50, y);

        _w.HitPass();

        Assert.Equal(hit, Hits(lua) != "");
    }

    [Theory]
    [InlineData(0, true, false, 0, 2)]   // ignored: flies on, and the next fish is tested too
    [InlineData(1, false, true, 0, 1)]   // accepted: returned, without "ReturnBulletGo"
    [InlineData(-1, false, true, 1, 1)]  // refused: "ReturnBulletGo", then returned
    public void LuaAnswerDecidesTheBullet(int answer, bool enabled, bool hited, int returnedGo, int calls)
    {
        _w.Fish(1, (0, 0, 10));
        // Both circles cover the bullet at (0, 0), so the number of calls tells whether the pass
        // went on after the first answer.
        _w.Fish(2, (5, 0, 10));
        var lua = NewBullet(answer);
        var bullet = _w.PointBullet(lua, 0, 0);

        _w.HitPass();

        Assert.Equal(calls, Hits(lua).Split(' ').Length);
        Assert.Equal(enabled, bullet.enabled);
        Assert.Equal(hited, bullet.isHited);
        Assert.Equal((double)returnedGo, lua["returnedGo"]);
        if (returnedGo > 0) Assert.Equal("bullet", lua["returnedName"]);
        // A live bullet must still be listed. For a returned one isHited settles the comparison,
        // whether or not the list has dropped it yet.
        Assert.Equal(!hited, KoColliderManager.m_bulletEntityPool.Contains(bullet) && !bullet.isHited);
    }

    [Fact]
    public void HitPassesAndRefreshesAlternateStartingWithAHitPass()
    {
        _w.Fish(1, (0, 0, 10));
        var lua = NewBullet(0);
        _w.PointBullet(lua, 0, 0);
        var counts = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            _w.Tick();
            // Splitting an empty string still yields one part, so no hits has to be mapped to zero
            // first.
            counts.Add(Hits(lua) == "" ? 0 : Hits(lua).Split(' ').Length);
        }
        // Ticks 1, 3 and 5 test for hits and ticks 2 and 4 refresh. Answer 0 keeps the bullet
        // flying, so each hit pass adds one entry.
        Assert.Equal([1, 1, 2, 2, 3], counts);
    }

    [Fact]
    public void FishMarkedDeadDuringAPassStaysInThatPassForUnlockedBulletsOnly()
    {
        _w.Fish(1, (0, 0, 10));
        var killer = NewBullet(1);
        _w.Lua["killer"] = killer;
        _w.Lua.DoString("killer.onHit = function() Vg_Singleton_Pelo_EntityManager.Instance:SetDie(EntityType.fish, 1, true) end");
        var second = NewBullet(0);
        // The killer is registered first, so its callback marks the fish dead before the second
        // bullet is tested in the same pass.
        _w.PointBullet(killer, 0, 0);
        _w.PointBullet(second, 1, 0);

        _w.HitPass();
        Assert.Equal("fish1@0,0", Hits(killer));
        Assert.Equal("fish1@1,0", Hits(second));

        // The dead fish leaves the list in this pass, so the second bullet's record does not grow.
        _w.HitPass();
        Assert.Empty(KoColliderManager.m_fishEntityPool);
        Assert.Equal("fish1@1,0", Hits(second));
    }

    [Fact]
    public void LockedPointBulletTestsTheCachedPositionsOfItsFishOnly()
    {
        var fish = _w.Fish(7, (0, 0, 10));
        _w.Fish(8, (0, 100, 10));
        // The refresh must run before the fish moves, as it stores the position that the locked
        // bullet is tested against.
        _w.World.UpdateKoCollider();
        EntityWorld.MoveTo(fish, 500, 0); // the cache still says (0, 0)
        var locked = NewBullet(0);
        var free = NewBullet(0);
        var a = _w.PointBullet(locked, -20, 0, targetID: 7);
        var b = _w.PointBullet(free, -20, 0);
        Assert.Same(fish, a.currLockingFish);
        // Both bullets travel from -20 to 20 through the stored circle at the origin. The locked
        // one hits it, while the free one looks for the fish at its live position, x = 500, and
        // misses.
        EntityWorld.MoveTo(a, 20, 0);
        EntityWorld.MoveTo(b, 20, 0);

        _w.HitPass();

        Assert.Equal("fish7@20,0", Hits(locked));
        Assert.Equal("", Hits(free));
    }

    [Fact]
    public void LastPositionAdvancesOncePerPass()
    {
        _w.Fish(1, (0, 0, 10));
        var lua = NewBullet(0);
        var bullet = _w.PointBullet(lua, -50, 30);
        EntityWorld.MoveTo(bullet, -10, 30);
        _w.HitPass();
        EntityWorld.MoveTo(bullet, 50, 30);
        _w.HitPass();

        Assert.Equal("", Hits(lua)); // two segments, both 30 above the fish
        Assert.Equal(new Vector3(50, 30, 0), bullet.lastPos![0]);
        // tempLastPos holds the start of the segment just tested, -10, while lastPos has already
        // moved on to 50, the start of the next one.
        Assert.Equal(new Vector3(-10, 30, 0), bullet.tempLastPos);
    }

    [Fact]
    public void LuaErrorInAHitIsLoggedAndThePassGoesOn()
    {
        _w.Fish(1, (0, 0, 10));
        // The table overrides the hit callback and inherits the rest from Bullet. It is registered
        // before the working bullet, so the error is raised while that one is still waiting.
        var broken = _w.Table("setmetatable({ OnTriggerEnter2D = function() error('boom') end }, { __index = Bullet })");
        var fine = NewBullet(1);
        var b1 = _w.PointBullet(broken, 0, 0);
        _w.PointBullet(fine, 0, 0);

        _w.HitPass();

        Assert.Contains(_w.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("boom"));
        Assert.False(b1.isHited);
        Assert.Equal("fish1@0,0", Hits(fine));
    }

    [Fact]
    public void NoTickNoHitsAlthoughEverythingRegisters()
    {
        _w.Fish(1, (0, 0, 10));
        var lua = NewBullet(1);
        _w.PointBullet(lua, 0, 0);

        // Frames alone run no hit test: entities register themselves, but a pass needs a call to
        // the world's FixedUpdate.
        _w.Host.Step(30, 1f / 30f);

        Assert.Equal("", Hits(lua));
        Assert.Single(KoColliderManager.m_fishEntityPool);
        Assert.Single(KoColliderManager.m_bulletEntityPool);

        var guide = new GameObject("guide");
        var world = KoColliderManager.CreateKoEmtityManager(guide.transform);
        // The first FixedUpdate is a hit pass, and it finds entities that were registered before
        // this call because the lists are static.
        world.FixedUpdate();
        Assert.Same(guide, KoColliderManager.m_root);
        Assert.Equal("fish1@0,0", Hits(lua));
    }

    [Fact]
    public void CreateKoEmtityManagerAgainResetsTheRootAndKeepsTheWorld()
    {
        var first = KoColliderManager.CreateKoEmtityManager(new GameObject("a").transform);
        var b = new GameObject("b");
        Assert.Same(first, KoColliderManager.CreateKoEmtityManager(b.transform));
        Assert.Same(b, KoColliderManager.m_root);
    }

    [Fact]
    public void FirstUseWithoutARootMakesASurvivingLogicObject()
    {
        // Reading the property is enough to create the world and, with no root given, the root
        // object too.
        _ = _w.World;
        Assert.Equal("LogicGameObject", KoColliderManager.m_root!.name);
        Assert.True(KoColliderManager.m_root.IsDontDestroyOnLoad);
    }

    [Fact]
    public void DestroyedBulletsAndFishAreSkippedAndLeaveTheLists()
    {
        var fish = _w.Fish(1, (0, 0, 10));
        var lua = NewBullet(1);
        var bullet = _w.PointBullet(lua, 0, 0);
        Finora.Engine.Core.Object.DestroyImmediate(bullet.gameObject);
        var other = NewBullet(1);
        // This bullet is alive and on the fish's spot, so its empty record shows that the
        // destroyed fish was skipped, and it remains as the one listed bullet.
        _w.PointBullet(other, 0, 0);
        Finora.Engine.Core.Object.DestroyImmediate(fish.gameObject);

        _w.HitPass();

        Assert.Equal("", Hits(lua));
        Assert.Equal("", Hits(other));
        Assert.Empty(KoColliderManager.m_fishEntityPool);
        Assert.Single(KoColliderManager.m_bulletEntityPool);
    }

    [Theory]
    [InlineData(10f, true)]      // on the cached circle's rim
    [InlineData(10.01f, false)]
    public void PointerPickUsesCachedPositions(float x, bool found)
    {
        var fish = _w.Fish(1, (0, 0, 10));
        _w.World.UpdateKoCollider();
        EntityWorld.MoveTo(fish, 300, 300);

        // The z of 99 plays no part in the distance. The fish has moved to (300, 300), so a find
        // near the origin can come from the stored circle.
        var picked = _w.World.GetRayHitKoCollider(new Vector3(x, 0, 99));

        Assert.Equal(found ? fish.m_colliders![0].transform : null, picked);
    }
}
