using Finora.Engine;
using Pelo;

public static partial class ExtendTools
{
    /// <summary>The component <typeparamref name="T"/> of the object, added when missing.</summary>
    public static T GetOrAddComponent<T>(GameObject origin) where T : Component, new() => origin.GetComponent<T>() ?? origin.AddComponent<T>();

    public static T GetOrAddComponent<T>(Component origin) where T : Component, new() => GetOrAddComponent<T>(origin.gameObject);

    /// <summary>A copy of <paramref name="obj"/> under <paramref name="parent"/> (at the scene root without one); null unless the copy is a scene object.</summary>
    public static GameObject? InstantiateGameObject(Finora.Engine.Core.Object obj, GameObject? parent) =>
        Finora.Engine.Core.Object.Instantiate(obj, parent == null ? null : parent.transform, false) as GameObject;

    public static Vector3 GetVector3(float x, float y, float z) => new(x, y, z);

    public static void SetPosition(GameObject go, Vector3 pos) => go.transform.position = pos;

    public static void SetPosition(Component com, Vector3 pos) => com.transform.position = pos;

    /// <summary>Sets the world position; a NaN component keeps that component's current value.</summary>
    public static void SetPosition(GameObject go, float x, float y, float z) => go.transform.position = Keep(go.transform.position, x, y, z);

    public static void SetPosition(Component com, float x, float y, float z) => SetPosition(com.gameObject, x, y, z);

    public static void SetLocalPosition(GameObject go, Vector3 pos) => go.transform.localPosition = pos;

    public static void SetLocalPosition(Component com, Vector3 pos) => com.transform.localPosition = pos;

    /// <summary>Sets the local position; a NaN component keeps that component's current value.</summary>
    public static void SetLocalPosition(GameObject go, float x, float y, float z) => go.transform.localPosition = Keep(go.transform.localPosition, x, y, z);

    public static void SetLocalPosition(Component com, float x, float y, float z) => SetLocalPosition(com.gameObject, x, y, z);

    /// <summary>Points the forward axis along <paramref name="dir"/>, normalised.</summary>
    public static void SetForward(GameObject go, Vector3 dir) => go.transform.forward = dir.normalized;

    public static void SetForward(Component com, Vector3 dir) => SetForward(com.gameObject, dir);

    /// <summary>Points the forward axis along (x, y, z); a NaN component takes the current forward axis's, before normalising.</summary>
    public static void SetForward(GameObject go, float x, float y, float z) => SetForward(go, Keep(go.transform.forward, x, y, z));

    public static void SetForward(Component com, float x, float y, float z) => SetForward(com.gameObject, x, y, z);

    /// <summary>Sets the world rotation from Euler angles in degrees.</summary>
    public static void SetEulerAngles(Transform tran, float x, float y, float z) => tran.rotation = Quaternion.Euler(x, y, z);

    /// <summary>The transform of the collision world's fish collider under the pointer, seen through <paramref name="camera"/>; null when none.</summary>
    public static Transform? GetMouseRaycast(Camera camera) =>
        KoColliderManager.GetInstance().GetRayHitKoCollider(camera.ScreenToWorldPoint(Input.mousePosition));

    private static Vector3 Keep(Vector3 current, float x, float y, float z) =>
        new(float.IsNaN(x) ? current.x : x, float.IsNaN(y) ? current.y : y, float.IsNaN(z) ? current.z : z);
}
