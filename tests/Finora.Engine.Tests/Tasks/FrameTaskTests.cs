/*
 * Checks in which frame a frame task (an IEnumerator run by a Behaviour) resumes after each kind
 * of wait, and what ends it. Except for the inactive-object case, a test passes its routine to
 * RunFromUpdate, where a Runner starts it in the Update of frame 1 and the host is then stepped
 * one frame at a time. Routines that call Mark leave name and frame number in _events, so one list
 * comparison checks both order and timing. Code before the first yield runs inside StartFrameTask
 * itself, which is why first marks carry frame 1.
 */
using System.Collections;
using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Tasks;

public sealed class FrameTaskTests : EngineTestBase
{
    private sealed class Runner : Behaviour
    {
        public Func<Runner, IEnumerator>? StartWith;
        /// <summary>
        /// Stays null while the routine runs to its first yield, because the assignment happens
        /// only when StartFrameTask returns.
        /// </summary>
        public FrameTask? Task;
        public override void Update()
        {
            if (StartWith is null) return;
            Task = StartFrameTask(StartWith(this));
            // Without this reset, every later Update would start another copy of the routine.
            StartWith = null;
        }
    }

    /// <summary>Completes when the test says so.</summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each case, so this list, the flag and the
    /// operation begin fresh each time.
    /// </summary>
    private readonly List<string> _events = new();
    private bool _flag;
    private readonly ManualOperation _operation = new();

