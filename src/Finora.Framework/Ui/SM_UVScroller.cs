/// <summary>
/// Scrolls the main texture of the renderer's own material in slot <see cref="targetMaterialSlot"/> by
/// (<see cref="speedX"/>, <see cref="speedY"/>) per second. The offset wraps into [0, 1), which a repeating
/// texture draws the same, so it keeps its precision however long the scene runs. A slot the renderer does
/// not have is logged once and the behaviour turns itself off.
/// </summary>
public class SM_UVScroller : Behaviour
{
    public int targetMaterialSlot;
    public float speedX = 0.5f;
    public float speedY = 0.5f;
    public float timeWentX;
    public float timeWentY;
    public Renderer? renderer;

    public override void Start() => renderer = GetComponent<Renderer>();

    public override void Update()
    {
        var materials = renderer?.materials;
        if (materials is null || (uint)targetMaterialSlot >= (uint)materials.Length || materials[targetMaterialSlot] is null)
        {
            Debug.LogError($"SM_UVScroller: \"{name}\" has no material in slot {targetMaterialSlot} ({materials?.Length ?? 0} slots); scrolling stops");
            enabled = false;
            return;
        }
        timeWentY = Wrap(timeWentY + Time.deltaTime * speedY);
        timeWentX = Wrap(timeWentX + Time.deltaTime * speedX);
        materials[targetMaterialSlot].SetTextureOffset(Material.MainTexture, new Vector2(timeWentX, timeWentY));
    }

    private static float Wrap(float v) => v - MathF.Floor(v);
}
