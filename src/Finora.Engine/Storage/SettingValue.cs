namespace Finora.Engine.Storage;

/// <summary>Kind of value stored under a settings key.</summary>
internal enum SettingKind
{
    Int,
    Float,
    String,
}

/// <summary>One typed value of the settings store.</summary>
internal readonly record struct SettingValue(SettingKind Kind, long Int, float Float, string? Text)
{
    public static SettingValue Of(int value) => new(SettingKind.Int, value, 0, null);
    public static SettingValue Of(float value) => new(SettingKind.Float, 0, value, null);
    public static SettingValue Of(string value) => new(SettingKind.String, 0, 0, value);
}
