using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>The behaviour of a fish: its description from Lua, its hit circles and its place in the collision world.</summary>
public class FishBase : Entity
{
    /// <summary>The fish's Lua table.</summary>
    public LuaTable? m_lua;

    /// <summary>The visible screen area.</summary>
    public PRect? m_rect;

    public Vector3 m_lastPostion;
    public bool cfg_angel_lock_i;
    public int left_i;
    public int up_i;
    public int right_i;

    /// <summary>The description's speed × 0.0001.</summary>
    public float speed;

    public float scalespeed;
    public int down_i;
    public float m_time;
    public Transform? m_sacleModel;
    public bool m_isDie;

    /// <summary>The fish's hit circles (a new array is reported to the hit pass's cache; keep an assigned array unchanged).</summary>
    public KoColliderCircle[]? m_colliders
    {
        get => _colliders;
        set
        {
            _colliders = value;
            SceneVersion.StateChanged();
        }
    }

    private KoColliderCircle[]? _colliders;

    public int m_iImage;
    public bool isFrozen;
    public bool isFramesFish;
    public bool dontRotate;
    public bool is_tween;

    /// <summary>World position at initialisation.</summary>
    public Vector3 prePos;

    public bool IsDie
    {
        get => m_isDie;
        set => m_isDie = value;
    }

    public bool IsFrozen
    {
        get => isFrozen;
        set => isFrozen = value;
    }

    /// <summary>Copies the description, registers with the collision world and enables the behaviour.</summary>
    public void Init(BaseData _data)
    {
        ArgumentNullException.ThrowIfNull(_data);
        m_iImage = _data.iImage;
        m_colliders = _data.colliders;
        m_rect = _data.rect;
        m_uid = _data.uid;
        m_sacleModel = _data.sacleModel;
        cfg_angel_lock_i = _data.islock;
        right_i = _data.right_i;
        left_i = _data.left_i;
        up_i = _data.up_i;
        down_i = _data.down_i;
        speed = _data.speed * 0.0001f;
        scalespeed = _data.scalespeed;
        isFramesFish = _data.isFramesFish;
        dontRotate = _data.dontRotate;
        is_tween = _data.is_tween;
        isFrozen = false;
        if (isFramesFish)
        {
            var model = transform.Find("model");
            if (model != null) model.localEulerAngles = Vector3.zero;
        }
        prePos = transform.position;
        m_isDie = false;
        KoColliderManager.GetInstance().AddFishEntity(this);
        enabled = true;
    }

    /// <summary>The fish's path has ended: dead for the collision world, disabled, references dropped.</summary>
    public void OnMoveEnd()
    {
        KoColliderManager.GetInstance().RemoveFishEntity(this);
        enabled = false;
        ClearReferences();
    }

    public KoColliderCircle[]? GetColliders() => m_colliders;

    /// <summary>True when a collider on an active object lies strictly inside the visible area.</summary>
    public bool IsVisible()
    {
        var colliders = m_colliders;
        var rect = m_rect;
        if (colliders == null || rect == null) return false;
        foreach (var c in colliders)
        {
            if (c == null || !c.gameObject.activeInHierarchy) continue;
            var p = c.transform.position;
            if (rect.ContainsStrict(p.x, p.y)) return true;
        }
        return false;
    }

    public override void OnDisable() => ClearReferences();

    public override void OnDestroy() => ClearReferences();

    private void ClearReferences()
    {
        m_colliders = null;
        m_lua = null;
        m_rect = null;
    }
}
