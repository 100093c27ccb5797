/*
 * Builds protobuf schema descriptors in memory, with no .proto source or compiler involved. A
 * public method returns a fresh file descriptor per call, assembled from the private helpers for
 * fields, enums and map entries. Types refer to one another by fully qualified names with a
 * leading dot, and nothing here checks that such a name resolves or that a default fits its type.
 * All turns pe.proto and p3.proto into one serialized set through PbTestSchemas.Set; the haunt and
 * ghost files stay out of it, so a caller loads them separately and chooses their order.
 */
using Google.Protobuf.Reflection;
using static Google.Protobuf.Reflection.FieldDescriptorProto.Types;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Finora.Lua.Tests.Modules.Pb;

/// <summary>
/// The schemas the module's exact behaviours are stated with: pe.proto (proto2, no package: Pe, Ph, the enums
/// Ty, Co and Al, a typeless field, a default chain, proto2 defaults, a map alone), p3.proto (proto3, package
/// p3), haunt.proto (refers to .Ghost before it loads) and ghost.proto (defines it).
/// </summary>
internal static class PbRuleSchemas
{
    /// <summary>
    /// Syntax and Package stay unset, which makes this a proto2 file whose types sit at the root,
    /// hence names such as ".Ph" and ".Co".
    /// </summary>
    public static FileDescriptorProto Pe()
    {
        // The packed flag on pk is explicit because proto2 lists are unpacked by default. The map
        // m and the group bag both need a nested message, since a descriptor expresses them as
        // message-like fields that point at one.
        var pe = new DescriptorProto
        {
            Name = "Pe",
            Field =
            {
                Field("name", 1, Type.String), Field("age", 2, Type.Int32), Field("c", 4, Type.Message, ".Ph", Label.Repeated),
                Field("pk", 5, Type.Int64, label: Label.Repeated, packed: true), Field("m", 6, Type.Message, ".Pe.MEntry", Label.Repeated),
                Field("color", 7, Type.Enum, ".Co"), Field("u", 8, Type.Uint64), Field("ty", 9, Type.Enum, ".Ty"),
                Field("al", 10, Type.Enum, ".Al"), Field("bag", 11, Type.Group, ".Pe.Bag"),
            },
            NestedType = { Entry("MEntry", Type.String, Type.Int32), new DescriptorProto { Name = "Bag", Field = { Field("n", 1, Type.Int32) } } },
        };
        var ph = new DescriptorProto { Name = "Ph", Field = { Field("num", 1, Type.String), Field("type", 2, Type.Enum, ".Ty") } };
        // Built without the Field helper, which sets a type unconditionally; here the type has to
        // stay absent.
        var tu = new DescriptorProto { Name = "Tu", Field = { new FieldDescriptorProto { Name = "tu", Number = 1, Label = Label.Optional } } };
        // Links N1 to N2, N2 to N3 and N3 to N4: index 0 gives ".N2" and index 2 gives ".N4", the
        // empty message added below that ends the chain.
        var chain = new[] { "N1", "N2", "N3" }.Select((n, i) => new DescriptorProto { Name = n, Field = { Field("nest", 1, Type.Message, ".N" + (i + 2)) } });
        // Defaults are plain text in a descriptor, so "foo" for a bool and "x" for an int32 can be
        // stored beside the well-formed ones. An enum default is the value's name, and plain has
        // none to compare with.
        var d2 = new DescriptorProto
        {
            Name = "D2",
            Field =
            {
                Field("ok", 1, Type.Bool, defaultValue: "foo"), Field("yes", 2, Type.Bool, defaultValue: "true"),
                Field("n", 3, Type.Int32, defaultValue: "7"), Field("bad", 4, Type.Int32, defaultValue: "x"), Field("plain", 5, Type.Int32),
                Field("co", 6, Type.Enum, ".Co", defaultValue: "WHITE"),
            },
        };
        var mapOnly = new DescriptorProto { Name = "MapOnly", Field = { Field("m", 1, Type.Message, ".MapOnly.MEntry", Label.Repeated) }, NestedType = { Entry("MEntry", Type.String, Type.Int32) } };
        // Al gives the number 1 two names, so ONE and FIRST encode alike and a lookup from number
        // to name has two candidates. Ty has no value numbered 0.
        var file = new FileDescriptorProto
        {
            Name = "pe.proto",
            MessageType = { pe, ph, tu, d2, mapOnly, new DescriptorProto { Name = "N4" } },
            EnumType = { Enum("Ty", ("HOME", 1), ("WORK", 2)), Enum("Co", ("BLACK", 0), ("WHITE", 1)), Enum("Al", ("ZERO", 0), ("ONE", 1), ("FIRST", 1)) },
        };
        file.MessageType.Add(chain);
        return file;
    }

