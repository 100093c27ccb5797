using Finora.Engine;
using Finora.Engine.Rendering;
using Finora.Lua;
using Pelo;

namespace Finora.Framework.Tests.Entities;

/// <summary>
/// A headless engine, a real LuaJIT state with the engine's and the entity classes bound, a fresh
/// collision world and registry, and a log capture. Fish and bullets are built here; Lua decides.
/// </summary>
public sealed class EntityWorld : IDisposable
{
    public EngineHost Host { get; } = new(new HeadlessRenderBackend());
    public CaptureLogSink Log { get; } = new();
    public LuaState Lua { get; } = new();

    public EntityWorld()
    {
        Lua.Register(EngineLuaClasses.All());
        Lua.Register(EntitiesLuaClasses.All());
        KoColliderManager.ResetForTests();
        EntityManager.Instance.m_entitys.Clear();
        Vg_ComponentPool.RemoveAll<KoCircleEntity>();
        Vg_ComponentPool.RemoveAll<KoBoxEntity>();
    }

    public KoColliderManager World => KoColliderManager.GetInstance();

    /// <summary>Runs a chunk and returns its first result.</summary>
    public object? Eval(string chunk) => Lua.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    /// <summary>A table made by a Lua expression.</summary>
    public LuaTable Table(string expression) => (LuaTable)Eval("return " + expression)!;

    /// <summary>A fish registered through the registry, with one hit circle per (x, y, radius) at those world positions.</summary>
    public FishBase Fish(int uid, params (float X, float Y, float R)[] circles)
    {
        var go = new GameObject("fish" + uid);
        var colliders = new KoColliderCircle[circles.Length];
        for (var i = 0; i < circles.Length; i++)
        {
            var child = new GameObject("c" + i);
            child.transform.SetParent(go.transform, false);
            child.transform.position = new Vector3(circles[i].X, circles[i].Y, 0);
            colliders[i] = child.AddComponent<KoColliderCircle>();
            colliders[i].radius = circles[i].R;
        }
        var data = new BaseData { uid = uid, collider = go, colliders = colliders, rect = new PRect { min_x = -2000, max_x = 2000, min_y = -2000, max_y = 2000 } };
        return (FishBase)EntityManager.Instance.Create(null, EntityType.fish, data)!;
    }

    /// <summary>A point-method bullet at (x, y) whose Lua table is <paramref name="lua"/>.</summary>
    public BulletBase PointBullet(LuaTable? lua, float x, float y, float radius = 0, int targetID = -1)
    {
        var bullet = new GameObject("bullet").AddComponent<BulletBase>();
        bullet.colliderMethod = BulletBase.ColliderMethod.Point;
        bullet.radius = radius;
        bullet.Init(lua, new Vector3(x, y, 0), null, 0, Vector3.up, null, targetID, new GameObject("cannon").transform);
        return bullet;
    }

    /// <summary>A circle-method bullet with one circle of radius <paramref name="r"/> at (x, y).</summary>
    public BulletBase CircleBullet(LuaTable? lua, float x, float y, float r)
    {
        var go = new GameObject("bullet");
        var circle = go.AddComponent<KoColliderCircle>();
        circle.radius = r;
        var bullet = go.AddComponent<BulletBase>();
        bullet.colliderMethod = BulletBase.ColliderMethod.Circle;
        bullet.colliders = [circle];
        bullet.Init(lua, new Vector3(x, y, 0), null, 0, Vector3.up, null, -1, new GameObject("cannon").transform);
        return bullet;
    }

    /// <summary>The collision world's fixed tick, <paramref name="times"/> times (what the main scene does every fixed step).</summary>
    public void Tick(int times = 1)
    {
        for (var i = 0; i < times; i++) World.FixedUpdate();
    }

    /// <summary>One hit pass now, whatever the alternation says.</summary>
    public void HitPass() => World.CheckHit();

    public static void MoveTo(Component c, float x, float y) => c.transform.position = new Vector3(x, y, 0);

    public void Dispose()
    {
        KoColliderManager.ResetForTests();
        EntityManager.Instance.m_entitys.Clear();
        Lua.Dispose();
        Log.Dispose();
        Host.Dispose();
    }
}
