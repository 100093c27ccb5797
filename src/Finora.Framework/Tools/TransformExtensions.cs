using Finora.Engine;

/// <summary>Transform shortcuts for C# callers.</summary>
public static class TransformExtensions
{
    /// <summary>Sets the local position and the local rotation in one call.</summary>
    public static void SetLocalPositionAndRotation(this Transform transform, Vector3 position, Quaternion rotation)
    {
        transform.localPosition = position;
        transform.localRotation = rotation;
    }
}
