/*
 * Assembles three descriptor files that depend on one another in a line: pbt2.proto uses the Color
 * enum of pbt.proto, and pbt3.proto extends the message in pbt2.proto. Set serializes files into a
 * FileDescriptorSet in the order given, and All passes them with dependencies first. The scalar
 * table has two uses: it generates the fields of pbt.Scalars and answers NumberOf, so tests that
 * write raw tags agree with the schema.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Finora.Lua.Tests.Modules.Pb;

/// <summary>
/// Small schemas built as protoc would write them: pbt.proto (proto3: every scalar kind, nested, packed, map,
/// oneof, proto3 optional), pbt2.proto (proto2: explicit defaults, unpacked and packed lists, a group; imports
/// pbt.proto) and pbt3.proto (extends pbt2.Legacy).
/// </summary>
internal static class PbTestSchemas
{
    /// <summary>
    /// A field's number is the numeric value of its type, so double is 1 and sint64 is 18. As a
    /// type appears once, numbers can't clash; group, message and enum are missing, which leaves
    /// 10, 11 and 14 free.
    /// </summary>
    public static readonly (string Name, Type Type)[] ScalarFields =
    [
        ("d", Type.Double), ("f", Type.Float), ("i64", Type.Int64), ("u64", Type.Uint64), ("i32", Type.Int32),
        ("fx64", Type.Fixed64), ("fx32", Type.Fixed32), ("b", Type.Bool), ("s", Type.String), ("by", Type.Bytes),
        ("u32", Type.Uint32), ("sf32", Type.Sfixed32), ("sf64", Type.Sfixed64), ("s32", Type.Sint32), ("s64", Type.Sint64),
    ];

    /// <summary>Field number of a scalar field of pbt.Scalars: its type's number.</summary>
    public static int NumberOf(string name) => (int)ScalarFields.First(f => f.Name == name).Type;

    public static FileDescriptorProto Proto3()
    {
        var scalars = new DescriptorProto { Name = "Scalars" };
        foreach (var (name, type) in ScalarFields) scalars.Field.Add(Field(name, (int)type, type));
        // Takes 14, the number of the enum type itself, which the scalar table leaves unused. The
        // remaining fields start at 20, above the highest scalar type number.
        scalars.Field.Add(Field("e", 14, Type.Enum, ".pbt.Color"));
        // Refers to its own message, which lets a value nest to whatever depth a test wants.
        scalars.Field.Add(Field("nested", 20, Type.Message, ".pbt.Scalars"));
        // No packed option is given: proto3 packs repeated numeric fields by default, whereas the
        // strings of the next list can't be packed.
        scalars.Field.Add(Field("list", 21, Type.Int32, label: Label.Repeated));
        scalars.Field.Add(Field("names", 22, Type.String, label: Label.Repeated));
        scalars.Field.Add(Field("counts", 23, Type.Message, ".pbt.Scalars.CountsEntry", Label.Repeated));
        // The oneof argument is an index into OneofDecl, so 0 means "choice" and makes pick_a and
        // pick_b exclude each other.
        scalars.Field.Add(Field("pick_a", 30, Type.Int32, oneof: 0));
        scalars.Field.Add(Field("pick_b", 31, Type.String, oneof: 0));
        // A proto3 optional field is described as the sole member of a synthetic oneof, here index
        // 1, plus the Proto3Optional flag.
        var maybe = Field("maybe", 32, Type.Int32, oneof: 1);
        maybe.Proto3Optional = true;
        scalars.Field.Add(maybe);
        scalars.Field.Add(Field("items", 33, Type.Message, ".pbt.Item", Label.Repeated));
        scalars.Field.Add(Field("colors", 34, Type.Enum, ".pbt.Color", Label.Repeated));
        // The order of these two additions must match the indexes used above, and synthetic oneofs
        // have to follow the real ones.
        scalars.OneofDecl.Add(new OneofDescriptorProto { Name = "choice" });
        scalars.OneofDecl.Add(new OneofDescriptorProto { Name = "_maybe" });
        // The MapEntry option is what makes counts a map instead of a plain list of key and value
        // messages.
        scalars.NestedType.Add(new DescriptorProto
        {
            Name = "CountsEntry",
            Field = { Field("key", 1, Type.String), Field("value", 2, Type.Int32) },
            Options = new MessageOptions { MapEntry = true },
        });
        var file = new FileDescriptorProto
        {
            Name = "pbt.proto",
            Package = "pbt",
            Syntax = "proto3",
            MessageType = { scalars, new DescriptorProto { Name = "Item", Field = { Field("id", 1, Type.Int32), Field("label", 2, Type.String) } } },
            EnumType =
            {
                new EnumDescriptorProto
                {
                    Name = "Color",
                    Value = { new EnumValueDescriptorProto { Name = "NONE", Number = 0 }, new EnumValueDescriptorProto { Name = "RED", Number = 1 }, new EnumValueDescriptorProto { Name = "BLUE", Number = 2 } },
                },
            },
        };
        return file;
    }

    public static FileDescriptorProto Proto2()
    {
        // Defaults are stored as text. The bytes default is C-escaped, so the descriptor holds
        // \001x, meaning byte 1 followed by x. The default of big is -(2^53 + 1), which a double
        // can't hold exactly. The lists plain and packed differ in their wire form alone, and the
        // extension range excludes its end, covering 100 to 199.
        var legacy = new DescriptorProto
        {
            Name = "Legacy",
            Field =
            {
                Field("hp", 1, Type.Int32, defaultValue: "100"),
                Field("name", 2, Type.String, defaultValue: "carp"),
                Field("color", 3, Type.Enum, ".pbt.Color", defaultValue: "BLUE"),
                Field("speed", 4, Type.Double, defaultValue: "1.5"),
                Field("alive", 5, Type.Bool, defaultValue: "true"),
                Field("tag", 6, Type.Bytes, defaultValue: "\\001x"),
                Field("big", 7, Type.Int64, defaultValue: "-9007199254740993"),
                Field("plain", 8, Type.Int32, label: Label.Repeated),
                Field("packed", 9, Type.Int32, label: Label.Repeated, packed: true),
                Field("count", 10, Type.Int32),
                Field("req", 11, Type.Int32, label: Label.Required),
                Field("bag", 12, Type.Group, ".pbt2.Legacy.Bag"),
            },
            NestedType = { new DescriptorProto { Name = "Bag", Field = { Field("n", 1, Type.Int32) } } },
            ExtensionRange = { new DescriptorProto.Types.ExtensionRange { Start = 100, End = 200 } },
        };
        // An unset Syntax means proto2. The dependency is needed because color uses an enum from
        // pbt.proto.
        return new FileDescriptorProto
        {
            Name = "pbt2.proto",
            Package = "pbt2",
            Dependency = { "pbt.proto" },
            MessageType = { legacy },
        };
    }

    /// <summary>
    /// Both extensions are declared at file level, outside a message, and their numbers fall in the
    /// range that Legacy opens from 100.
    /// </summary>
    public static FileDescriptorProto Proto2Extensions() => new()
    {
        Name = "pbt3.proto",
        Package = "pbt3",
        Dependency = { "pbt2.proto" },
        Extension =
        {
            Extend(Field("bonus", 100, Type.Int32), ".pbt2.Legacy"),
            Extend(Field("note", 101, Type.String), ".pbt2.Legacy"),
        },
    };

    /// <summary>
    /// Yields the binary form that protoc writes as a descriptor set. The files keep their argument
    /// order, which matters to a reader that resolves names as it goes.
    /// </summary>
    public static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    /// <summary>All three files, in dependency order.</summary>
    public static byte[] All() => Set(Proto3(), Proto2(), Proto2Extensions());

    /// <summary>
    /// Changes the field it is given and returns that same object, so pass a newly built one.
    /// </summary>
    private static FieldDescriptorProto Extend(FieldDescriptorProto field, string extendee)
    {
        field.Extendee = extendee;
        return field;
    }

    /// <summary>
    /// The oneof default is -1 because 0 is a valid index. Default text and the packed option stay
    /// unset unless given, so their absence can be told apart from an explicit value.
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null, Label label = Label.Optional,
        int oneof = -1, string? defaultValue = null, bool? packed = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
        if (typeName != null) f.TypeName = typeName;
        if (oneof >= 0) f.OneofIndex = oneof;
        if (defaultValue != null) f.DefaultValue = defaultValue;
        if (packed != null) f.Options = new FieldOptions { Packed = packed.Value };
        return f;
    }
}
