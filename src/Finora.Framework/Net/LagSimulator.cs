using System.Collections;
using System.Diagnostics;
using Finora.Engine;

namespace Pelo;

/// <summary>Debugging aid: pressing <see cref="triggerKey"/> stalls the main thread for <see cref="lagDuration"/> seconds of real time.</summary>
public class LagSimulator : Behaviour
{
    public KeyCode triggerKey = KeyCode.L;
    public float lagDuration = 0.5f;
    public bool isLagging;

    public override void Update()
    {
        if (Input.GetKeyDown(triggerKey) && !isLagging) StartFrameTask(Lag());
    }

    private IEnumerator Lag()
    {
        isLagging = true;
        // A real stall: the wall clock, not the engine's (possibly stepped) real-time clock.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < lagDuration)
        {
        }
        isLagging = false;
        yield return null;
    }
}
