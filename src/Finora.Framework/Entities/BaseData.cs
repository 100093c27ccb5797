using Finora.Engine;

namespace Pelo;

/// <summary>The description of a fish that Lua builds and the registry hands to <see cref="FishBase.Init"/>.</summary>
public class BaseData
{
    /// <summary>The registry key.</summary>
    public int uid;

    /// <summary>The fish's scene object; it receives the <see cref="FishBase"/>.</summary>
    public GameObject? collider;

    public GameObject? model;
    public Transform? sacleModel;

    /// <summary>The visible screen area.</summary>
    public PRect? rect;

    public bool islock;
    public bool isFramesFish;
    public bool dontRotate;
    public bool is_tween;
    public int left_i;
    public int up_i;
    public int right_i;
    public int down_i;
    public int speed;
    public float scalespeed;
    public int iImage;

    /// <summary>The fish's hit circles.</summary>
    public KoColliderCircle[]? colliders;

    public string? prefabPath;
}
