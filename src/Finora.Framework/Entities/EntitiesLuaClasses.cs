/*
 * Builds the table of class descriptions through which Lua scripts reach the fish, bullets,
 * colliders, detection-area bridge and effects. All names the exposed members of each type and
 * returns the finished list. Members that hold arrays do not go through the plain member binding:
 * LuaArrays.Field supplies a getter and setter for them. The three private functions at the end
 * stand in for methods that take or return arrays, reading their arguments from the Lua stack and
 * returning the number of results they leave there. No state is kept between calls.
 */
using lua_State = nint;
using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>The Lua-visible classes of the collision world, the fish and bullets and the playfield effects.</summary>
public static class EntitiesLuaClasses
{
    /// <summary>The classes, each with exactly the members the scripts use; arrays cross as Lua sequences.</summary>
    public static IEnumerable<LuaClass> All()
    {
        // The array set here reaches the fish only when FishBase.Init copies the reference from
        // the description, so a script has to assign it before calling EntityManager.Create.
        var baseColliders = LuaArrays.Field<BaseData, KoColliderCircle>(d => d.colliders, (d, v) => d.colliders = v);
        // The setter assigns the m_colliders property, not its backing field, so
        // SceneVersion.StateChanged runs and the hit pass learns of the new array. Bypassing the
        // property would leave that cache out of date.
        var fishColliders = LuaArrays.Field<FishBase, KoColliderCircle>(f => f.m_colliders, (f, v) => f.m_colliders = v);
        // The element type is nullable, so code reading hitPoints has to allow for empty entries.
        var hitPoints = LuaArrays.Field<BulletBase, Transform?>(b => b.hitPoints, (b, v) => b.hitPoints = v);
        var bulletColliders = LuaArrays.Field<BulletBase, KoColliderCircle?>(b => b.colliders, (b, v) => b.colliders = v);
        // The whole list is built at once on each call, not lazily. Names come from nameof, so
        // renaming a C# member also changes the name passed to the binder, and scripts using the
        // old one must follow. A member left out, such as Entity.m_uid or
        // EntityManager.GetEntityByUid, is not bound by this list.
        return
        [
            LuaBind.Class<KoBridge>(LuaModules.Pelo).Constructors()
                .Method(nameof(KoBridge.CreateCircleEntity)).Method(nameof(KoBridge.DestroyCircleEntity))
                .Method(nameof(KoBridge.CreateBoxEntity)).Method(nameof(KoBridge.DestroyBoxEntity))
                .Method(nameof(KoBridge.DestroyAll))
                .Build(),
            LuaBind.Class<KoColliderCircle>(LuaModules.Pelo)
                .Method(nameof(KoColliderCircle.ResetPos)).Member(nameof(KoColliderCircle.radius))
                .Member(nameof(KoColliderCircle.scale)).Member(nameof(KoColliderCircle.pos))
                .Member(nameof(KoColliderCircle.isActive))
                .Build(),
            LuaBind.Class<KoColliderBox>(LuaModules.Pelo)
                .Function(nameof(KoColliderBox.GetPoses), GetPoses, isStatic: false)
                .Member(nameof(KoColliderBox.size)).Member(nameof(KoColliderBox.scale))
                .Member(nameof(KoColliderBox.position)).Member(nameof(KoColliderBox.isActive))
                .Build(),
            LuaBind.Enum<EntityType>(""),
            LuaBind.Class<PRect>(LuaModules.Pelo).Constructors()
                .Member(nameof(PRect.min_x)).Member(nameof(PRect.max_x)).Member(nameof(PRect.min_y)).Member(nameof(PRect.max_y))
                .Build(),
            LuaBind.Class<BaseData>(LuaModules.Pelo).AllPublic(nameof(BaseData.colliders))
                .Accessor(nameof(BaseData.colliders), baseColliders.Get, baseColliders.Set)
                .Build(),
            LuaBind.Class<Entity>(LuaModules.Pelo).Build(),
            LuaBind.Class<FishBase>(LuaModules.Pelo)
                .Method(nameof(FishBase.Init)).Method(nameof(FishBase.OnMoveEnd))
                .Function(nameof(FishBase.GetColliders), GetColliders, isStatic: false)
                .Method(nameof(FishBase.IsVisible))
                .Member(nameof(FishBase.m_lua)).Member(nameof(FishBase.speed)).Member(nameof(FishBase.scalespeed))
                .Accessor(nameof(FishBase.m_colliders), fishColliders.Get, fishColliders.Set)
                .Member(nameof(FishBase.IsDie)).Member(nameof(FishBase.IsFrozen))
                .Build(),
            LuaBind.Class<BulletBase>(LuaModules.Pelo)
                .Function(nameof(BulletBase.Init), InitBullet, isStatic: false)
                .Method(nameof(BulletBase.RefreshLastPos)).Method(nameof(BulletBase.OnHitFish))
                .Method(nameof(BulletBase.IsInScreenRange)).Method(nameof(BulletBase.IsLockingFish))
                .Method(nameof(BulletBase.ReturnBullet))
                .Member(nameof(BulletBase.colliderMethod)).Member(nameof(BulletBase.radius))
                .Accessor(nameof(BulletBase.hitPoints), hitPoints.Get, hitPoints.Set)
                .Accessor(nameof(BulletBase.colliders), bulletColliders.Get, bulletColliders.Set)
                .Build(),
            LuaBind.Enum<BulletBase.ColliderMethod>(LuaModules.Pelo),
            LuaBind.Class<PowerBullet>(LuaModules.Pelo).Member(nameof(PowerBullet.radius)).Build(),
            LuaBind.Class<EntityManager>(LuaModules.Pelo).Constructors()
                .Method(nameof(EntityManager.Log)).Method(nameof(EntityManager.Create)).Method(nameof(EntityManager.Delete))
                .Method(nameof(EntityManager.SetDie)).Method(nameof(EntityManager.DestroyAll))
                .Build(),
            LuaBind.Class(typeof(Vg_Singleton<EntityManager>), "", "Vg_Singleton_Pelo_EntityManager")
                .Member(nameof(Vg_Singleton<EntityManager>.Instance))
                .Method(nameof(Vg_Singleton<EntityManager>.GetInstance))
                .Build(),
            LuaBind.Class<CoinsFly>(LuaModules.Pelo).Method(nameof(CoinsFly.StartFly)).Build(),
            LuaBind.Class<FlyNumberTest>(LuaModules.Pelo).Method(nameof(FlyNumberTest.Init)).Method(nameof(FlyNumberTest.DrawLine)).Build(),
            LuaBind.Class<KoProfiler>(LuaModules.Pelo).Constructors()
                .Method(nameof(KoProfiler.AddLubindSamplerDict)).Method(nameof(KoProfiler.GetSamplerNameById))
                .Method(nameof(KoProfiler.BeginLuaSample)).Method(nameof(KoProfiler.BeginSample))
                .Method(nameof(KoProfiler.EndSample)).Method(nameof(KoProfiler.RecordValue))
                .Member(nameof(KoProfiler.IsDevBuild)).Member(nameof(KoProfiler.IsEditor))
                .Member(nameof(KoProfiler.canPrintPoolsSize)).Member(nameof(KoProfiler.printPoolsSizeInterval))
                .Member(nameof(KoProfiler.IsEnableCustomProfiler))
                .Build(),
        ];
    }

