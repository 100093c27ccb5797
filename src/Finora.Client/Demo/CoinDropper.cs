/*
 * Start builds one sprite that the coins share; Update then turns a mouse press into a coin object
 * and queues it in drop order, which decides what gets destroyed first.
 */
using Finora.Engine;

namespace Finora.Client.Demo;

/// <summary>Drops a coin where the left mouse button goes down; keeps the newest few.</summary>
internal sealed class CoinDropper : Behaviour
{
    public const int MaxCoins = 32;

    private readonly Queue<GameObject> _coins = new();
    private Sprite? _coin;

    /// <summary>Coins on the screen now.</summary>
    public int CoinCount => _coins.Count;

    public override void Start() => _coin = Sprite.Create(DemoArt.Coin());

    public override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var camera = Camera.main;
        if (camera is null) return;
        var screen = Input.mousePosition;
        // The z passed in is the depth from the camera to the plane z = 0: a camera at z = -10
        // gives 10.
        var world = camera.ScreenToWorldPoint(new Vector3(screen.x, screen.y, -camera.transform.position.z));
        var coin = new GameObject("Coin");
        coin.transform.position = new Vector3(world.x, world.y, 0f);
        var renderer = coin.AddComponent<SpriteRenderer>();
        renderer.sprite = _coin;
        renderer.sortingOrder = 10; // above the fish
        _coins.Enqueue(coin);
        // The 33rd coin pushes out the oldest, so the count is back at 32 before Update returns.
        if (_coins.Count > MaxCoins) Destroy(_coins.Dequeue());
        Debug.Log($"Demo: coin dropped at screen ({screen.x:F0}, {screen.y:F0})");
    }
}
