using Finora.Engine.Rendering;
using Finora.Engine.Tests.Core;
using Finora.Engine.UI;

namespace Finora.Engine.Tests.UI;

/// <summary>A headless engine with a screen-space overlay canvas covering a 1920 × 1080 screen.</summary>
public abstract class UiTestBase : EngineTestBase
{
    protected UiTestBase()
    {
        Screen.SetResolution(1920, 1080, false);
        Backend.SetSize(1920, 1080);
        Canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
    }

    protected Canvas Canvas { get; }

    protected RectTransform CanvasRect => (RectTransform)Canvas.transform;

    /// <summary>A child with a rect transform and a component, anchored at the parent's centre.</summary>
    protected T Add<T>(string name, Transform? parent = null, Vector2? size = null, Vector2? position = null) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent ?? Canvas.transform, false);
        rt.sizeDelta = size ?? new Vector2(100f, 100f);
        rt.anchoredPosition = position ?? Vector2.zero;
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rt : go.AddComponent<T>();
    }

    /// <summary>Mesh commands of the last frame.</summary>
    protected List<DrawCommand> Meshes() => Backend.LastCommands.Where(c => c.Kind == DrawKind.Mesh).ToList();

    /// <summary>The draw-space vertices a mesh command draws, in index order.</summary>
    protected static List<MeshVertex> Drawn(in DrawCommand c)
    {
        var list = new List<MeshVertex>();
        for (var i = 0; i < c.IndexCount; i++) list.Add(c.Vertices![c.Indices![c.IndexStart + i]]);
        return list;
    }

    /// <summary>The colour of one pixel of a software capture of the last frame's commands.</summary>
    protected Color32 Pixel(byte[] pixels, int x, int y)
    {
        var i = (y * Backend.Width + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Paints the last frame with the software rasteriser.</summary>
    protected byte[] Paint()
    {
        var frame = new RenderFrame { ClearColor = Color.black };
        frame.Commands.AddRange(Backend.LastCommands);
        return SoftwareRasterizer.Paint(frame, Backend.Width, Backend.Height);
    }
}