    // box:GetPoses() → a sequence of four Vector2.
    private static int GetPoses(LuaState s, lua_State L)
    {
        // The instance method allocates a fresh array of four and drops z, so a corner at (3, 4,
        // 9) arrives as (3, 4). A missing corner is reported as (0, 0) and keeps its place in the
        // order.
        LuaArrays.Push(s, L, LuaMarshal.ToSelf<KoColliderBox>(s, L).GetPoses());
        return 1;
    }

    // fish:GetColliders() → a sequence of KoColliderCircle, or nil.
    private static int GetColliders(LuaState s, lua_State L)
    {
        // The array is null once the fish has ended its path, been disabled or been destroyed,
        // since each of these clears m_colliders. Scripts therefore have to check for nil before
        // looping.
        LuaArrays.Push(s, L, LuaMarshal.ToSelf<FishBase>(s, L).GetColliders());
        return 1;
    }

    // bullet:Init(lua, pos, rect, speed, dir, rotation, targetID, cannon): rotation is a sequence of four Quaternion.
    private static int InitBullet(LuaState s, lua_State L)
    {
        // Called with a colon, the bullet itself occupies stack slot 1, so the script's own
        // arguments start at slot 2.
        var bullet = LuaMarshal.ToSelf<BulletBase>(s, L);
        // Slots 2 to 9 match the eight parameters in order, so adding or moving a parameter means
        // renumbering those after it. The rotation in slot 7 is read through LuaArrays because it
        // is a sequence, not a single value. The Lua table, rect and cannon are read as nullable
        // types.
        bullet.Init(
            LuaMarshal.To<LuaTable?>(s, L, 2),
            LuaMarshal.To<Vector3>(s, L, 3),
            LuaMarshal.To<PRect?>(s, L, 4),
            LuaMarshal.To<float>(s, L, 5),
            LuaMarshal.To<Vector3>(s, L, 6),
            LuaArrays.Read<Quaternion>(s, L, 7),
            LuaMarshal.To<int>(s, L, 8),
            LuaMarshal.To<Transform?>(s, L, 9));
        // Zero tells Lua that the call yields no results.
        return 0;
    }
}
