namespace Finora.Engine.Tests.Scenes;

public enum FishKind
{
    Carp,
    Shark,
}

[Serializable]
public sealed class FishStats
{
    public int level;
    public GameObject? owner;
    public List<string> tags = new();
}

public struct Waypoint
{
    public Vector3 at;
    public Transform? marker;
}

/// <summary>A behaviour with one saved member of every kind the serializer handles, and some it must skip.</summary>
public sealed class Fish : Behaviour
{
    public int hp = 3;
    public float speed;
    public string label = "";
    public FishKind kind;
    public Color tint = Color.white;
    public Quaternion facing = Quaternion.identity;
    public GameObject? target;
    public Transform? anchor;
    public Fish? buddy;
    public GameObject? outside;
    public List<int> path = new();
    public int[] scores = [];
    public FishStats stats = new();
    public FishStats[] history = [];
    public Waypoint waypoint;
    public List<Waypoint> route = new();
    public Sprite? sprite;
    public Texture2D? texture;
    public Action? callback;
    public Dictionary<string, int> lookup = new();

    [SerializeField] private Vector3 _home;
    [NonSerialized] public int transient;
    private int _hidden;

    public int Power { get; set; }
    public int ReadOnly => hp * 2;

    /// <summary>What Awake saw: the copied hp and the parent at that time.</summary>
    [NonSerialized] public int HpAtAwake = -1;
    [NonSerialized] public Transform? ParentAtAwake;

    public Vector3 Home
    {
        get => _home;
        set => _home = value;
    }

    public int Hidden
    {
        set => _hidden = value;
    }

    public int HiddenValue() => _hidden;

    public override void Awake()
    {
        HpAtAwake = hp;
        ParentAtAwake = transform.parent;
    }
}

/// <summary>Records OnDestroy so scene loads can be checked.</summary>
public sealed class DestroyWitness : Behaviour
{
    public static readonly List<string> Destroyed = new();

    public override void OnDestroy() => Destroyed.Add(name);
}

/// <summary>Used by one test only: its members' accessors start unused, so that test sees their first and later uses.</summary>
public sealed class Lantern : Behaviour
{
    public int charge;
    public Waypoint spot;

    public Vector3 Glow { get; set; }

    /// <summary>Refuses every value with its own message.</summary>
    public int Fuse { get => 1; set => throw new InvalidOperationException("fuse refused " + value); }
}
