/*
 * Builds the demo scene in one pass: camera, seabed, fish, bubbles, two labels and a controller
 * object. Build creates the objects and sets their starting values; the motion afterwards comes
 * from the Swimmer and Rising components, whose Update methods recompute positions from the fields
 * set here. Input and focus are handled by the behaviours on the controller object. Textures are
 * painted by DemoArt.
 */
using Finora.Engine;

namespace Finora.Client.Demo;

/// <summary>
/// The built-in demo scene shown until the game's own scenes take over: fish swimming across
/// the 1920x1080 design space, rising bubbles, a title in Chinese and Latin, coins dropped
/// where the player clicks, Escape to quit.
/// </summary>
internal static class DemoScene
{
    public const string Title = "Finora 捕鱼 — 你好, world";
    public const string Hint = "点击投放金币 · click to drop a coin · Esc quits";

    /// <summary>The sea's colour (the camera's background).</summary>
    public static readonly Color Sea = new(0.04f, 0.2f, 0.36f);

    private static readonly Color[] FishColours =
    [
        new(1f, 0.43f, 0.35f),   // coral
        new(0.24f, 0.86f, 0.78f), // teal
        new(0.67f, 0.47f, 1f),   // violet
        new(0.59f, 0.9f, 0.31f), // lime
    ];

    public static void Build()
    {
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Sea;

        var seabed = new GameObject("Seabed").AddComponent<ShapeRenderer>();
        seabed.transform.position = new Vector3(0f, -500f, 0f);
        seabed.size = new Vector2(2400f, 80f);
        seabed.color = new Color(0.76f, 0.66f, 0.43f);
        seabed.sortingOrder = -10;

        // The fixed seed gives the same layout on each run. Fish and bubbles draw from one
        // sequence, so an extra draw in the first loop also moves the bubbles.
        var random = new Random(7);
        for (var i = 0; i < 8; i++)
        {
            var colour = FishColours[i % FishColours.Length];
            var fish = new GameObject($"Fish {i}");
            var renderer = fish.AddComponent<SpriteRenderer>();
            renderer.sprite = Sprite.Create(DemoArt.Fish(colour));
            var swimmer = fish.AddComponent<Swimmer>();
            var rightward = i % 2 == 0;
            // The sign of the speed is the direction: fish 0 swims right at 110, fish 1 left at
            // 135. The painted fish faces right, so flipX has to agree with the sign or the fish
            // swims backwards.
            swimmer.speed = (110f + 25f * i) * (rightward ? 1f : -1f);
            renderer.flipX = !rightward;
            // Lanes run from -360 to 340, 100 apart. Swimmer rewrites y around baseY, so a new
            // height must be set here, not only in the position.
            swimmer.baseY = -360f + 100f * i;
            swimmer.phase = i * 0.9f;
            // Sizes cycle through 0.8, 0.9, 1.0 and 1.1 in step with the four colours, so fish 0
            // and fish 4 look alike.
            var scale = 0.8f + 0.1f * (i % 4);
            fish.transform.localScale = new Vector3(scale, scale, 1f);
            fish.transform.position = new Vector3(random.Next(-900, 900), swimmer.baseY, 0f);
        }

        // Painted once and shared by the bubbles, which differ only in scale and motion.
        var bubble = Sprite.Create(DemoArt.Bubble());
        for (var i = 0; i < 12; i++)
        {
            var b = new GameObject($"Bubble {i}");
            b.AddComponent<SpriteRenderer>().sprite = bubble;
            var rising = b.AddComponent<Rising>();
            rising.baseX = -880f + 160f * i;
            rising.speed = 60f + 10f * (i % 5);
            rising.phase = i;
            // Only y matters after the first update: Rising takes x from baseX but continues from
            // the current height, wrapping above 600.
            b.transform.position = new Vector3(rising.baseX, random.Next(-600, 600), 0f);
            b.transform.localScale = Vector3.one * (0.6f + 0.15f * (i % 3));
        }

        AddText("Title", Title, new Vector3(0f, 450f, 0f), 72f, Color.white);
        AddText("Hint", Hint, new Vector3(0f, -500f, 0f), 34f, new Color(0.2f, 0.15f, 0.1f));

        var controller = new GameObject("Demo");
        controller.AddComponent<CoinDropper>();
        controller.AddComponent<QuitOnEscape>();
        controller.AddComponent<FocusLogger>();
    }

    private static void AddText(string name, string text, Vector3 position, float size, Color color)
    {
        var label = new GameObject(name).AddComponent<TextRenderer>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAnchor.MiddleCenter;
        // Above the seabed's -10, since the hint lies over the seabed at y -500.
        label.sortingOrder = 20;
        label.transform.position = position;
    }
}
