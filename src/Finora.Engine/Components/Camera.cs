using Finora.Engine.Rendering;

namespace Finora.Engine.Components;

/// <summary>
/// An orthographic camera. <see cref="orthographicSize"/> is half the visible height in world
/// units (540: the 1080-pixel design height). Screen points have their origin bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Enabled = new();
    private float _orthographicSize = CameraView.DefaultOrthographicSize;

    /// <summary>Always true: the engine draws 2D orthographically.</summary>
    public bool orthographic
    {
        get => true;
        set
        {
            if (!value) Debug.LogWarning("only orthographic cameras are supported");
        }
    }

    public float orthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "orthographicSize must be positive");
            _orthographicSize = value;
        }
    }

    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Cameras draw in increasing depth; the lowest one's background clears the frame.</summary>
    public float depth { get; set; }

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask { get; set; } = -1;

    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => (float)Screen.width / Screen.height;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Enabled)
            {
                if (c.gameObject.CompareTag("MainCamera")) return c;
            }
            return Enabled.Count > 0 ? Enabled[0] : null;
        }
    }

    public static int allCamerasCount => Enabled.Count;

    public static Camera[] allCameras => Enabled.ToArray();

    /// <summary>Enabled cameras in enabling order (the live list).</summary>
    internal static List<Camera> EnabledCameras => Enabled;

    internal static void ResetRegistry() => Enabled.Clear();

    /// <summary>The view for a screen of the given size.</summary>
    public CameraView GetView(int width, int height) => new(transform.position, transform.rotation, _orthographicSize, width, height);

    private CameraView View => GetView(Screen.width, Screen.height);

    /// <summary>World to screen pixels (origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => View.WorldToScreen(position);

    /// <summary>Screen pixels (origin bottom-left) to world; z of the input is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => View.ScreenToWorld(position);

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var s = WorldToScreenPoint(position);
        return new Vector3(s.x / pixelWidth, s.y / pixelHeight, s.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position) =>
        ScreenToWorldPoint(new Vector3(position.x * pixelWidth, position.y * pixelHeight, position.z));

    public Vector3 ScreenToViewportPoint(Vector3 position) => new(position.x / pixelWidth, position.y / pixelHeight, position.z);

    public Vector3 ViewportToScreenPoint(Vector3 position) => new(position.x * pixelWidth, position.y * pixelHeight, position.z);

    internal override void OnEngineEnable()
    {
        if (!Enabled.Contains(this)) Enabled.Add(this);
    }

    internal override void OnEngineDisable() => Enabled.Remove(this);
}
