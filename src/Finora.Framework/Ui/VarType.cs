/// <summary>What a <see cref="VarData"/> holds; each kind has one value slot (none for <see cref="CMultiProgressBar"/>).</summary>
public enum VarType : byte
{
    GameObject = 0,
    Transform = 1,
    Image = 2,
    Text = 3,
    Button = 4,
    TMP_InputField = 5,
    Toggle = 6,
    Slider = 7,
    CMultiProgressBar = 8,
}
