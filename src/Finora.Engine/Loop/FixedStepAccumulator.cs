namespace Finora.Engine.Loop;

/// <summary>Turns frame times into a whole number of fixed steps, carrying the remainder over.</summary>
internal sealed class FixedStepAccumulator
{
    private double _accumulated;

    /// <summary>Time waiting for the next step.</summary>
    public double Remainder => _accumulated;

    public void Reset() => _accumulated = 0;

    /// <summary>Adds a frame's scaled time and returns how many steps to run now (at most <paramref name="maxSteps"/>).</summary>
    public int Add(double scaledDelta, double step, int maxSteps)
    {
        _accumulated += scaledDelta;
        var steps = 0;
        while (_accumulated + Time.Tolerance >= step && steps < maxSteps)
        {
            _accumulated -= step;
            steps++;
        }
        if (_accumulated < 0) _accumulated = 0;
        if (steps == maxSteps && _accumulated >= step) _accumulated %= step;
        return steps;
    }
}
