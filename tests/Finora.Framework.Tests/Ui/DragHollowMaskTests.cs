/*
 * Checks how DragHollowMask passes a drag on to the object below and reports it to its event
 * handler. The constructor places two recorded images, Fish as drag target and Net as end target,
 * under one mask, and steps the world once so that the hole is laid out. Each test then simulates
 * a drag and reads two lists: what the images received and what the mask reported. In the reports
 * 13 comes first, 5 in between and 14 last.
 */
using Finora.Framework.Tests.App;
using Rk.Assets.Scripts.LuaCall;

namespace Finora.Framework.Tests.Ui;

/// <summary>The drag lesson: a drag begun on the drag target is handed to it; its end says whether it reached the end target.</summary>
[Collection(FrameworkStateCollection.Name)]
public sealed class DragHollowMaskTests : IDisposable
{
    private readonly GuideUiWorld _world = new();
    private readonly List<string> _received = new();
    private readonly List<string> _reported = new();
    private readonly DragHollowMask _mask;

    public DragHollowMaskTests()
    {
        var fish = _world.Add<Image>("Fish", size: new Vector2(100f, 100f), position: new Vector2(-300f, 0f));
        fish.gameObject.AddComponent<PointerRecorder>().Log = _received;
        var net = _world.Add<Image>("Net", size: new Vector2(100f, 100f), position: new Vector2(300f, 0f));
        net.gameObject.AddComponent<PointerRecorder>().Log = _received;
        _mask = _world.Add<DragHollowMask>("Mask");
        _mask.color = new Color(0f, 0f, 0f, 0.8f);
        _mask.eventHandler = (_, _, code, onHollow) => _reported.Add(code + ":" + onHollow);
        _mask.dragTarget = fish.transform;
        _mask.endTarget = net.transform;
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Turns an offset from the centre of a 1920 × 1080 screen into a screen point: (-300, 0)
    /// becomes (660, 540).
    /// </summary>
    private static Vector2 At(float x, float y) => new(960f + x, 540f + y);

    [Fact]
    public void TheHoleCoversBothTargets()
    {
        Assert.Equal(Vector2.zero, _mask.hollow.anchoredPosition);
        // Fish begins at -300 - 50 = -350 and Net ends at 300 + 50 = 350, so the hole is 700 wide
        // and centred on 0.
        Assert.Equal(new Vector2(700f, 100f), _mask.hollow.sizeDelta);
    }

    [Fact]
    public void ADragFromTheDragTargetOntoTheEndTargetIsHandedOverAndReportedAsReached()
    {
        _world.Drag(At(-300f, 0f), At(300f, 0f), 40);

        Assert.Equal("Fish:BeginDrag", _received[0]);
        Assert.Contains("Fish:Drag", _received);
        Assert.Equal("Fish:EndDrag enter=Net press=Fish drag=Fish", _received[^1]);
        Assert.Equal("13:True", _reported[0]);
        Assert.All(_reported.Skip(1).SkipLast(1), r => Assert.Equal("5:True", r));
        Assert.Equal("14:True", _reported[^1]);
        // The flag is still true once the drag is over, so it tells how the last drag began, not
        // that one is running.
        Assert.True(_mask.m_IsDraggingTarget);
    }

    [Fact]
    public void ADragThatEndsElsewhereStillEndsOnTheDragTargetButIsNotReached()
    {
        // The drag goes straight up to (-300, 400), far from Net, yet Fish must still get its end
        // event to match the begin.
        _world.Drag(At(-300f, 0f), At(-300f, 400f), 40);

        Assert.Equal("Fish:BeginDrag", _received[0]);
        Assert.StartsWith("Fish:EndDrag", _received[^1]);
        Assert.Equal("14:False", _reported[^1]);
    }

    [Fact]
    public void ADragBegunOutsideTheDragTargetIsNotHandedOver()
    {
        // This drag ends on Net, but it starts above both targets, so arriving there does not
        // count as reached.
        _world.Drag(At(0f, 300f), At(300f, 0f), 40);

        Assert.Empty(_received);
        Assert.Equal("13:False", _reported[0]);
        Assert.All(_reported.Skip(1), r => Assert.EndsWith(":False", r));
        Assert.Equal("14:False", _reported[^1]);
        Assert.False(_mask.m_IsDraggingTarget);
    }

    [Fact]
    public void WithoutAnEndTargetThereIsNoHoleAndNoHandOver()
    {
        _mask.endTarget = null;
        _world.Step();
        Assert.Equal(Vector2.zero, _mask.hollow.sizeDelta);

        // The path is the one that succeeds above; without an end target Fish receives nothing,
        // although the drag starts on it.
        _world.Drag(At(-300f, 0f), At(300f, 0f), 40);

        Assert.Empty(_received);
        Assert.Equal("13:False", _reported[0]);
    }
}
