/*
 * Runs a crowded scene until it settles, then measures the bytes allocated on the current thread
 * over sixty more frames and expects zero. The scene mixes behaviours that use all three update
 * callbacks, frame tasks that wait in different ways, and sprite and shape renderers.
 */
using System.Collections;
using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Loop;

/// <summary>Steady-state frames must not allocate: no LINQ, closures or per-frame lists in the loop.</summary>
public sealed class SteadyStateAllocationTests : EngineTestBase
{
    private sealed class Busy : Behaviour
    {
        public int Count;
        public override void Update() => Count++;
        public override void LateUpdate() => Count++;
        public override void FixedUpdate() => Count++;
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// The wait objects are shared and reused, because creating one at each yield would itself
        /// allocate and spoil the measurement.
        /// </summary>
        private static readonly WaitForFixedUpdate Fixed = new();
        private static readonly WaitForEndOfFrame EndOfFrame = new();

        public override void Start()
        {
            StartFrameTask(Loop());
            StartFrameTask(FixedLoop());
        }

        private static IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return EndOfFrame;
            }
        }

        private static IEnumerator FixedLoop()
        {
            while (true) yield return Fixed;
        }
    }

    [Fact]
    public void Frames_with_behaviours_tasks_and_renderers_allocate_nothing()
    {
        var texture = new Texture2D(8, 8);
        var sprite = Sprite.Create(texture);
        new GameObject("cam").AddComponent<Camera>();
        for (var i = 0; i < 500; i++)
        {
            var go = new GameObject("n" + i);
            go.AddComponent<Busy>();
            go.AddComponent<SpriteRenderer>().sprite = sprite;
            // Seven repeating orders leave the renderers unsorted by creation, so the draw sort
            // has real work.
            go.AddComponent<ShapeRenderer>().sortingOrder = i % 7;
            if (i % 10 == 0) go.AddComponent<Waiter>();
        }
        // One-time costs such as Start calls and growing lists must fall in these frames, before
        // the counter is read.
        Host.Step(30, 1f / 60f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60, 1f / 60f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 500 sprites plus 500 shapes prove that the frames really drew.
        Assert.Equal(1000, Backend.LastCommands.Count);
    }
}
