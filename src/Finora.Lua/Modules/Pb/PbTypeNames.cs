namespace Finora.Lua.Modules.Pb;

/// <summary>Scalar type names, their wire types and their <c>pb.slice</c> / <c>pb.buffer</c> format letters.</summary>
internal static class PbTypeNames
{
    private static readonly string[] Names =
    [
        "", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string", "group",
        "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64",
    ];

    private static readonly char[] Letters = ['\0', 'F', 'f', 'I', 'U', 'i', 'X', 'x', 'b', 's', '\0', 's', 's', 'u', 'i', 'y', 'Y', 'j', 'J'];

    public static string Of(PbFieldType type) => (uint)type < (uint)Names.Length ? Names[(int)type] : "?";

    public static PbFieldType Parse(string name)
    {
        var i = Array.IndexOf(Names, name);
        return i > 0 ? (PbFieldType)i : PbFieldType.None;
    }

    /// <summary>The format letter of a field type name, or the type name of a letter; null for neither.</summary>
    public static string? Format(string name)
    {
        var type = Parse(name);
        if (type != PbFieldType.None) return Letters[(int)type] == '\0' ? null : Letters[(int)type].ToString();
        if (name.Length != 1) return null;
        // Letter back to a type name: the first type that writes with it ('s' is "string", 'i' "int32").
        for (var i = 1; i < Letters.Length; i++)
            if (Letters[i] == name[0]) return Names[i];
        return null;
    }

    public static int WireTypeOf(PbFieldType type) => type switch
    {
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => PbWire.Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => PbWire.Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => PbWire.Bytes,
        PbFieldType.Group => PbWire.StartGroup,
        _ => PbWire.Varint,
    };

    /// <summary>Types whose repeated fields may be packed.</summary>
    public static bool IsPackable(PbFieldType type) => type is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group or PbFieldType.None);

    public static bool Is64Bit(PbFieldType type) => type is PbFieldType.Int64 or PbFieldType.UInt64 or PbFieldType.Fixed64 or PbFieldType.SFixed64 or PbFieldType.SInt64;
}
