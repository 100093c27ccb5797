using Finora.Engine.Animation;
using Finora.Engine.Physics;
using Finora.Engine.Rendering;

namespace Finora.Engine.Loop;

/// <summary>
/// One frame, in order: main-thread posts, backend events, input, pending Starts, fixed steps
/// (FixedUpdate, physics and its contact hooks, then WaitForFixedUpdate resumption, each step),
/// pending Starts again, pointer hooks on colliders, Update,
/// frame-task resumption, tweens, animators, LateUpdate, <see cref="BeforeRender"/> (UI layout), render,
/// WaitForEndOfFrame resumption, deferred destroys, the log's counts of repeated errors, and the frame's
/// audio when no device plays it. The loop allocates nothing per frame.
/// </summary>
public static class PlayerLoop
{
    private static readonly FixedStepAccumulator Accumulator = new();

    /// <summary>Runs after LateUpdate and before rendering (UI layout and canvas updates).</summary>
    public static event Action? BeforeRender;

    /// <summary>Fixed steps run in the most recent frame.</summary>
    public static int LastFrameFixedSteps { get; private set; }

    internal static void Reset()
    {
        Lifecycle.Reset();
        FrameTaskScheduler.Reset();
        DestroyQueue.Reset();
        Accumulator.Reset();
        PhysicsWorld.Reset();
        Animator.ResetAll();
        Tweening.Reset();
        UI.UiFrameStep.Reset();
        Audio.AudioMixer.Shared.Reset();
        BeforeRender = null;
        LastFrameFixedSteps = 0;
        Debug.ResetRepeats();
    }

    internal static void RunFrame(double unscaledDelta, IRenderBackend backend, RenderFrame frame, string? capturePath)
    {
        Time.BeginFrame(unscaledDelta);
        MainThread.RunPending();
        try { backend.PollEvents(); }
        catch (Exception e) { Debug.LogException(e); }
        Screen.SetSize(backend.Width, backend.Height);
        try { Input.BeginFrame(); }
        catch (Exception e) { Debug.LogException(e); }

        Lifecycle.RunPendingStarts();
        RunFixedSteps();
        Lifecycle.RunPendingStarts();

        RunGuarded(MouseEvents.Update);
        RunUpdate();
        FrameTaskScheduler.ResumeFrameWaits();
        RunTweens();
        RunGuarded(Animator.UpdateAll);
        RunLateUpdate();
        RunUiLayout();
        RaiseBeforeRender();

        RenderPass.Build(frame, Screen.width, Screen.height);
        try { backend.Render(frame, capturePath); }
        catch (Exception e) { Debug.LogException(e); }

        FrameTaskScheduler.ResumeEndOfFrameWaits();
        DestroyQueue.Flush();
        Debug.EndFrame();
        Audio.AudioMixer.Shared.Tick(Time.unscaledDeltaTime);
    }

    private static void RunFixedSteps()
    {
        var steps = Accumulator.Add(Time.deltaTime, Time.fixedDeltaTime, Time.maximumFixedStepsPerFrame);
        LastFrameFixedSteps = steps;
        for (var s = 0; s < steps; s++)
        {
            Time.inFixedTimeStep = true;
            try
            {
                RunCallbacks(Lifecycle.FixedUpdateList, LoopListKind.FixedUpdate);
                RunGuarded(PhysicsWorld.StepFixed);
                FrameTaskScheduler.ResumeFixedWaits();
            }
            finally
            {
                Time.inFixedTimeStep = false;
                Time.AdvanceFixedTime();
            }
        }
    }

    /// <summary>After Update, so values set there are animated this frame; before LateUpdate, so followers see them.</summary>
    private static void RunTweens()
    {
        try { Tweening.Tick(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void RunGuarded(Action system)
    {
        try { system(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void RunUpdate() => RunCallbacks(Lifecycle.UpdateList, LoopListKind.Update);

    private static void RunLateUpdate() => RunCallbacks(Lifecycle.LateUpdateList, LoopListKind.LateUpdate);

    /// <summary>Calls one loop callback on every behaviour of its list; ones added meanwhile wait for the next pass.</summary>
    private static void RunCallbacks(BehaviourList list, LoopListKind kind)
    {
        list.Compact();
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null) continue;
            try
            {
                switch (kind)
                {
                    case LoopListKind.Update: b.Update(); break;
                    case LoopListKind.LateUpdate: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void RunUiLayout()
    {
        try { UI.UiFrameStep.Run(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static void RaiseBeforeRender()
    {
        var handlers = BeforeRender;
        if (handlers is null) return;
        try { handlers(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
