using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>
/// The behaviour of a bullet: flies straight inside a rectangle, bouncing off its edges, or steers
/// towards a locked fish; registers with the collision world and lets its Lua table decide each hit.
/// </summary>
public partial class BulletBase : Entity
{
    /// <summary>Beyond this x or y a bullet is out of the playfield and goes back to Lua.</summary>
    public const float OUT_SCREEN_POS = 5000.0f;

    /// <summary>How the collision world tests the bullet.</summary>
    public enum ColliderMethod
    {
        /// <summary>One or more points, each tested as the segment it moved along since the last pass.</summary>
        Point = 0,
        /// <summary>One or more circles.</summary>
        Circle = 1,
    }

    public ColliderMethod colliderMethod;

    /// <summary>The bullet's own radius for the point method.</summary>
    public float radius;

    /// <summary>Test points of the point method; the bullet's own transform when empty at <see cref="Init"/>.</summary>
    public Transform?[]? hitPoints;

    /// <summary>Test circles of the circle method.</summary>
    public KoColliderCircle?[]? colliders;

    /// <summary>Each hit point's position (z = 0) at the previous hit pass.</summary>
    public Vector3[]? lastPos;

    public Vector3 tempLastPos;
    public Vector3 tempCurrPos;
    public int colliCount;
    public bool isHited;
    public FishBase? currLockingFish;
    public LuaTable? m_lua;
    public PRect? m_rect;

    /// <summary>Units per second.</summary>
    public float m_speed;

    public Vector3 m_dir;

    /// <summary>One rotation per direction quadrant (see <see cref="GetIndex"/>).</summary>
    public Quaternion[]? m_rotation;

    public int m_targetID = -1;
    public Transform? m_cannon;

    /// <summary>Sets the bullet up for a new flight and registers it with the collision world.</summary>
    public void Init(LuaTable? lua, Vector3 pos, PRect? rect, float speed, Vector3 dir, Quaternion[]? rotation, int targetID, Transform? cannon)
    {
        m_lua = lua;
        m_rect = rect;
        m_dir = dir;
        m_rotation = rotation;
        m_targetID = targetID;
        m_speed = speed * 1000;
        m_cannon = cannon;
        transform.position = pos;
        KoColliderManager.GetInstance().AddBulletEntity(this);
        enabled = pos.x < OUT_SCREEN_POS && pos.y < OUT_SCREEN_POS;
        isHited = false;
        currLockingFish = targetID == -1 ? null : EntityManager.Instance.GetEntityByUid<FishBase>(EntityType.fish, targetID);
        if (hitPoints == null || hitPoints.Length == 0) hitPoints = [transform];
        if (colliderMethod == ColliderMethod.Circle)
        {
            colliCount = colliders?.Length ?? 0;
            return;
        }
        colliCount = hitPoints.Length;
        // Same length as before: the array is reused, so a re-initialised pooled bullet allocates nothing.
        if (lastPos == null || lastPos.Length != colliCount) lastPos = new Vector3[colliCount];
        for (var i = 0; i < colliCount; i++) lastPos[i] = FlatPosition(hitPoints[i]);
    }

    /// <summary>Point method: the hit point's current position (z = 0) becomes its last position.</summary>
    public void RefreshLastPos(int index)
    {
        if (colliderMethod != ColliderMethod.Point) return;
        var points = hitPoints;
        var last = lastPos;
        if (points == null || last == null || (uint)index >= (uint)points.Length || (uint)index >= (uint)last.Length) return;
        last[index] = FlatPosition(points[index]);
    }

    /// <summary>
    /// The collision world found a hit: Lua's "OnTriggerEnter2D" answers 1 (spent), −1 (back to
    /// Lua's pool) or anything else (flies on).
    /// </summary>
    public void OnHitFish(GameObject fishGo, Vector3 hitPos)
    {
        if (!enabled) return;
        var answer = LuaTableCall.CallForNumber(m_lua, "OnTriggerEnter2D", fishGo, hitPos.x, hitPos.y);
        isHited = answer == 1;
        if (answer == 1)
        {
            ReturnBullet();
        }
        else if (answer == -1)
        {
            LuaTableCall.Call(m_lua, "ReturnBulletGo", gameObject);
            ReturnBullet();
        }
    }

    /// <summary>Ends the flight: disabled, references dropped, spent for the collision world.</summary>
    public void ReturnBullet()
    {
        enabled = false;
        m_rotation = null;
        m_cannon = null;
        m_lua = null;
        m_rect = null;
        currLockingFish = null;
        isHited = true;
        for (var i = 0; i < colliCount; i++) RefreshLastPos(i);
    }

    /// <summary>Strictly inside the bounce rectangle.</summary>
    public bool IsInScreenRange(Vector3 pos) => m_rect != null && m_rect.ContainsStrict(pos.x, pos.y);

    public FishBase? IsLockingFish() => currLockingFish;

    /// <summary>Drops the target lock and tells Lua.</summary>
    public void SetTargetNil()
    {
        m_targetID = -1;
        currLockingFish = null;
        LuaTableCall.Call(m_lua, "SetTargetNil");
    }

    /// <summary>The firing cannon is gone: Lua hears "ReturnBullet"(false), then the bullet is returned.</summary>
    public void OnCannonDestroy()
    {
        LuaTableCall.Call(m_lua, "ReturnBullet", false);
        ReturnBullet();
    }

    /// <summary>Lua's "GetNearestPos" for the locked fish; straight ahead when Lua gives no position.</summary>
    public Vector3 GetNearestPos(int fishUID)
    {
        if (LuaTableCall.TryCall(m_lua, "GetNearestPos", fishUID, out Vector3 target)) return target;
        return transform.position + m_dir;
    }

    /// <summary>Quadrant of a direction: 0 (+x, +y), 1 (−x, +y), 2 (−x, −y), 3 (+x, −y); zero counts as positive.</summary>
    public int GetIndex(Vector3 dir)
    {
        if (dir.x >= 0) return dir.y >= 0 ? 0 : 3;
        return dir.y < 0 ? 2 : 1;
    }

    public override void Update() => Move(Time.deltaTime);

    public override void OnDestroy()
    {
        m_rotation = null;
        m_cannon = null;
        m_lua = null;
        m_rect = null;
    }

    private static Vector3 FlatPosition(Transform? point)
    {
        if (point == null) return Vector3.zero;
        var p = point.position;
        return new Vector3(p.x, p.y, 0);
    }
}
