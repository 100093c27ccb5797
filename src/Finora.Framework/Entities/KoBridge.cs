/*
 * Forwards script requests to create or destroy circle and box detection areas to the
 * KoColliderManager singleton. It keeps no state of its own, and a null scene object ends the call
 * with an error log instead of reaching the manager.
 */
using Finora.Engine;
using Finora.Lua;

namespace Pelo;

/// <summary>Lua's door to the collision world's detection areas; a missing scene object is logged and ignored.</summary>
public class KoBridge
{
    /// <summary>
    /// The table and function name are passed on unchecked; KoAreaEntity.Enter makes no Lua call
    /// when either is missing.
    /// </summary>
    public static void CreateCircleEntity(GameObject? go, LuaTable? luaClass, string? cbFunName)
    {
        var world = KoColliderManager.GetInstance();
        if (go == null)
        {
            Debug.LogError("CreateCircleEntity(go,luaClass,cbFunName)中的go为空");
            return;
        }
        world.CreateCircleEntity(go, luaClass, cbFunName);
    }

    /// <summary>
    /// Only the scene object identifies the area, since creation returns no handle.
    /// </summary>
    public static void DestroyCircleEntity(GameObject? go)
    {
        var world = KoColliderManager.GetInstance();
        if (go == null)
        {
            Debug.LogError("DestroyCircleEntity(go)中的go为空");
            return;
        }
        world.DestroyCircleEntity(go);
    }

    public static void CreateBoxEntity(GameObject? go, LuaTable? luaClass, string? cbFunName)
    {
        var world = KoColliderManager.GetInstance();
        if (go == null)
        {
            Debug.LogError("CreateBoxEntity(go,luaClass,cbFunName)中的go为空");
            return;
        }
        world.CreateBoxEntity(go, luaClass, cbFunName);
    }

    public static void DestroyBoxEntity(GameObject? go)
    {
        var world = KoColliderManager.GetInstance();
        if (go == null)
        {
            Debug.LogError("DestroyBoxEntity(go)中的go为空");
            return;
        }
        world.DestroyBoxEntity(go);
    }

    /// <summary>
    /// Passes the manager's own result back to the script.
    /// </summary>
    public static bool DestroyAll() => KoColliderManager.GetInstance().DestroyAll();
}
