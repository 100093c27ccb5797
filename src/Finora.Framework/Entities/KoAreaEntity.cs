using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>
/// A Lua-created detection area: its colliders, its Lua table and the function called when a fish
/// enters. A fish is reported once on entering and again only after it has been outside for a pass.
/// </summary>
public abstract class KoAreaEntity<TCollider> : KoBaseEntity where TCollider : Behaviour
{
    /// <summary>The area's colliders, taken when the area was created.</summary>
    public TCollider[]? m_colloders;

    /// <summary>The area's Lua table.</summary>
    public LuaTable? m_lua;

    /// <summary>Name of the function of <see cref="m_lua"/> called on a hit.</summary>
    public string? cbFunName;

    /// <summary>Fish instance ids currently counted as inside the area.</summary>
    public readonly Dictionary<int, bool> stateRecords = new();

    /// <summary>Forgets the records and lets go of the scene object, colliders and Lua table.</summary>
    public void Destroy()
    {
        stateRecords.Clear();
        renderGo = null;
        m_colloders = null;
        m_lua = null;
        cbFunName = null;
    }

    /// <summary>Records a fish that entered and calls <c>m_lua:cbFunName(fishGo)</c> the first time.</summary>
    public void OnHitFish(GameObject? fishGo) => Enter(fishGo);

    /// <summary><see cref="OnHitFish"/>; true when Lua was called.</summary>
    internal bool Enter(GameObject? fishGo)
    {
        if (fishGo is null) return false;
        var id = fishGo.GetInstanceID();
        if (!stateRecords.TryAdd(id, true)) return false;
        if (m_lua == null || string.IsNullOrEmpty(cbFunName)) return false;
        LuaTableCall.Call(m_lua, cbFunName, fishGo);
        return true;
    }

    /// <summary>Forgets a fish that left the area; Lua is not told.</summary>
    public void OnAway(GameObject? fishGo)
    {
        if (fishGo is null) return;
        stateRecords.Remove(fishGo.GetInstanceID());
    }

    /// <summary>Takes the area's colliders on active objects of <paramref name="go"/> and its children.</summary>
    internal void Setup(GameObject go, LuaTable? luaClass, string? funName)
    {
        Destroy();
        renderGo = go;
        m_lua = luaClass;
        cbFunName = funName;
        m_colloders = go.GetComponentsInChildren<TCollider>(false);
    }
}
