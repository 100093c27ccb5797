using System.Text;

namespace Finora.Lua.Modules.Pb;

/// <summary>Field types as descriptors number them.</summary>
internal enum PbFieldType
{
    None = 0, Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16,
    SInt32 = 17, SInt64 = 18,
}

/// <summary>
/// A message or enum type of a database, by full name. The object stays the same while the database lives: a
/// field keeps its type through a clear and a later load, and a type referred to before it is loaded is a
/// live, empty placeholder until its definition merges in.
/// </summary>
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
    /// <summary>In the database (loaded or a placeholder); false after <c>pb.clear(type)</c>.</summary>
    public bool Live;

    /// <summary>Fields (extensions included) in field-number order.</summary>
    public PbField[] Fields = [];
    public Dictionary<string, PbField> FieldsByName = new(StringComparer.Ordinal);
    private PbField?[] _byNumber = [];
    private Dictionary<int, PbField>? _byLargeNumber;

    /// <summary>Enum values in declaration order; names by number (the last name declared for an aliased number).</summary>
    public PbEnumValue[] Values = [];
    /// <summary>One value per number (the name declared last), for the <c>pb.fields</c> loop.</summary>
    public PbEnumValue[] UniqueValues = [];
    public Dictionary<string, int> ValueByName = new(StringComparer.Ordinal);
    public Dictionary<int, PbEnumValue> ValueByNumber = new();

    public string Kind => IsEnum ? "enum" : IsMapEntry ? "map" : "message";

    public PbField? FieldByNumber(int number)
    {
        if ((uint)number < (uint)_byNumber.Length) return _byNumber[number];
        return _byLargeNumber != null && _byLargeNumber.TryGetValue(number, out var f) ? f : null;
    }

    /// <summary>Merges fields in: an existing field with the same name or number is replaced.</summary>
    public void Merge(IEnumerable<PbField> added)
    {
        var fields = new List<PbField>(Fields);
        foreach (var f in added)
        {
            fields.RemoveAll(o => o.Number == f.Number || o.Name == f.Name);
            fields.Add(f);
        }
        Index(fields);
    }

    /// <summary>Merges enum values in: a value with the same name is replaced.</summary>
    public void MergeValues(IEnumerable<PbEnumValue> added)
    {
        var values = new List<PbEnumValue>(Values);
        foreach (var v in added)
        {
            values.RemoveAll(o => o.Name == v.Name);
            values.Add(v);
        }
        IndexValues(values);
    }

    /// <summary>Empties the type (it was cleared, or is about to be defined from scratch).</summary>
    public void Reset()
    {
        Index([]);
        IndexValues([]);
    }

    /// <summary>Sorts the fields and fills the lookups.</summary>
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
            ValueByName[v.Name] = v.Number;
            ValueByNumber[v.Number] = v;
        }
        UniqueValues = [.. ValueByNumber.Values];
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
    /// <summary>The message or enum type of the field (a placeholder until it loads); null for scalars.</summary>
    public PbType? Target;
    public bool Repeated;
    public bool Packed;
    /// <summary>Members of a oneof and messages are written whatever their value; others are left out at their default.</summary>
    public bool HasPresence => OneofIndex >= 0 || Type is PbFieldType.Message or PbFieldType.Group;
    public int OneofIndex = -1;
    /// <summary>The oneof as declared (a proto3 optional field's synthetic one included), for <c>pb.field</c>.</summary>
    public string? OneofDeclared;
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

    // The default as the encoder compares values with it (zero without an explicit default): the wire bits
    // of integer kinds, bools and enums, the number of floating kinds, the bytes of strings.
    public ulong DefaultWire;
    public double DefaultReal;
    public byte[] DefaultData = [];

    public bool IsMap => Repeated && Target is { IsMapEntry: true };

    /// <summary>Scalar type name ("int32", ...), the full name of the message or enum type, or "&lt;unknown&gt;".</summary>
    public string TypeLabel => Target != null ? Target.Name : PbTypeNames.Of(Type);

    public string Label => !Repeated ? "optional" : Packed ? "packed" : "repeated";

    /// <summary>Wire type of one value of the field.</summary>
    public int WireType => PbTypeNames.WireTypeOf(Type);

    /// <summary>".pkg.Msg.field", for messages.</summary>
    public string FullName => Owner.Name + "." + Name;
}
