/*
 * Compares the Lua-visible member names of the entity classes with literal lists. Each row gives a
 * class by its Lua path and its members as one space-separated string; the test finds the class in
 * EntitiesLuaClasses.All() and compares the joined names. Adding, removing or renaming a bound
 * member therefore fails its row until the string is changed too.
 */
using Pelo;

namespace Finora.Framework.Tests.Entities;

/// <summary>The entity classes reach Lua with exactly the listed members, under the listed names.</summary>
public class EntitiesLuaSurfaceTests
{
    [Theory]
    [InlineData("Pelo.KoBridge", "CreateBoxEntity CreateCircleEntity DestroyAll DestroyBoxEntity DestroyCircleEntity")]
    [InlineData("Pelo.KoColliderCircle", "ResetPos isActive pos radius scale")]
    [InlineData("Pelo.KoColliderBox", "GetPoses isActive position scale size")]
    [InlineData("EntityType", "buttet fish")]
    [InlineData("Pelo.PRect", "max_x max_y min_x min_y")]
    [InlineData("Pelo.BaseData", "collider colliders dontRotate down_i iImage isFramesFish is_tween islock left_i model prefabPath rect right_i sacleModel scalespeed speed uid up_i")]
    [InlineData("Pelo.Entity", "")]
    [InlineData("Pelo.FishBase", "GetColliders Init IsDie IsFrozen IsVisible OnMoveEnd m_colliders m_lua scalespeed speed")]
    [InlineData("Pelo.BulletBase", "Init IsInScreenRange IsLockingFish OnHitFish RefreshLastPos ReturnBullet colliderMethod colliders hitPoints radius")]
    [InlineData("Pelo.BulletBase.ColliderMethod", "Circle Point")]
    [InlineData("Pelo.PowerBullet", "radius")]
    [InlineData("Pelo.EntityManager", "Create Delete DestroyAll Log SetDie")]
    [InlineData("Vg_Singleton_Pelo_EntityManager", "GetInstance Instance")]
    [InlineData("Pelo.CoinsFly", "StartFly")]
    [InlineData("Pelo.FlyNumberTest", "DrawLine Init")]
    [InlineData("Pelo.KoProfiler", "AddLubindSamplerDict BeginLuaSample BeginSample EndSample GetSamplerNameById IsDevBuild IsEditor IsEnableCustomProfiler RecordValue canPrintPoolsSize printPoolsSizeInterval")]
    public void ClassHasExactlyItsMembers(string path, string members)
    {
        // Fails both when no class has the path and when two classes share it.
        var cls = Assert.Single(EntitiesLuaClasses.All(), c => c.Path == path);
        // Order counts as well as names: the rows are in ordinal order, capitals before lowercase,
        // and an empty string means no members.
        Assert.Equal(members, string.Join(" ", cls.MemberNames));
    }
}