    /// <summary>
    /// Ticks once as soon as it is started and once per resumption. It has no end of its own, so a
    /// tick count that stands still means that something else ended the task.
    /// </summary>
    private static IEnumerator EveryFrame(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    /// <summary>
    /// Gives "resumed@4" for a mark in frame 4 and "resumed@2F" for one made inside a fixed step of
    /// frame 2.
    /// </summary>
    private void Mark(string what) => _events.Add($"{what}@{Time.frameCount}{(Time.inFixedTimeStep ? "F" : "")}");

    private IEnumerator WaitThenMark(object? wait)
    {
        Mark("start");
        yield return wait;
        Mark("resumed");
    }

    /// <summary>Starts a routine from the Update of frame 1 and steps frames until <paramref name="frames"/>.</summary>
    private Runner RunFromUpdate(Func<Runner, IEnumerator> routine, int frames, float dt, Action<int>? beforeFrame = null)
    {
        var runner = new GameObject("runner").AddComponent<Runner>();
        runner.StartWith = routine;
        for (var f = 1; f <= frames; f++)
        {
            // Runs between two frames, so a change made for frame f is in place before any work of
            // frame f begins.
            beforeFrame?.Invoke(f);
            Host.Step(1, dt);
        }
        return runner;
    }

    /// <summary>
    /// The start falls in frame 1 and time counts from there: 0.25 s at 0.1 s frames has 0.1 s in
    /// frame 2, 0.2 s in frame 3 and 0.3 s in frame 4, so it resumes in frame 4. Waiting 0 seconds
    /// still costs one frame, like null, while the end of the frame comes within frame 1.
    /// </summary>
    public static TheoryData<string, float, string[]> Waits => new()
    {
        { "null", 0.1f, ["start@1", "resumed@2"] },
        { "seconds 0.25 at 0.1 s frames", 0.1f, ["start@1", "resumed@4"] },
        { "seconds 0", 0.1f, ["start@1", "resumed@2"] },
        { "realtime 0.25 at 0.1 s frames", 0.1f, ["start@1", "resumed@4"] },
        { "fixed update at 0.01 s frames", 0.01f, ["start@1", "resumed@2F"] },
        { "end of frame", 0.1f, ["start@1", "resumed@1"] },
        { "until flag set before frame 3", 0.1f, ["start@1", "resumed@3"] },
        { "while flag unset before frame 3", 0.1f, ["start@1", "resumed@3"] },
        { "operation finished before frame 4", 0.1f, ["start@1", "resumed@4"] },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_its_frame(string wait, float dt, string[] expected)
    {
        // The instruction is built here from its name because static theory data cannot reach the
        // instance fields _flag and _operation. A new row in Waits needs an arm here too, or the
        // case throws.
        object? instruction = wait switch
        {
            "null" => null,
            "seconds 0.25 at 0.1 s frames" => new WaitForSeconds(0.25f),
            "seconds 0" => new WaitForSeconds(0f),
            "realtime 0.25 at 0.1 s frames" => new WaitForSecondsRealtime(0.25f),
            "fixed update at 0.01 s frames" => new WaitForFixedUpdate(),
            "end of frame" => new WaitForEndOfFrame(),
            "until flag set before frame 3" => new WaitUntil(() => _flag),
            "while flag unset before frame 3" => new WaitWhile(() => !_flag),
            "operation finished before frame 4" => _operation,
            _ => throw new ArgumentException(wait),
        };
        // Six frames run past the latest expected resumption, in frame 4, so a second resumption
        // would show up as an extra mark.
        RunFromUpdate(_ => WaitThenMark(instruction), 6, dt, frame =>
        {
            if (frame == 3) _flag = true;
            if (frame == 4) _operation.Finish();
        });
        Assert.Equal(expected, _events);
    }

    [Fact]
    public void End_of_frame_resumes_after_the_frame_is_rendered()
    {
        // Starts at -1, so a routine that never resumes fails the test instead of passing as zero
        // rendered frames.
        var renderedAtResume = -1;
        IEnumerator Routine()
        {
            yield return new WaitForEndOfFrame();
            renderedAtResume = Backend.FramesRendered;
        }
        RunFromUpdate(_ => Routine(), 1, 0.1f);
        Assert.Equal(1, renderedAtResume);
    }

    [Fact]
    public void Scaled_wait_follows_time_scale_and_realtime_wait_does_not()
    {
        // At half speed a 0.1 s frame adds 0.05 s of scaled time. The real-time wait of 0.2 s is
        // over after two more frames, in frame 3, and the scaled one after four, in frame 5.
        Time.timeScale = 0.5f;
        IEnumerator Both(Runner r)
        {
            r.StartFrameTask(WaitThenMark(new WaitForSecondsRealtime(0.2f)));
            yield return new WaitForSeconds(0.2f);
            Mark("scaled");
        }
        RunFromUpdate(Both, 8, 0.1f);
        Assert.Equal(["start@1", "resumed@3", "scaled@5"], _events);
    }

    [Fact]
    public void Already_satisfied_conditions_continue_without_a_frame()
    {
        // Both conditions hold before the routine starts. Each is tested at the yield itself, so
        // "b" is reached in the same frame as "a".
        _flag = true;
        _operation.Finish();
        IEnumerator Routine()
        {
            Mark("a");
            yield return new WaitUntil(() => _flag);
            yield return _operation;
            Mark("b");
        }
        RunFromUpdate(_ => Routine(), 1, 0.1f);
        Assert.Equal(["a@1", "b@1"], _events);
    }

    [Fact]
    public void Repeated_fixed_waits_resume_once_per_fixed_step()
    {
        IEnumerator Routine()
        {
            for (var i = 0; i < 3; i++)
            {
                yield return new WaitForFixedUpdate();
                Mark("step");
            }
        }
        // A 0.04 s frame holds two fixed steps here. The routine starts in Update, after the fixed
        // steps of frame 1, so two of its waits end in frame 2 and the third in frame 3.
        RunFromUpdate(_ => Routine(), 3, 0.04f);
        Assert.Equal(["step@2F", "step@2F", "step@3F"], _events);
    }

    [Fact]
    public void Nested_enumerator_runs_in_place_and_the_caller_continues_when_it_ends()
    {
        IEnumerator Inner()
        {
            Mark("inner start");
            yield return null;
            Mark("inner end");
        }
        IEnumerator Outer()
        {
            Mark("outer start");
            yield return Inner();
            Mark("outer end");
        }
        RunFromUpdate(_ => Outer(), 3, 0.1f);
        // Neither entering nor leaving the inner routine costs a frame; only its own yield does.
        Assert.Equal(["outer start@1", "inner start@1", "inner end@2", "outer end@2"], _events);
    }

    [Fact]
    public void Waiting_on_another_task_resumes_when_it_finishes()
    {
        IEnumerator Child()
        {
            yield return new WaitForSeconds(0.25f);
            Mark("child done");
        }
        IEnumerator Parent(Runner r)
        {
            var child = r.StartFrameTask(Child());
            // The child has already run to its first yield here, but its 0.25 s wait lasts until
            // frame 4.
            Assert.False(child.IsDone);
            yield return child;
            Assert.True(child.IsDone);
            Mark("parent resumed");
        }
        var runner = RunFromUpdate(Parent, 6, 0.1f);
        // The parent goes on in the same frame in which the child ends, and after it.
        Assert.Equal(["child done@4", "parent resumed@4"], _events);
        Assert.True(runner.Task!.IsDone);
    }

    [Fact]
    public void Stopped_task_never_resumes_and_its_waiters_go_on()
    {
        FrameTask? child = null;
        IEnumerator Forever()
        {
            while (true) yield return null;
        }
        IEnumerator Parent(Runner r)
        {
            child = r.StartFrameTask(Forever());
            yield return child;
            Mark("parent resumed");
        }
        var runner = RunFromUpdate(Parent, 2, 0.1f);
        // Called between frames, with no step after it. The mark with frame 2 therefore shows that
        // the waiting parent is resumed within the stop call.
        runner.StopFrameTask(child);
        Assert.True(child!.IsDone);
        Assert.Equal(["parent resumed@2"], _events);
    }

    public static TheoryData<string> Stoppers => new() { "StopAllFrameTasks", "deactivate", "destroy" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Tasks_end_with_their_behaviour(string how)
    {
        var ticks = 0;
        IEnumerator Ticking() => EveryFrame(() => ticks++);
        var runner = RunFromUpdate(_ => Ticking(), 2, 0.1f);
        Assert.Equal(2, ticks);
        switch (how)
        {
            case "StopAllFrameTasks": runner.StopAllFrameTasks(); break;
            case "deactivate": runner.gameObject.SetActive(false); break;
            default: Object.Destroy(runner.gameObject); break;
        }
        Host.Step(1, 0.1f);
        // Read one frame after the ending, so a tick during the frame in which a destruction takes
        // effect does not count against it.
        var after = ticks;
        // Activating the object again must not bring its old tasks back to life.
        if (how == "deactivate") runner.gameObject.SetActive(true);
        Host.Step(3, 0.1f);
        Assert.Equal(after, ticks);
        Assert.True(runner.Task!.IsDone);
    }

    [Fact]
    public void Disabling_the_behaviour_does_not_stop_its_tasks()
    {
        var ticks = 0;
        IEnumerator Ticking() => EveryFrame(() => ticks++);
        var runner = RunFromUpdate(_ => Ticking(), 1, 0.1f);
        runner.enabled = false;
        Host.Step(2, 0.1f);
        // One tick at the start in frame 1 and one in each of the two frames after disabling.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Throwing_task_is_logged_and_ended()
    {
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("task failed");
        }
        var runner = RunFromUpdate(_ => Throws(), 3, 0.1f);
        Assert.True(runner.Task!.IsDone);
        Assert.Single(Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("task failed"));
    }

    [Fact]
    public void Throwing_condition_is_logged_and_ends_the_task()
    {
        var calls = 0;
        IEnumerator Routine()
        {
            // The first call, at the yield, returns false and lets the task wait. The second call
            // throws, so the failure comes from a later check and not from the start.
            yield return new WaitUntil(() => ++calls > 1 ? throw new InvalidOperationException("bad condition") : false);
            Mark("never");
        }
        var runner = RunFromUpdate(_ => Routine(), 3, 0.1f);
        Assert.True(runner.Task!.IsDone);
        Assert.Empty(_events);
        Assert.Single(Log.Entries, e => e.Message.Contains("bad condition"));
    }

    [Fact]
    public void Task_on_an_inactive_object_does_not_start()
    {
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.gameObject.SetActive(false);
        var started = false;
        IEnumerator Routine()
        {
            started = true;
            yield break;
        }
        // The call still returns a task, already done, so callers can use the result without a
        // null check.
        var task = runner.StartFrameTask(Routine());
        Assert.True(task.IsDone);
        Assert.False(started);
        Assert.Contains(Log.Entries, e => e.Type == LogType.Error);
    }

    [Fact]
    public void Task_started_during_the_resumption_of_another_runs_to_its_first_yield_at_once()
    {
        IEnumerator Second()
        {
            Mark("second");
            yield return null;
            Mark("second again");
        }
        IEnumerator First(Runner r)
        {
            yield return null;
            r.StartFrameTask(Second());
            Mark("first");
        }
        RunFromUpdate(First, 4, 0.1f);
        // The new task's first part runs inside StartFrameTask, before "first" is marked. It is
        // not resumed again in frame 2, so its second part waits for frame 3.
        Assert.Equal(["second@2", "first@2", "second again@3"], _events);
    }
}
