using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>The registry of fish by uid; creates their behaviours from Lua's descriptions.</summary>
public class EntityManager : Vg_Singleton<EntityManager>
{
    /// <summary>Registered entities by type, then uid.</summary>
    public readonly Dictionary<EntityType, Dictionary<int, Entity>> m_entitys = new();

    /// <summary>Only fish are created: the <see cref="FishBase"/> of <c>_data.collider</c> is initialised and registered under its uid.</summary>
    public Entity? Create(LuaTable? luaTable, EntityType _type, BaseData? _data)
    {
        if (_type != EntityType.fish) return null;
        if (_data?.collider == null)
        {
            Debug.LogError("EntityManager.Create: the fish description has no collider object");
            return null;
        }
        if (!m_entitys.TryGetValue(EntityType.fish, out var fishes))
        {
            fishes = new Dictionary<int, Entity>();
            m_entitys[EntityType.fish] = fishes;
        }
        var fish = _data.collider.GetComponent<FishBase>() ?? _data.collider.AddComponent<FishBase>();
        fish.m_lua = luaTable;
        fish.Init(_data);
        if (!fishes.TryAdd(_data.uid, fish)) Debug.LogError("entitys 中存在相同的uid：" + _data.uid);
        return fish;
    }

    /// <summary>Forgets a registration; the scene object is left alone.</summary>
    public void Delete(EntityType _type, int uid)
    {
        if (m_entitys.TryGetValue(_type, out var entities)) entities.Remove(uid);
    }

    /// <summary>Marks a registered fish dead or alive; other types are ignored.</summary>
    public void SetDie(EntityType _type, int uid, bool _isDie)
    {
        if (_type != EntityType.fish) return;
        if (GetEntityByUid<FishBase>(_type, uid) is { } fish) fish.m_isDie = _isDie;
    }

    /// <summary>The registered entity as <typeparamref name="T"/>, or null.</summary>
    public T? GetEntityByUid<T>(EntityType _type, int uid) where T : Entity
    {
        if (!m_entitys.TryGetValue(_type, out var entities)) return null;
        return entities.TryGetValue(uid, out var entity) ? entity as T : null;
    }

    /// <summary>Destroys the scene object of every registered entity that still exists, then forgets them all.</summary>
    public void DestroyAll()
    {
        foreach (var entities in m_entitys.Values)
        {
            foreach (var entity in entities.Values)
            {
                if (entity != null) Finora.Engine.Core.Object.Destroy(entity.gameObject);
            }
        }
        m_entitys.Clear();
    }

    /// <summary>Logs the number of types present and of registered entities.</summary>
    public void Log()
    {
        var total = 0;
        foreach (var entities in m_entitys.Values) total += entities.Count;
        Debug.Log("EntityManager EntityType:" + m_entitys.Count + " total:" + total);
    }
}
