/*
 * Checks a BulletBase's flight in small steps: Fire builds a bullet and runs Init, then a test
 * either calls Move by hand or steps the host, and reads back direction, rotation, position and
 * enabled state. Lua's side shows up as fields on the bullet's own Lua table, such as lost or
 * returnedGo, which the tests compare as doubles. The constructor loads the Lua script first,
 * since Bullet.new comes from it. xUnit makes a new instance for each test, so each gets its own
 * EntityWorld, and the shared collection keeps classes that touch the same static managers from
 * running in parallel.
 */
using Finora.Engine;
using Finora.Framework.Tests.App;
using Finora.Lua;
using Pelo;

namespace Finora.Framework.Tests.Entities;

/// <summary>Bullet flight: bounces, target lock and its loss, the playfield exit, and Lua's part in each.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class BulletTests : IDisposable
{
    private const float Dt = 0.1f;
    private static readonly PRect Field = new() { min_x = -90, max_x = 90, min_y = -90, max_y = 90 };

    private readonly EntityWorld _w = new();
    /// <summary>
    /// The four angles lie 10 degrees apart, far beyond the 0.01 degree tolerance in Near, so a
    /// rotation taken from the wrong quadrant cannot pass.
    /// </summary>
    private readonly Quaternion[] _rotations = [Quaternion.Euler(0, 0, 10), Quaternion.Euler(0, 0, 20), Quaternion.Euler(0, 0, 30), Quaternion.Euler(0, 0, 40)];

    public BulletTests() => _w.Lua.DoString(LuaBulletScript.Source);

    public void Dispose() => _w.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, $"expected {expected}, got {actual}");

    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(Quaternion.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Init multiplies the speed by 1000 (0.5 becomes 500 in the last test), so the default 0.1 is
    /// 100 units per second and one Move(Dt) covers 10 units. A targetID of -1 asks for no lock.
    /// The stand-alone cannon is made here so that a test has to destroy its own to see it missing.
    /// </summary>
    private BulletBase Fire(LuaTable lua, Vector3 pos, Vector3 dir, float speed = 0.1f, int targetID = -1, Transform? cannon = null)
    {
        var bullet = new GameObject("bullet").AddComponent<BulletBase>();
        bullet.Init(lua, pos, Field, speed, dir, _rotations, targetID, cannon ?? new GameObject("cannon").transform);
        return bullet;
    }

    [Fact]
    public void BulletPastTheRightEdgeTurnsBackAndTakesTheSecondQuadrantsRotation()
    {
        // x = 100 lies past max_x = 90 while the bullet still heads right, so the first Move has
        // to flip x before it steps.
        var bullet = Fire(_w.Table("Bullet.new(0)"), new Vector3(100, 0, 0), new Vector3(0.6f, 0.8f, 0));

        bullet.Move(Dt);

        Assert.Equal(new Vector3(-0.6f, 0.8f, 0), bullet.m_dir);
        Assert.Equal(1, bullet.GetIndex(bullet.m_dir));
        Near(_rotations[1], bullet.transform.rotation);
        // The step uses the turned direction: 100 - 0.6 * 10 = 94 and 0.8 * 10 = 8.
        Near(new Vector3(100 - 0.6f * 100 * Dt, 0.8f * 100 * Dt, 0), bullet.transform.position);
    }

    /// <summary>
    /// Index 0 is x &gt;= 0 and y &gt;= 0, 1 is x &lt; 0 and y &gt;= 0, 2 is both negative, and 3
    /// is x &gt;= 0 and y &lt; 0. The result picks an entry of the rotation array, so the array's
    /// order must match.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(-1, 1, 1)]
    [InlineData(-1, -1, 2)]
    [InlineData(1, -1, 3)]
    [InlineData(0, -1, 3)]
    [InlineData(-1, 0, 1)]
    public void QuadrantIndexCountsZeroAsPositive(float x, float y, int index)
    {
        Assert.Equal(index, new GameObject().AddComponent<BulletBase>().GetIndex(new Vector3(x, y, 0)));
    }

    [Fact]
    public void BulletBelowTheBottomTurnsUp()
    {
        // y = -95 is under min_y = -90, so y alone flips; the new direction (-0.6, 0.8) has index
        // 1.
        var bullet = Fire(_w.Table("Bullet.new(0)"), new Vector3(0, -95, 0), new Vector3(-0.6f, -0.8f, 0));
        bullet.Move(Dt);
        Assert.Equal(new Vector3(-0.6f, 0.8f, 0), bullet.m_dir);
        Near(_rotations[1], bullet.transform.rotation);
    }

    [Fact]
    public void LockedBulletSteersTowardsLuasNearestPosition()
    {
        var fish = _w.Fish(5, (50, 0, 10));
        var lua = _w.Table("Bullet.new(0)");
        _w.Lua["b"] = lua;
        // Lua names (0, 50) while the fish stands at (50, 0), so an upward turn can come from
        // Lua's answer and not from the fish's own position.
        _w.Lua.DoString("b.target = Vector3(0, 50, 0)");
        var bullet = Fire(lua, Vector3.zero, new Vector3(1, 0, 0), targetID: 5);
        Assert.Same(fish, bullet.IsLockingFish());

        bullet.Move(Dt);

        Assert.Equal(5.0, lua["askedUid"]);
        Assert.Equal(new Vector3(0, 1, 0), bullet.m_dir);
        Near(new Vector3(0, 10, 0), bullet.transform.position);
        // A locked bullet turns its up axis to the flight direction; the quadrant rotations, 10 to
        // 40 degrees, would fail this check.
        Near(new Vector3(0, 1, 0), bullet.transform.up);
    }

    [Fact]
    public void LockLostWhenTheFishLeavesTheVisibleAreaIsToldOnceAndTheBulletFliesStraight()
    {
        var fish = _w.Fish(5, (50, 0, 10));
        fish.m_rect = new PRect { min_x = 0, max_x = 100, min_y = -100, max_y = 100 };
        var lua = _w.Table("Bullet.new(0)");
        var bullet = Fire(lua, Vector3.zero, new Vector3(0.6f, 0.8f, 0), targetID: 5);
        // The fish moves after the bullet was fired, so a lock exists to be lost: x = 150 is past
        // the fish's max_x of 100.
        EntityWorld.MoveTo(fish, 150, 0);

        bullet.Move(Dt);
        // A second Move shows that Lua is not told again once the lock is cleared.
        bullet.Move(Dt);

        Assert.Equal(1.0, lua["lost"]);
        Assert.Null(bullet.currLockingFish);
        Assert.Equal(-1, bullet.m_targetID);
        Assert.Equal(new Vector3(0.6f, 0.8f, 0), bullet.m_dir);
        // Two steps of 10 along (0.6, 0.8) give (12, 16), so the Move that drops the lock still
        // advances the bullet.
        Near(new Vector3(12, 16, 0), bullet.transform.position);
    }

    [Fact]
    public void DeadLockedFishIsDroppedToo()
    {
        _w.Fish(5, (50, 0, 10));
        var lua = _w.Table("Bullet.new(0)");
        var bullet = Fire(lua, Vector3.zero, new Vector3(1, 0, 0), targetID: 5);
        // The fish stays where it was, so the death mark alone has to end the lock.
        EntityManager.Instance.SetDie(EntityType.fish, 5, true);

        bullet.Move(Dt);

        Assert.Equal(1.0, lua["lost"]);
    }

    [Fact]
    public void LockedBulletWhoseCannonIsGoneGoesBackToLua()
    {
        _w.Fish(5, (50, 0, 10));
        var lua = _w.Table("Bullet.new(0)");
        var cannon = new GameObject("cannon");
        var bullet = Fire(lua, Vector3.zero, new Vector3(1, 0, 0), targetID: 5, cannon: cannon.transform);
        // DestroyImmediate takes effect at once, whereas a deferred destroy would leave the cannon
        // alive for the Move below.
        Finora.Engine.Core.Object.DestroyImmediate(cannon);

        bullet.Move(Dt);

        Assert.Equal(false, lua["cannonGone"]);
        Assert.False(bullet.enabled);
        Assert.True(bullet.isHited);
        // The bullet is given back before it steps, so it is still at its start.
        Assert.Equal(Vector3.zero, bullet.transform.position);
    }

    [Fact]
    public void UnknownTargetFliesUnlocked()
    {
        // No fish has id 99, and Init then leaves the bullet without a lock instead of failing.
        var bullet = Fire(_w.Table("Bullet.new(0)"), Vector3.zero, new Vector3(1, 0, 0), targetID: 99);
        Assert.Null(bullet.currLockingFish);
    }

    /// <summary>
    /// Reaching 5000 on either axis at Init is enough to keep the bullet disabled, so the three
    /// host steps leave its position alone.
    /// </summary>
    [Theory]
    [InlineData(5000f, 0f)]
    [InlineData(0f, 5000f)]
    public void BulletInitialisedAtTheParkingLineStaysDisabled(float x, float y)
    {
        var bullet = Fire(_w.Table("Bullet.new(0)"), new Vector3(x, y, 0), new Vector3(1, 0, 0));
        _w.Host.Step(3, Dt);
        Assert.False(bullet.enabled);
        Assert.Equal(new Vector3(x, y, 0), bullet.transform.position);
    }

    [Fact]
    public void BulletBeyondTheParkingLineGoesBackToLua()
    {
        var lua = _w.Table("Bullet.new(0)");
        var bullet = Fire(lua, new Vector3(4990, 0, 0), new Vector3(1, 0, 0));
        // With Field's walls at 90 the bullet would turn back at x = 4990, so the rectangle is
        // widened past the parking line.
        bullet.m_rect = new PRect { min_x = -10000, max_x = 10000, min_y = -10000, max_y = 10000 };

        _w.Host.Step(1, Dt); // moves to 5000: the check looks at the position before the move
        Assert.Equal(0.0, lua["returnedGo"]);
        _w.Host.Step(1, Dt); // 5000 is not beyond
        Assert.Equal(0.0, lua["returnedGo"]);
        // The step before went from 5000 to 5010, so this check is the first to see a position
        // past the line.
        _w.Host.Step(1, Dt);
        Assert.Equal(1.0, lua["returnedGo"]);
        Assert.False(bullet.enabled);
        Assert.True(bullet.isHited);
    }

    [Theory]
    [InlineData(90f, 0f, false)]   // on the edge: the test is strict
    [InlineData(89.9f, 0f, true)]
    [InlineData(0f, -90f, false)]
    public void ScreenRangeIsStrict(float x, float y, bool inside)
    {
        var bullet = Fire(_w.Table("Bullet.new(0)"), Vector3.zero, Vector3.up);
        Assert.Equal(inside, bullet.IsInScreenRange(new Vector3(x, y, 0)));
    }

    [Fact]
    public void ReturnedBulletIsReinitialisedAndRegisteredAgain()
    {
        var lua = _w.Table("Bullet.new(1)");
        var bullet = Fire(lua, Vector3.zero, Vector3.up);
        bullet.ReturnBullet();
        Assert.Null(bullet.m_lua);
        Assert.Null(bullet.m_rect);
        // After this pass the returned bullet is out of the list, so the single entry found later
        // proves that Init registered it again.
        _w.HitPass();
        Assert.Empty(KoColliderManager.m_bulletEntityPool);

        bullet.Init(lua, new Vector3(10, 0, 0), Field, 0.1f, Vector3.up, _rotations, -1, null);

        Assert.True(bullet.enabled);
        Assert.False(bullet.isHited);
        Assert.Single(KoColliderManager.m_bulletEntityPool);
        // Without hit points of its own the bullet uses its transform as the one point. lastPos
        // must restart at the new position, or the first segment would stretch from the earlier
        // flight to here.
        Assert.Same(bullet.transform, Assert.Single(bullet.hitPoints!));
        Assert.Equal(new Vector3(10, 0, 0), bullet.lastPos![0]);
    }

    [Fact]
    public void BulletIgnoresHitsWhileDisabled()
    {
        var lua = _w.Table("Bullet.new(1)");
        var bullet = Fire(lua, Vector3.zero, Vector3.up);
        bullet.enabled = false;
        bullet.OnHitFish(new GameObject("fish"), Vector3.zero);
        Assert.Equal("", (string)lua.CallMethod("Hits")![0]!);
    }

    [Fact]
    public void LuaInitialisesABulletWithItsArrays()
    {
        // Lua tables are turned into Transform and Quaternion arrays on the way in. The hit points
        // are set before Init so that it finds two of them instead of falling back to the bullet's
        // transform.
        _w.Lua.DoString("""
            go = GameObject("shot")
            p1 = GameObject("p1"); p2 = GameObject("p2")
            b = go:AddComponent("Pelo.BulletBase")
            b.colliderMethod = Pelo.BulletBase.ColliderMethod.Point
            b.radius = 3
            b.hitPoints = { p1.transform, p2.transform }
            local r = Quaternion.Euler(0, 0, 0)
            local rect = Pelo.PRect(); rect.min_x = -90; rect.max_x = 90; rect.min_y = -90; rect.max_y = 90
            b:Init(Bullet.new(0), Vector3(1, 2, 0), rect, 0.5, Vector3(0, 1, 0), { r, r, r, r }, -1, GameObject("c").transform)
            """);
        var bullet = (BulletBase)_w.Eval("return b")!;

        Assert.Equal(2, bullet.colliCount);
        Assert.Equal(500f, bullet.m_speed);
        Assert.Equal(4, bullet.m_rotation!.Length);
        Assert.Equal(2.0, _w.Eval("return #b.hitPoints"));
        // Seen from Lua, the array counts from one, so index 2 is the second transform.
        Assert.Equal(true, _w.Eval("return b.hitPoints[2] == p2.transform"));
        Assert.Equal(true, _w.Eval("return b:IsInScreenRange(Vector3(0, 0, 0)) and b:IsLockingFish() == nil"));
    }
}
