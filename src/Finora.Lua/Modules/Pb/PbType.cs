using System.Text;

namespace Finora.Lua.Modules.Pb;

/// <summary>Field types as descriptors number them.</summary>
internal enum PbFieldType
{
    None = 0, Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16,
    SInt32 = 17, SInt64 = 18,
}

/// <summary>A loaded message or enum type. The object stays the same when its file is loaded again.</summary>
internal sealed class PbType
{
    public PbType(string name, int slot)
    {
        Name = name;
        NameUtf8 = Encoding.UTF8.GetBytes(name);
        Slot = slot;
        var dot = name.LastIndexOf('.');
        BaseName = dot < 0 ? name : name[(dot + 1)..];
    }

    /// <summary>Full name with the leading dot: ".pkg.Msg".</summary>
    public string Name { get; }
    public byte[] NameUtf8 { get; }
    public string BaseName { get; }
    /// <summary>Index of the type's Lua values (hooks, defaults) in its database.</summary>
    public int Slot { get; }

    /// <summary>Position in the database's type order (for the <c>pb.types</c> iterator).</summary>
    public int Order;
    public bool IsEnum;
    public bool IsMapEntry;
    public bool IsProto3;
    public string File = "";

    /// <summary>Fields (extensions included) in field-number order.</summary>
    public PbField[] Fields = [];
    public Dictionary<string, PbField> FieldsByName = new(StringComparer.Ordinal);
    public string[] Oneofs = [];
    private PbField?[] _byNumber = [];
    private Dictionary<int, PbField>? _byLargeNumber;

    /// <summary>Enum values in declaration order; names by number (the first name of an aliased number).</summary>
    public PbEnumValue[] Values = [];
    public Dictionary<string, int> ValueByName = new(StringComparer.Ordinal);
    public Dictionary<int, PbEnumValue> ValueByNumber = new();

    public string Kind => IsEnum ? "enum" : IsMapEntry ? "map" : "message";

    public PbField? FieldByNumber(int number)
    {
        if ((uint)number < (uint)_byNumber.Length) return _byNumber[number];
        return _byLargeNumber != null && _byLargeNumber.TryGetValue(number, out var f) ? f : null;
    }

    /// <summary>Sorts the fields and fills the lookups after a (re)load.</summary>
    public void Index(List<PbField> fields)
    {
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        Fields = [.. fields];
        FieldsByName = new Dictionary<string, PbField>(StringComparer.Ordinal);
        var max = 0;
        for (var i = 0; i < Fields.Length; i++)
        {
            Fields[i].Index = i;
            FieldsByName.TryAdd(Fields[i].Name, Fields[i]);
            if (Fields[i].Number <= 1024) max = Math.Max(max, Fields[i].Number);
        }
        _byNumber = new PbField?[max + 1];
        _byLargeNumber = null;
        foreach (var f in Fields)
        {
            if (f.Number <= 1024) _byNumber[f.Number] = f;
            else (_byLargeNumber ??= new Dictionary<int, PbField>())[f.Number] = f;
        }
    }

    public void IndexValues(List<PbEnumValue> values)
    {
        Values = [.. values];
        ValueByName = new Dictionary<string, int>(StringComparer.Ordinal);
        ValueByNumber = new Dictionary<int, PbEnumValue>();
        foreach (var v in Values)
        {
            ValueByName.TryAdd(v.Name, v.Number);
            ValueByNumber.TryAdd(v.Number, v);
        }
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}

/// <summary>One value of an enum type.</summary>
internal sealed record PbEnumValue(string Name, int Number)
{
    public byte[] NameUtf8 { get; } = Encoding.UTF8.GetBytes(Name);
}

/// <summary>A field of a message type (or an extension of it).</summary>
internal sealed class PbField
{
    public PbField(PbType owner, string name, int number)
    {
        Owner = owner;
        Name = name;
        NameUtf8 = Encoding.UTF8.GetBytes(name);
        Number = number;
    }

    public PbType Owner { get; }
    public string Name { get; }
    public byte[] NameUtf8 { get; }
    public int Number { get; }
    public int Index;

    public PbFieldType Type;
    /// <summary>The message or enum type of the field; null when not loaded (<see cref="TypeName"/> names it).</summary>
    public PbType? Target;
    public string? TypeName;
    public bool Repeated;
    public bool Packed;
    /// <summary>False for proto3 singular fields outside a oneof: those are left out when at their zero value.</summary>
    public bool HasPresence;
    public int OneofIndex = -1;
    /// <summary>The oneof the decoded table names the set field in (not the synthetic oneof of a proto3 optional field).</summary>
    public string? OneofName
    {
        get => _oneofName;
        set
        {
            _oneofName = value;
            OneofNameUtf8 = value == null ? null : Encoding.UTF8.GetBytes(value);
        }
    }
    private string? _oneofName;
    public byte[]? OneofNameUtf8 { get; private set; }
    /// <summary>The explicit default as the schema writes it.</summary>
    public string? DefaultText;
    public bool IsExtension;

    public bool IsMap => Repeated && Target is { IsMapEntry: true };

    /// <summary>Scalar type name ("int32", ...) or the full name of the message or enum type.</summary>
    public string TypeLabel => Type is PbFieldType.Message or PbFieldType.Enum or PbFieldType.Group ? TypeName ?? "?" : PbTypeNames.Of(Type);

    public string Label => !Repeated ? "optional" : Packed ? "packed" : "repeated";

    /// <summary>Wire type of one value of the field.</summary>
    public int WireType => PbTypeNames.WireTypeOf(Type);

    /// <summary>".pkg.Msg.field", for messages.</summary>
    public string FullName => Owner.Name + "." + Name;
}
