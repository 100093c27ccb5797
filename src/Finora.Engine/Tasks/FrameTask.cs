using System.Collections;

namespace Finora.Engine.Tasks;

/// <summary>
/// A routine started on a behaviour and resumed by the player loop according to what it yields:
/// null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForFixedUpdate"/>, <see cref="WaitForEndOfFrame"/>, a <see cref="CustomYieldInstruction"/>
/// (<see cref="WaitUntil"/>, <see cref="WaitWhile"/>), an <see cref="AsyncOperation"/>, another
/// FrameTask, or a nested IEnumerator (run in place). Yielding a FrameTask waits until it is done.
/// A routine that throws is logged and ends.
/// </summary>
public sealed class FrameTask
{
    private readonly IEnumerator _routine;
    private List<IEnumerator>? _nested;
    private List<FrameTask>? _waiters;

    internal FrameTaskWait Wait;
    internal int WaitFrame;
    internal double WaitDue;
    internal object? WaitTarget;

    internal FrameTask(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _routine = routine;
    }

    /// <summary>The behaviour the task runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine has finished, thrown, or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Runs the routine until it yields something to wait for, or ends.</summary>
    internal void Resume()
    {
        Wait = FrameTaskWait.None;
        WaitTarget = null;
        while (!IsDone)
        {
            var current = _nested is { Count: > 0 } ? _nested[^1] : _routine;
            bool moved;
            try
            {
                moved = current.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                Finish();
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                if (_nested is { Count: > 0 })
                {
                    _nested.RemoveAt(_nested.Count - 1);
                    continue;
                }
                Finish();
                return;
            }
            if (Suspend(current.Current)) return;
        }
    }

    /// <summary>Registers the wait for a yielded value; false when the task can go on at once.</summary>
    private bool Suspend(object? yielded)
    {
        WaitFrame = Time.frameCount;
        switch (yielded)
        {
            case null:
                Wait = FrameTaskWait.NextFrame;
                FrameTaskScheduler.AddFrameWait(this);
                return true;
            case WaitForSeconds s:
                Wait = FrameTaskWait.ScaledSeconds;
                WaitDue = Time.timeAsDouble + s.seconds;
                FrameTaskScheduler.AddFrameWait(this);
                return true;
            case WaitForSecondsRealtime r:
                Wait = FrameTaskWait.RealSeconds;
                WaitDue = Time.RealtimeAsDouble + r.waitTime;
                FrameTaskScheduler.AddFrameWait(this);
                return true;
            case WaitForFixedUpdate:
                Wait = FrameTaskWait.FixedStep;
                FrameTaskScheduler.AddFixedWait(this);
                return true;
            case WaitForEndOfFrame:
                Wait = FrameTaskWait.EndOfFrame;
                FrameTaskScheduler.AddEndOfFrameWait(this);
                return true;
            case CustomYieldInstruction custom:
                if (!custom.keepWaiting) return false;
                Wait = FrameTaskWait.Custom;
                WaitTarget = custom;
                FrameTaskScheduler.AddFrameWait(this);
                return true;
            case AsyncOperation operation:
                if (operation.isDone) return false;
                Wait = FrameTaskWait.Operation;
                WaitTarget = operation;
                FrameTaskScheduler.AddFrameWait(this);
                return true;
            case FrameTask other:
                if (other.IsDone) return false;
                if (ReferenceEquals(other, this))
                {
                    Debug.LogError("a frame task cannot wait on itself");
                    return false;
                }
                Wait = FrameTaskWait.Task;
                WaitTarget = other;
                (other._waiters ??= new List<FrameTask>()).Add(this);
                return true;
            case IEnumerator nested:
                (_nested ??= new List<IEnumerator>()).Add(nested);
                return false;
            default:
                // Anything else waits one frame, like null.
                Wait = FrameTaskWait.NextFrame;
                FrameTaskScheduler.AddFrameWait(this);
                return true;
        }
    }

    /// <summary>True when a frame-phase wait is over. A throwing condition ends the task.</summary>
    internal bool IsFrameWaitOver()
    {
        switch (Wait)
        {
            case FrameTaskWait.NextFrame:
                return WaitFrame < Time.frameCount;
            case FrameTaskWait.ScaledSeconds:
                return WaitFrame < Time.frameCount && Time.timeAsDouble + Time.Tolerance >= WaitDue;
            case FrameTaskWait.RealSeconds:
                return WaitFrame < Time.frameCount && Time.RealtimeAsDouble + Time.Tolerance >= WaitDue;
            case FrameTaskWait.Custom:
                try
                {
                    return !((CustomYieldInstruction)WaitTarget!).keepWaiting;
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    Finish();
                    return false;
                }
            case FrameTaskWait.Operation:
                return ((AsyncOperation)WaitTarget!).isDone;
            default:
                return false;
        }
    }

    /// <summary>Ends the task without resuming it; tasks waiting on it continue.</summary>
    internal void Stop() => Finish();

    private void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Wait = FrameTaskWait.None;
        WaitTarget = null;
        _nested = null;
        Owner.RunningTasks?.Remove(this);
        var waiters = _waiters;
        _waiters = null;
        if (waiters is null) return;
        foreach (var waiter in waiters)
        {
            if (!waiter.IsDone && waiter.Wait == FrameTaskWait.Task && ReferenceEquals(waiter.WaitTarget, this)) waiter.Resume();
        }
    }
}
