namespace Pelo;

/// <summary>An integer screen rectangle; compared against float coordinates after conversion.</summary>
public class PRect
{
    public int min_x;
    public int max_x;
    public int min_y;
    public int max_y;

    /// <summary>Strictly inside in x and y.</summary>
    internal bool ContainsStrict(float x, float y) => min_x < x && x < max_x && min_y < y && y < max_y;
}
