/// <summary>
/// Makes the parent's canvas scaler match height on screens at least a whole aspect step wider than the design
/// (<see cref="width"/> : <see cref="height"/>, in whole numbers), width otherwise. A parent without a canvas
/// scaler is logged and left alone.
/// </summary>
public class Adaptation : Behaviour
{
    public int width = 1920;
    public int height = 1080;
    public AdaptationType type = AdaptationType.Finora;

    public override void Start()
    {
        var parent = transform.parent;
        if (parent is null)
        {
            Debug.LogError($"{name}没有parent");
            return;
        }
        var scaler = parent.GetComponent<CanvasScaler>();
        if (scaler is null)
        {
            Debug.LogError($"Adaptation: \"{name}\": its parent \"{parent.name}\" has no CanvasScaler; nothing is adapted");
            return;
        }
        if (type != AdaptationType.Finora) return;
        var difference = Screen.width / Screen.height - width / height;
        scaler.matchWidthOrHeight = difference <= 0 ? 0f : 1f;
    }
}
