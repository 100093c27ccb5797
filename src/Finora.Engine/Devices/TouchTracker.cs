/*
 * Backs the touch list by turning successive snapshots of the fingers that are down into phases
 * and movement. BeginFrame must run once before a frame's snapshots: it drops touches that ended,
 * resets the rest and records where each one starts. Apply may then run several times in the
 * frame, matching fingers by id against the same list.
 */
namespace Finora.Engine.Devices;

/// <summary>
/// Turns the finger snapshots a backend reports into per-frame touches with phases and deltas.
/// A finger that appears and lifts within one frame still shows Began, then Ended a frame later.
/// </summary>
internal sealed class TouchTracker
{
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _frameStart = new();
    /// <summary>
    /// Ids of fingers that lifted in the frame they began; BeginFrame turns them into Ended.
    /// </summary>
    private readonly HashSet<int> _endNextFrame = new();

    public int Count => _touches.Count;

    public Touch this[int index] => _touches[index];

    public Touch[] ToArray() => _touches.ToArray();

    /// <summary>True while some finger is down (not ended) in this frame.</summary>
    public bool AnyActive => _touches.Any(t => t.phase is not (TouchPhase.Ended or TouchPhase.Canceled));

    public void BeginFrame()
    {
        // Removal comes before the loop below, so a touch given Ended there stays visible for this
        // frame.
        _touches.RemoveAll(t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
        _frameStart.Clear();
        for (var i = 0; i < _touches.Count; i++)
        {
            var touch = _touches[i];
            touch.phase = _endNextFrame.Contains(touch.fingerId) ? TouchPhase.Ended : TouchPhase.Stationary;
            touch.deltaPosition = Vector2.zero;
            _frameStart[touch.fingerId] = touch.position;
            // Touch is a struct, so the edited copy has to be stored back.
            _touches[i] = touch;
        }
        _endNextFrame.Clear();
    }

    /// <summary>Applies the fingers now down (positions origin bottom-left); missing fingers end.</summary>
    public void Apply(IReadOnlyList<(int FingerId, Vector2 Position)> fingers)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            var touch = _touches[i];
            if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled || Contains(fingers, touch.fingerId)) continue;
            // Began is kept so that readers still see it this frame; the end waits in
            // _endNextFrame.
            if (touch.phase == TouchPhase.Began) _endNextFrame.Add(touch.fingerId);
            else touch.phase = TouchPhase.Ended;
            _touches[i] = touch;
        }
        foreach (var (fingerId, position) in fingers)
        {
            var index = _touches.FindIndex(t => t.fingerId == fingerId);
            if (index < 0)
            {
                _touches.Add(new Touch { fingerId = fingerId, position = position, phase = TouchPhase.Began, tapCount = 1 });
                _frameStart[fingerId] = position;
                continue;
            }
            // A finger that is back before the next frame cancels its postponed end.
            _endNextFrame.Remove(fingerId);
            var touch = _touches[index];
            touch.position = position;
            if (touch.phase != TouchPhase.Began)
            {
                // Movement is measured from the frame's start, not the last snapshot: x going 10,
                // 14, 20 within one frame gives a delta of 10, and returning to 10 gives
                // Stationary.
                var start = _frameStart.GetValueOrDefault(fingerId, position);
                touch.deltaPosition = position - start;
                touch.phase = position == start ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            _touches[index] = touch;
        }
    }

    public void Clear()
    {
        _touches.Clear();
        _frameStart.Clear();
        _endNextFrame.Clear();
    }

    private static bool Contains(IReadOnlyList<(int FingerId, Vector2 Position)> fingers, int fingerId)
    {
        foreach (var finger in fingers)
        {
            if (finger.FingerId == fingerId) return true;
        }
        return false;
    }
}
