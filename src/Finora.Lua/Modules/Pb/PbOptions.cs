namespace Finora.Lua.Modules.Pb;

/// <summary>How decoded 64-bit values that do not fit a Lua number exactly come back.</summary>
internal enum PbInt64Mode { Number, String, HexString }

/// <summary>Which defaults a decoded table gets.</summary>
internal enum PbDefaultsMode { Auto, None, Copy, Metatable }

/// <summary>The options <c>pb.option</c> sets, per Lua state.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName = true;
    public PbInt64Mode Int64 = PbInt64Mode.Number;
    public PbDefaultsMode Defaults = PbDefaultsMode.Auto;
    public bool DecodeHooks;
    public bool EncodeHooks;
    public bool EncodeDefaults;
    public bool DefaultArray;
    public bool DefaultMessage;
    public bool EncodeOrder;

    /// <summary>Sets the option of a name; false when there is no such option.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = PbInt64Mode.Number; break;
            case "int64_as_string": Int64 = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64 = PbInt64Mode.HexString; break;
            case "auto_default_values": Defaults = PbDefaultsMode.Auto; break;
            case "no_default_values": Defaults = PbDefaultsMode.None; break;
            case "use_default_values": Defaults = PbDefaultsMode.Copy; break;
            case "use_default_metatable": Defaults = PbDefaultsMode.Metatable; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DefaultArray = true; break;
            case "no_decode_default_array": DefaultArray = false; break;
            case "decode_default_message": DefaultMessage = true; break;
            case "no_decode_default_message": DefaultMessage = false; break;
            // Fields are always written in field-number order, so both are accepted and change nothing.
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            default: return false;
        }
        return true;
    }
}
