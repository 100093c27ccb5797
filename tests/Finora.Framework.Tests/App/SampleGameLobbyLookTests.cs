/*
 * Loads the sample game's main scene on a headless window of a given size and checks how the
 * backdrop is fitted, how the title is shaded and that no error or exception was logged. A case
 * sets the screen size, builds an engine host of the same size, loads the scene from its source
 * folder and steps twice before it looks any object up by name. The screen and the scene objects
 * outlive a test method, so Dispose clears them.
 */
using Finora.Engine;
using Finora.Engine.Rendering;
using Pelo;

namespace Finora.Framework.Tests.App;

/// <summary>
/// The sample lobby's look on screens of other shapes: its backdrop is fitted by UIBGAdapter (grown on
/// windows wider than its artwork, left as it is on 16:9, 4:3 and tall ones) and covers the window's
/// width; the title is shaded by FontGradient.
/// </summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class SampleGameLobbyLookTests : IDisposable
{
    private readonly FrameworkSandbox _box = new();
    private EngineHost? _host;

    /// <summary>
    /// A test that stopped early may have created neither the objects nor the host, hence the null
    /// checks. The objects go first, while the host still exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var name in new[] { LuaMgr.ObjectName, MainScene.ObjectName })
        {
            var owner = GameObject.Find(name);
            if (owner != null) Finora.Engine.Core.Object.DestroyImmediate(owner);
        }
        _host?.Dispose();
        _box.Dispose();
        Screen.Reset();
    }

    /// <summary>
    /// The compiler fills in the path of this source file, and three steps up from its App folder
    /// lead to the folder that holds "tests", where the game folder is looked for.
    /// </summary>
    private static string GameFolder([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", SourceGameFolder.FolderName));

    /// <summary>
    /// A window narrower in shape than 2340 / 1080 (about 2.17) keeps scale 1: 1280 / 720 is about
    /// 1.78. The 32:9 window grows by 3840 / 2340, about 1.64.
    /// </summary>
    public static TheoryData<string, int, int, float> Screens => new()
    {
        { "16:9", 1280, 720, 1f },
        { "4:3", 1024, 768, 1f },
        { "tall 9:16", 1080, 1920, 1f },
        // 2520 / 1080 is wider than the artwork's 2340 / 1080: grown by 2520 / 2340.
        { "21:9", 2520, 1080, 2520f / 2340f },
        { "32:9", 3840, 1080, 3840f / 2340f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_backdrop_is_fitted_and_covers_the_windows_width(string shape, int width, int height, float scale)
    {
        Screen.SetResolution(width, height, false);
        _host = new EngineHost(new HeadlessRenderBackend(width, height));
        MainScene.LoadFromSource(GameFolder());
        _host.Step(2);

        var backdrop = (RectTransform)GameObject.Find("Backdrop")!.transform;
        Assert.True(MathF.Abs(backdrop.localScale.x - scale) < 1e-4f, $"{shape}: scale {backdrop.localScale.x}, not {scale}");
        Assert.Contains($"{width}|{height}", _box.Log.Messages);
        var canvas = backdrop.GetComponentInParent<Canvas>()!;
        var across = backdrop.rect.width * backdrop.localScale.x;
        // The backdrop's rect is in canvas units and the window in pixels, so the pixels are
        // divided by the canvas scale before the two are compared.
        var windowInCanvasUnits = width / canvas.scaleFactor;
        Assert.True(across >= windowInCanvasUnits, $"{shape}: the backdrop is {across} wide on a window {windowInCanvasUnits} canvas units wide");

        var shade = GameObject.Find("#txt_Title")!.GetComponent<FontGradient>()!;
        Assert.Equal(new Color32(255, 238, 150, 255), shade.topColor);
        Assert.Equal(new Color32(255, 140, 30, 255), shade.bottomColor);
        Assert.DoesNotContain(_box.Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
