namespace Pelo.Pools;

/// <summary>Description of a scene-object pool: name, template, size and whether the size is fixed.</summary>
public class PoolInfo
{
    public string poolName = "";
    /// <summary>The template scene object the pool instantiates.</summary>
    public object? prefab;
    public int poolSize;
    public bool fixedSize;
}
