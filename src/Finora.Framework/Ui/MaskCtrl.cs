namespace Rk.Assets.Scripts.LuaCall;

/// <summary>
/// The shader-drawn guide mask: sets the hole properties of the image's material (see
/// <see cref="GuideMaskShader"/>) and points the object's <see cref="EventPenetrate"/> at the control under the hole.
/// An image still on the shared default material is given a guide mask material of its own first, so the
/// properties never land on the material every other graphic draws with.
/// </summary>
public class MaskCtrl : Behaviour
{
    public EventPenetrate? _eventPentrate;
    public Material? _maskMaterial;

    public override void Awake()
    {
        _eventPentrate = GetComponent<EventPenetrate>();
        if (GetComponent<Image>() is not { } image) return;
        if (ReferenceEquals(image.material, image.defaultMaterial)) image.material = GuideMaskShader.CreateMaterial();
        _maskMaterial = image.material;
    }

    public void SetEventTarget(GameObject? target)
    {
        if (_eventPentrate is not null) _eventPentrate.target = target;
    }

    public void ClearEventTarget(int i)
    {
        if (_eventPentrate is not null) _eventPentrate.target = null;
    }

    public void SetMaskRadius(int radius) => _maskMaterial?.SetInt("_Slider", radius);

    public void SetMaskType(int type) => _maskMaterial?.SetInt("_MaskType", type);

    public void SetMaskSize(int index, float x, float y, float z, float w) => _maskMaterial?.SetVector(GuideMaskShader.RectangleProperty(index), new Vector4(x, y, z, w));

    public void SetMaskPos(Vector2 pos) => _maskMaterial?.SetVector("_Center", new Vector4(pos.x, pos.y, 0f, 0f));
}