    /// <summary>
    /// Ty starts at 1 here too, so the proto3 zero default of t matches no enum name.
    /// </summary>
    public static FileDescriptorProto P3() => new()
    {
        Name = "p3.proto",
        Package = "p3",
        Syntax = "proto3",
        MessageType =
        {
            new DescriptorProto
            {
                Name = "P3",
                Field =
                {
                    Field("t", 1, Type.Enum, ".p3.Ty"), Field("n", 2, Type.Int32), Field("list", 3, Type.Int32, label: Label.Repeated),
                    Field("m", 4, Type.Message, ".p3.P3.MEntry", Label.Repeated), Field("sub", 5, Type.Message, ".p3.Sub"),
                    Field("subs", 6, Type.Message, ".p3.Sub", Label.Repeated), Field("s", 7, Type.String),
                },
                NestedType = { Entry("MEntry", Type.String, Type.Int32) },
            },
            new DescriptorProto { Name = "Sub", Field = { Field("x", 1, Type.Int32) } },
        },
        EnumType = { Enum("Ty", ("HOME", 1), ("WORK", 2)) },
    };

    /// <summary>
    /// Names .Ghost without listing ghost.proto as a dependency, so the reference stays open until
    /// that file is loaded.
    /// </summary>
    public static FileDescriptorProto Haunt() => new()
    {
        Name = "haunt.proto",
        MessageType = { new DescriptorProto { Name = "Haunt", Field = { Field("g", 1, Type.Message, ".Ghost"), Field("o", 2, Type.Int32) } } },
    };

    public static FileDescriptorProto Ghost() => new()
    {
        Name = "ghost.proto",
        MessageType = { new DescriptorProto { Name = "Ghost", Field = { Field("x", 1, Type.Int32) } } },
    };

    /// <summary>pe.proto and p3.proto.</summary>
    public static byte[] All() => PbTestSchemas.Set(Pe(), P3());

    /// <summary>
    /// A map is a repeated field of a nested message marked MapEntry, with the key as field 1 and
    /// the value as field 2. No type name is passed on, so this helper suits scalar keys and
    /// values.
    /// </summary>
    private static DescriptorProto Entry(string name, Type key, Type value) => new()
    {
        Name = name,
        Field = { Field("key", 1, key), Field("value", 2, value) },
        Options = new MessageOptions { MapEntry = true },
    };

    private static EnumDescriptorProto Enum(string name, params (string Name, int Number)[] values)
    {
        var e = new EnumDescriptorProto { Name = name };
        foreach (var (n, v) in values) e.Value.Add(new EnumValueDescriptorProto { Name = n, Number = v });
        return e;
    }

    /// <summary>
    /// Optional parts are assigned only when given, because a descriptor distinguishes an unset
    /// default or packed option from one set to an empty or false value.
    /// </summary>
    private static FieldDescriptorProto Field(string name, int number, Type type, string? typeName = null, Label label = Label.Optional,
        string? defaultValue = null, bool? packed = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
        if (typeName != null) f.TypeName = typeName;
        if (defaultValue != null) f.DefaultValue = defaultValue;
        if (packed != null) f.Options = new FieldOptions { Packed = packed.Value };
        return f;
    }
}
