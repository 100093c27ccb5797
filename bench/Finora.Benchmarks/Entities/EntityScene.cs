using Finora.Engine;
using Finora.Engine.Rendering;
using Finora.Lua;
using Pelo;

namespace Finora.Benchmarks.Entities;

/// <summary>
/// A playfield of 300 fish with 3 hit circles each and 500 bullets (half of each collider method)
/// on a headless engine, with a real Lua state whose bullet table answers every hit with 0 (the
/// bullet flies on), so every pass sees the same hits. With nets, 40 circle detection areas whose
/// Lua function counts the fish entering them lie over the field.
/// </summary>
internal sealed class EntityScene : IDisposable
{
    public const int FishCount = 300;
    public const int CollidersPerFish = 3;
    public const int BulletCount = 500;
    public const int NetCount = 40;

    /// <summary>The detection areas (empty without nets).</summary>
    public List<KoCircleEntity> Nets { get; } = new();

    public EngineHost Host { get; } = new(new HeadlessRenderBackend());
    public LuaState Lua { get; } = new();
    public List<BulletBase> Bullets { get; } = new();
    /// <summary>
    /// One table serves all the bullets, so they share a single Lua handler.
    /// </summary>
    public LuaTable BulletTable { get; }

    /// <param name="overlapping">False: fish in the upper half, bullets in the lower (every pair is tested, none hits).</param>
    /// <param name="nets">True: 40 nets lie over the field and Lua hears every fish entering one.</param>
    public EntityScene(bool overlapping, bool nets = false)
    {
        Lua.Register(EngineLuaClasses.All());
        Lua.Register(EntitiesLuaClasses.All());
        KoColliderManager.ResetForTests();
        EntityManager.Instance.m_entitys.Clear();
        BulletTable = (LuaTable)Lua.DoString("""
            Bullet = {}
            Bullet.__index = Bullet
            hits = 0
            function Bullet:OnTriggerEnter2D(fishGo, x, y) hits = hits + 1; return 0 end
            Net = { entries = 0 }
            function Net:OnFishEnter(fishGo) Net.entries = Net.entries + 1 end
            return setmetatable({}, Bullet)
            """)[0]!;

        var random = new Random(42);
        float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
        var rect = new PRect { min_x = -960, max_x = 960, min_y = -540, max_y = 540 };
        for (var f = 0; f < FishCount; f++)
        {
            var go = new GameObject("fish" + f);
            go.transform.position = new Vector3(Range(-900, 900), overlapping ? Range(-500, 500) : Range(60, 500), 0);
            var colliders = new KoColliderCircle[CollidersPerFish];
            for (var k = 0; k < CollidersPerFish; k++)
            {
                var child = new GameObject("c" + k);
                child.transform.SetParent(go.transform, false);
                child.transform.localPosition = new Vector3((k - 1) * 30, 0, 0);
                colliders[k] = child.AddComponent<KoColliderCircle>();
                colliders[k].radius = 25;
            }
            EntityManager.Instance.Create(null, EntityType.fish, new BaseData { uid = f, collider = go, colliders = colliders, rect = rect });
        }
        for (var b = 0; b < BulletCount; b++)
        {
            var go = new GameObject("bullet" + b);
            var bullet = go.AddComponent<BulletBase>();
            if (b % 2 == 0)
            {
                bullet.colliderMethod = BulletBase.ColliderMethod.Point;
                bullet.radius = 5;
            }
            else
            {
                var circle = go.AddComponent<KoColliderCircle>();
                circle.radius = 10;
                bullet.colliderMethod = BulletBase.ColliderMethod.Circle;
                bullet.colliders = [circle];
            }
            var at = new Vector3(Range(-900, 900), overlapping ? Range(-500, 500) : Range(-500, -60), 0);
            var dir = new Vector3(Range(-1, 1), Range(-1, 1), 0).normalized;
            bullet.Init(BulletTable, at, rect, 0.6f, dir, null, -1, go.transform);
            Bullets.Add(bullet);
        }
        var netTable = (LuaTable)Lua.DoString("return Net")[0]!;
        for (var n = 0; nets && n < NetCount; n++)
        {
            var go = new GameObject("net" + n);
            go.transform.position = new Vector3(Range(-900, 900), Range(-500, 500), 0);
            go.AddComponent<KoColliderCircle>().radius = 80;
            Nets.Add(KoColliderManager.GetInstance().CreateCircleEntity(go, netTable, "OnFishEnter"));
        }
        Host.Step(2); // past Awake and Start
    }

    public void Dispose()
    {
        KoColliderManager.ResetForTests();
        EntityManager.Instance.m_entitys.Clear();
        Lua.Dispose();
        Host.Dispose();
    }
}
