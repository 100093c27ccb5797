using Finora.Engine;

namespace Pelo;

/// <summary>
/// Base of the detection-area entities, recycled through <see cref="Vg_ComponentPool"/>. The logic
/// and render objects with their linear moves belong to the general entity role; detection areas
/// use only <see cref="renderGo"/> and <see cref="m_active"/>.
/// </summary>
public class KoBaseEntity : Vg_IComponent
{
    public GameObject? m_gameObject;
    public GameObject? m_renderGameObject;
    public Vector3 m_gameObjectPos = KoColliderManager.FarAway;
    public string? m_prefab;
    public bool m_active = true;
    public bool m_started;
    public Action<int>? m_callback;
    public Action<string>? m_poolCallback;
    public Vector3 m_renderStartPos;
    public Vector3 m_renderDesPos;
    public float m_renderMoveTime;
    public float m_renderMoveStartTime;
    public float m_renderMoveEndTime;
    public Vector3 m_startPos;
    public Vector3 m_desPos;
    public float m_moveTime;
    public float m_moveStartTime;
    public float m_moveEndTime;
    public int InitFrameCount;

    /// <summary>The detection area's scene object.</summary>
    public GameObject? renderGo;

    /// <summary>The engine instance id of <see cref="renderGo"/>, 0 when there is none.</summary>
    public int GetInstanceID() => renderGo is null ? 0 : renderGo.GetInstanceID();

    /// <summary>The pool's clean-up hook; the logic-object fields are reset only when one was set.</summary>
    public virtual void Clear()
    {
        InitFrameCount = 0;
        if (m_gameObject is null) return;
        m_gameObject = null;
        m_prefab = null;
        m_callback = null;
        m_active = false;
        m_startPos = m_desPos = Vector3.zero;
        m_moveTime = m_moveStartTime = m_moveEndTime = 0;
        m_renderStartPos = m_renderDesPos = Vector3.zero;
        m_renderMoveTime = m_renderMoveStartTime = m_renderMoveEndTime = 0;
        m_gameObjectPos = KoColliderManager.FarAway;
    }
}
