namespace Finora.Engine.Tasks;

/// <summary>
/// Holds suspended frame tasks by the phase that resumes them: after Update each frame, at the
/// end of each fixed step, at the end of the frame. Lists are double-buffered and reused.
/// </summary>
internal static class FrameTaskScheduler
{
    private static List<FrameTask> _frame = new(64);
    private static List<FrameTask> _frameSpare = new(64);
    private static List<FrameTask> _fixed = new(16);
    private static List<FrameTask> _fixedSpare = new(16);
    private static List<FrameTask> _endOfFrame = new(16);
    private static List<FrameTask> _endOfFrameSpare = new(16);

    public static void Reset()
    {
        _frame.Clear();
        _fixed.Clear();
        _endOfFrame.Clear();
    }

    public static int WaitingCount => _frame.Count + _fixed.Count + _endOfFrame.Count;

    public static void AddFrameWait(FrameTask task) => _frame.Add(task);
    public static void AddFixedWait(FrameTask task) => _fixed.Add(task);
    public static void AddEndOfFrameWait(FrameTask task) => _endOfFrame.Add(task);

    /// <summary>Resumes every task whose frame wait is over; the rest keep their order.</summary>
    public static void ResumeFrameWaits()
    {
        var current = _frame;
        _frame = _frameSpare;
        for (var i = 0; i < current.Count; i++)
        {
            var task = current[i];
            if (task.IsDone) continue;
            if (task.IsFrameWaitOver()) task.Resume();
            else if (!task.IsDone) _frame.Add(task);
        }
        current.Clear();
        _frameSpare = current;
    }

    /// <summary>Resumes tasks that yielded WaitForFixedUpdate; ones that yield it again wait for the next step.</summary>
    public static void ResumeFixedWaits() => ResumeAll(ref _fixed, ref _fixedSpare, FrameTaskWait.FixedStep);

    public static void ResumeEndOfFrameWaits() => ResumeAll(ref _endOfFrame, ref _endOfFrameSpare, FrameTaskWait.EndOfFrame);

    private static void ResumeAll(ref List<FrameTask> list, ref List<FrameTask> spare, FrameTaskWait kind)
    {
        if (list.Count == 0) return;
        var current = list;
        list = spare;
        for (var i = 0; i < current.Count; i++)
        {
            var task = current[i];
            if (!task.IsDone && task.Wait == kind) task.Resume();
        }
        current.Clear();
        spare = current;
    }
}
