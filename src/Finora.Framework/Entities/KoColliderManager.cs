using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>
/// The collision world: its own lists of bullets, fish and detection areas, tested against each
/// other in the screen's x-y plane without the engine's physics. Ticked once per fixed step; hit
/// passes and refreshes of the cached collider positions alternate, starting with a hit pass.
/// All state is class-wide.
/// </summary>
public sealed partial class KoColliderManager
{
    /// <summary>Kept for the scripts; nothing reads it.</summary>
    public static bool IS_SET_PARENT = true;

    /// <summary>Fish taking part in collisions.</summary>
    public static readonly List<FishBase> m_fishEntityPool = new();

    /// <summary>Bullets taking part in collisions.</summary>
    public static readonly List<BulletBase> m_bulletEntityPool = new();

    /// <summary>Live circle detection areas.</summary>
    public static readonly List<KoCircleEntity> m_circleEntityPool = new();

    /// <summary>Live box detection areas.</summary>
    public static readonly List<KoBoxEntity> m_boxEntityPool = new();

    public static KoColliderManager? m_instance;

    /// <summary>The parking position of hidden objects.</summary>
    public static readonly Vector3 FarAway = new(10000, 10000, 10000);

    /// <summary>0: the next tick runs a hit pass; 1: it refreshes the cached positions.</summary>
    public static int fixedUpdateFrameSwitch;

    /// <summary>The root scene object of the collision world.</summary>
    public static GameObject? m_root;

    /// <summary>The single instance; the first call makes a surviving "LogicGameObject" root when none is set.</summary>
    public static KoColliderManager GetInstance()
    {
        if (m_instance == null)
        {
            m_instance = new KoColliderManager();
            if (m_root == null)
            {
                m_root = new GameObject("LogicGameObject");
                Finora.Engine.Core.Object.DontDestroyOnLoad(m_root);
            }
        }
        return m_instance;
    }

    /// <summary>
    /// What the main scene's <c>CreateKoEmtityManager(guideParent)</c> does: the root becomes
    /// <paramref name="guideParent"/>'s object and the single instance is returned, to be ticked
    /// every fixed step from then on.
    /// </summary>
    public static KoColliderManager CreateKoEmtityManager(Transform? guideParent)
    {
        if (guideParent != null) m_root = guideParent.gameObject;
        return GetInstance();
    }

    /// <summary>Starts a detection area of circles on <paramref name="go"/>; its Lua function is called on a fish entering.</summary>
    public KoCircleEntity CreateCircleEntity(GameObject go, LuaTable? luaClass, string? cbFunName)
    {
        var entity = Vg_ComponentPool.Acquire<KoCircleEntity>();
        m_circleEntityPool.Add(entity);
        entity.Setup(go, luaClass, cbFunName);
        return entity;
    }

    /// <summary>Starts a detection area of boxes on <paramref name="go"/>.</summary>
    public KoBoxEntity CreateBoxEntity(GameObject go, LuaTable? luaClass, string? cbFunName)
    {
        var entity = Vg_ComponentPool.Acquire<KoBoxEntity>();
        m_boxEntityPool.Add(entity);
        entity.Setup(go, luaClass, cbFunName);
        return entity;
    }

    public void DestroyCircleEntity(GameObject go) => DestroyCircle(go.GetInstanceID());

    public void DestroyBoxEntity(GameObject go) => DestroyBox(go.GetInstanceID());

    /// <summary>Ends the first circle area on the object with that id; false when there is none.</summary>
    public bool DestroyCircle(int instanceID) => DestroyArea<KoCircleEntity, KoColliderCircle>(m_circleEntityPool, instanceID);

    /// <summary>Ends the first box area on the object with that id; false when there is none.</summary>
    public bool DestroyBox(int instanceID) => DestroyArea<KoBoxEntity, KoColliderBox>(m_boxEntityPool, instanceID);

