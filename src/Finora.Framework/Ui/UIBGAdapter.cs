using System.Globalization;

/// <summary>Scales a background up so that it still covers screens wider than its artwork (<see cref="BGMaxWidth"/> at <see cref="ResolutionHeight"/>).</summary>
public class UIBGAdapter : Behaviour
{
    public float ResolutionHeight = 1080f;

    /// <summary>The design width; the fit does not use it.</summary>
    public float ResolutionWidth = 1920f;

    public float BGMaxWidth = 2340f;

    public override void Start() => UpdateBGResolution();

    public void UpdateBGResolution()
    {
        var a = BGMaxWidth / ResolutionHeight;
        var s = (float)Screen.width / Screen.height;
        if (a < s)
        {
            var h = ResolutionHeight / Screen.height;
            var scale = h * Screen.width / BGMaxWidth;
            transform.localScale = new Vector3(scale, scale, scale);
            Debug.Log(Join(a, s, scale, h));
        }
        else Debug.Log(Join(a, s));
        Debug.Log(Join(Screen.width, Screen.height));
    }

    private static string Join(params float[] values) => string.Join("|", values.Select(v => v.ToString(CultureInfo.InvariantCulture)));
}
