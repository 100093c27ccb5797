/*
 * Exercises the fish registry through the Lua calls that create, delete, kill and count fish, and
 * through fish built in C#. The Lua tests first load MakeFish into the world's Lua state, then
 * call it and inspect the returned FishBase or look it up by uid. The registry and the collision
 * manager are static and outlive a test, so every test works inside its own EntityWorld, which
 * resets them when it is built and again when it is disposed.
 */
using Finora.Engine;
using Finora.Framework.Tests.App;
using Pelo;

namespace Finora.Framework.Tests.Entities;

/// <summary>The fish registry as Lua drives it.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class EntityManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class per test, so no two tests share a world or a Lua
    /// state.
    /// </summary>
    private readonly EntityWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Defines a global Lua function, so a test must run this chunk before calling it. The fish
    /// gets one circle collider on a child object and a rectangle of 100 units each way, and the
    /// registered entity is returned.
    /// </summary>
    private const string MakeFish = """
        function MakeFish(uid, speed)
          local go = GameObject("fish" .. uid)
          local c = GameObject("c"):AddComponent("Pelo.KoColliderCircle")
          c.transform:SetParent(go.transform, false)
          local d = Pelo.BaseData()
          d.uid = uid; d.collider = go; d.speed = speed; d.islock = true; d.iImage = 3
          d.colliders = { c }
          local rect = Pelo.PRect(); rect.min_x = -100; rect.max_x = 100; rect.min_y = -100; rect.max_y = 100
          d.rect = rect
          return Vg_Singleton_Pelo_EntityManager.Instance:Create({ name = "lua" .. uid }, EntityType.fish, d)
        end
        """;

    [Fact]
    public void LuaCreatesAFishFromItsDescription()
    {
        _w.Lua.DoString(MakeFish);
        var fish = (FishBase)_w.Eval("return MakeFish(4, 20000)")!;

        Assert.Equal(4, fish.m_uid);
        // The speed is scaled down on the way in: 20000 in the description reads back as 2.
        Assert.Equal(2f, fish.speed, 5);
        // The description's islock = true is read back through this field.
        Assert.True(fish.cfg_angel_lock_i);
        Assert.Equal(3, fish.m_iImage);
        Assert.Equal("lua4", fish.m_lua!["name"]);
        Assert.True(fish.enabled);
        Assert.Contains(fish, KoColliderManager.m_fishEntityPool);
        Assert.Same(fish, EntityManager.Instance.GetEntityByUid<FishBase>(EntityType.fish, 4));
        // Lua numbers arrive as double, so the expected count is 1.0; a boxed int 1 would not be
        // equal.
        Assert.Equal(1.0, _w.Eval("return #MakeFish(5, 1):GetColliders()"));
        // The array is one-based on the Lua side: the fish's single collider is found at index 1.
        Assert.Equal(true, _w.Eval("local f = MakeFish(6, 1); return f:IsVisible() and not f.IsDie and f.m_colliders[1] ~= nil"));
    }

    [Fact]
    public void DuplicateUidIsLoggedAndTheFirstRegistrationStays()
    {
        _w.Lua.DoString(MakeFish);
        var first = (FishBase)_w.Eval("return MakeFish(1, 1)")!;
        var second = (FishBase)_w.Eval("return MakeFish(1, 1)")!;

        Assert.NotSame(first, second);
        // The second fish is still built and enabled; it is the lookup by uid that stays with the
        // first.
        Assert.True(second.enabled);
        Assert.Contains(_w.Log.Entries, e => e.Type == LogType.Error && e.Message == "entitys 中存在相同的uid：1");
        Assert.Same(first, EntityManager.Instance.GetEntityByUid<FishBase>(EntityType.fish, 1));
    }

    [Fact]
    public void OnlyFishAreCreatedAndOnlyFishDie()
    {
        _w.Lua.DoString(MakeFish);
        Assert.Null(_w.Eval("return Vg_Singleton_Pelo_EntityManager.Instance:Create({}, EntityType.buttet, Pelo.BaseData())"));
        var fish = (FishBase)_w.Eval("return MakeFish(2, 1)")!;

        // The uid matches the living fish but the type does not, so this call must leave it alone.
        _w.Lua.DoString("Vg_Singleton_Pelo_EntityManager.Instance:SetDie(EntityType.buttet, 2, true)");
        Assert.False(fish.IsDie);
        _w.Lua.DoString("Vg_Singleton_Pelo_EntityManager.Instance:SetDie(EntityType.fish, 2, true)");
        Assert.True(fish.IsDie);
    }

    [Fact]
    public void LogCountsTypesAndEntities()
    {
        _w.Lua.DoString(MakeFish + "\nMakeFish(1, 1) MakeFish(2, 1) MakeFish(3, 1) Vg_Singleton_Pelo_EntityManager.Instance:Log()");
        Assert.Contains("EntityManager EntityType:1 total:3", _w.Log.Messages);
    }

    [Fact]
    public void DeleteForgetsAndDestroyAllDestroysTheObjects()
    {
        _w.Lua.DoString(MakeFish);
        var kept = (FishBase)_w.Eval("return MakeFish(1, 1)")!;
        var deleted = (FishBase)_w.Eval("return MakeFish(2, 1)")!;
        // Delete drops the registry entry and leaves the object alive, so the DestroyAll that
        // follows no longer reaches this fish.
        _w.Lua.DoString("Vg_Singleton_Pelo_EntityManager.Instance:Delete(EntityType.fish, 2)");

        _w.Lua.DoString("Vg_Singleton_Pelo_EntityManager.Instance:DestroyAll()");
        _w.Host.Step(1);

        Assert.True(kept.gameObject.IsDestroyed());
        Assert.False(deleted.gameObject.IsDestroyed());
        Assert.Empty(EntityManager.Instance.m_entitys);
        Assert.Null(EntityManager.Instance.GetEntityByUid<FishBase>(EntityType.fish, 1));
    }

    [Fact]
    public void FishWithCollidersOnlyOnInactiveObjectsIsNotVisible()
    {
        var fish = _w.Fish(1, (0, 0, 10), (10, 0, 10));
        Assert.True(fish.IsVisible());
        // Switching off the collider objects is enough; the fish object itself stays active.
        foreach (var c in fish.m_colliders!) c.gameObject.SetActive(false);
        Assert.False(fish.IsVisible());
    }

    [Theory]
    [InlineData(2000f, false)] // on the rectangle's edge
    [InlineData(1999f, true)]
    public void VisibilityIsStrictlyInsideTheRectangle(float x, bool visible)
    {
        // Fish uses a rectangle of 2000 units each way. The circle of radius 10 crosses the edge
        // at both x = 1999 and x = 2000, yet only the first is visible, so the centre decides and
        // not the radius.
        var fish = _w.Fish(1, (x, 0, 10));
        Assert.Equal(visible, fish.IsVisible());
    }

    [Fact]
    public void MoveEndMarksDeadDisablesAndDropsReferences()
    {
        var fish = _w.Fish(1, (0, 0, 10));
        fish.OnMoveEnd();
        Assert.True(fish.IsDie);
        Assert.False(fish.enabled);
        Assert.Null(fish.m_colliders);
        Assert.Null(fish.m_rect);
        // The colliders and the rectangle are null by now, so the query has to answer false
        // without reading them.
        Assert.False(fish.IsVisible());
        // The pool is looked at only after a hit pass, so this test does not promise that the fish
        // leaves it during OnMoveEnd itself.
        _w.HitPass();
        Assert.Empty(KoColliderManager.m_fishEntityPool);
    }

    [Fact]
    public void FramesFishModelIsSetUpright()
    {
        var go = new GameObject("fish");
        var model = new GameObject("model");
        model.transform.SetParent(go.transform, false);
        model.transform.localEulerAngles = new Vector3(0, 0, 90);
        EntityManager.Instance.Create(null, EntityType.fish, new BaseData { uid = 3, collider = go, isFramesFish = true });
        // Compares the angle within a hundredth of a degree, since rounding can leave the
        // quaternion's components slightly off identity.
        Assert.True(Quaternion.Angle(Quaternion.identity, model.transform.localRotation) < 0.01f);
    }
}