    private static bool DestroyArea<TEntity, TCollider>(List<TEntity> list, int instanceID)
        where TEntity : KoAreaEntity<TCollider>
        where TCollider : Behaviour
    {
        for (var i = 0; i < list.Count; i++)
        {
            var entity = list[i];
            if (entity.GetInstanceID() != instanceID) continue;
            entity.Destroy();
            Vg_ComponentPool.Release(entity);
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

    /// <summary>Forgets every bullet and fish, ends every area and drops the pooled idle areas.</summary>
    public bool DestroyAll()
    {
        m_bulletEntityPool.Clear();
        m_fishEntityPool.Clear();
        foreach (var entity in m_circleEntityPool) entity.Destroy();
        m_circleEntityPool.Clear();
        Vg_ComponentPool.RemoveAll<KoCircleEntity>();
        foreach (var entity in m_boxEntityPool) entity.Destroy();
        m_boxEntityPool.Clear();
        Vg_ComponentPool.RemoveAll<KoBoxEntity>();
        Snapshot.Invalidate();
        return true;
    }

    public void AddFishEntity(FishBase fish)
    {
        m_fishEntityPool.Add(fish);
        Snapshot.Invalidate();
    }

    /// <summary>Marks the fish dead; it leaves the list at the next hit pass.</summary>
    public void RemoveFishEntity(FishBase fish) => fish.IsDie = true;

    /// <summary>Removes, last to first, every dead fish (and every destroyed one, which no test could reach).</summary>
    public void ClearAllDiedFish()
    {
        for (var i = m_fishEntityPool.Count - 1; i >= 0; i--)
        {
            var fish = m_fishEntityPool[i];
            if (fish is null || fish.m_isDie || Finora.Engine.Core.Object.IsNull(fish)) m_fishEntityPool.RemoveAt(i);
        }
    }

    public void AddBulletEntity(BulletBase bullet) => m_bulletEntityPool.Add(bullet);

    /// <summary>Removes, last to first, every spent bullet (and every destroyed one, which no test could reach).</summary>
    public void ClearAllHitedBullet()
    {
        for (var i = m_bulletEntityPool.Count - 1; i >= 0; i--)
        {
            var bullet = m_bulletEntityPool[i];
            if (bullet is null || bullet.isHited || Finora.Engine.Core.Object.IsNull(bullet)) m_bulletEntityPool.RemoveAt(i);
        }
    }

    /// <summary>The fixed tick: a hit pass or a refresh of the cached positions, alternately.</summary>
    public void FixedUpdate()
    {
        if (fixedUpdateFrameSwitch == 1) UpdateKoCollider();
        else if (fixedUpdateFrameSwitch == 0) CheckHit();
        fixedUpdateFrameSwitch = (fixedUpdateFrameSwitch + 1) % 2;
    }

    /// <summary>Caches the position of every collider, active or not, of each enabled fish that has colliders.</summary>
    public void UpdateKoCollider()
    {
        for (var i = 0; i < m_fishEntityPool.Count; i++)
        {
            var fish = m_fishEntityPool[i];
            if (Finora.Engine.Core.Object.IsNull(fish) || !fish.enabled || fish.m_colliders == null) continue;
            foreach (var c in fish.m_colliders)
            {
                if (!Finora.Engine.Core.Object.IsNull(c)) c.ResetPos();
            }
        }
    }

    /// <summary>The transform of the first fish collider whose cached position lies within its radius of the point (x and y).</summary>
    public Transform? GetRayHitKoCollider(Vector3 rayWorldPos)
    {
        for (var i = 0; i < m_fishEntityPool.Count; i++)
        {
            var colliders = m_fishEntityPool[i].m_colliders;
            if (colliders == null) continue;
            foreach (var c in colliders)
            {
                if (Finora.Engine.Core.Object.IsNull(c)) continue;
                if (KoGeometry.WithinXY(c.pos.x - rayWorldPos.x, c.pos.y - rayWorldPos.y, c.radius * c.scale)) return c.transform;
            }
        }
        return null;
    }

    /// <summary>Squared distance from <paramref name="point"/> to the segment from <paramref name="v1"/> to <paramref name="v2"/>.</summary>
    public static float distanceFromSegment(Vector3 v1, Vector3 v2, Vector3 point) => KoGeometry.SegmentDistanceSquared(v1, v2, point);

    /// <summary>The smallest and the largest x and y of the points, separately.</summary>
    public static (Vector2 min, Vector2 max) GetMinMaxPos(Vector2[] poses) => KoGeometry.MinMax(poses);

    /// <summary>Whether a circle overlaps the rectangle with corners <paramref name="boxPoits"/> (in order around it).</summary>
    public static bool IsBoxAndCircleOverlap(Vector2 boxMinPos, Vector2 boxMaxPos, Vector2[] boxPoits, Vector2 circleCenter, float circleRadius) =>
        KoGeometry.BoxCircleOverlap(boxMinPos, boxMaxPos, boxPoits, circleCenter, circleRadius);

    /// <summary>Back to the state of a fresh process (tests and a restarted game).</summary>
    internal static void ResetForTests()
    {
        m_fishEntityPool.Clear();
        m_bulletEntityPool.Clear();
        m_circleEntityPool.Clear();
        m_boxEntityPool.Clear();
        m_instance = null;
        m_root = null;
        fixedUpdateFrameSwitch = 0;
        Snapshot.Invalidate();
    }
}
