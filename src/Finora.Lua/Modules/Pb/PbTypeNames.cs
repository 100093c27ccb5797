using System.Runtime.CompilerServices;
namespace Finora.Lua.Modules.Pb;

/// <summary>Field type names, their wire types, wire names and the format letters of <c>pb.typefmt</c>, slices and buffers.</summary>
internal static class PbTypeNames
{
    private static readonly string[] Names =
    [
        "<unknown>", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string", "group",
        "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64",
    ];

    /// <summary>The format letter of each type, by type number.</summary>
    public const string Letters = "!FfIUiXxbtgSsuvyYjJ";

    private static readonly string[] WireNames = ["varint", "64bit", "bytes", "gstart", "gend", "32bit"];

    public static string Of(PbFieldType type) => (uint)type < (uint)Names.Length ? Names[(int)type] : "<unknown>";

    public static string Wire(int wireType) => (uint)wireType < (uint)WireNames.Length ? WireNames[wireType] : "<unknown>";

    /// <summary>
    /// pb.typefmt: a letter gives its type name, a type name (but "message") its letter, a wire name its raw
    /// letter (v, q, s, d); "!" for anything else. The id is the type (or wire type) number, -1 for "!".
    /// </summary>
    public static (string Result, int Id) Format(string name)
    {
        if (name.Length == 1)
        {
            var i = Letters.IndexOf(name[0], 1);
            return i > 0 ? (Names[i], i) : ("!", -1);
        }
        // "message" is no type name here: a message type is named by its own full name.
        var type = Array.IndexOf(Names, name);
        if (type > 0 && type != (int)PbFieldType.Message) return (Letters[type].ToString(), type);
        return name switch
        {
            "varint" => ("v", PbWire.Varint),
            "64bit" => ("q", PbWire.Fixed64),
            "bytes" => ("s", PbWire.Bytes),
            "32bit" => ("d", PbWire.Fixed32),
            _ => ("!", -1),
        };
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int WireTypeOf(PbFieldType type) => (uint)type < (uint)WireTypes.Length ? WireTypes[(int)type] : PbWire.Varint;

    // By PbFieldType: fixed64 (1), fixed32 (5), bytes (2), start group (3), else varint (0).
    private static ReadOnlySpan<byte> WireTypes => [0, 1, 5, 0, 0, 0, 1, 5, 0, 2, 3, 2, 2, 0, 0, 5, 1, 0, 0];

    /// <summary>Types whose repeated fields may be packed.</summary>
    public static bool IsPackable(PbFieldType type) => type is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group or PbFieldType.None);

    public static bool Is64Bit(PbFieldType type) => type is PbFieldType.Int64 or PbFieldType.UInt64 or PbFieldType.Fixed64 or PbFieldType.SFixed64 or PbFieldType.SInt64;

    public static bool IsUnsigned(PbFieldType type) => type is PbFieldType.UInt64 or PbFieldType.Fixed64 or PbFieldType.UInt32 or PbFieldType.Fixed32;
}
