using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Finora.Lua.Modules.Pb;

/// <summary>
/// A type database (the Lua <c>pb.State</c>): the files loaded so far and the message and enum types they
/// define, by full name. Files load one at a time or in sets, in any order: names are resolved across every
/// loaded file, so a file may use types of a file loaded earlier; loading a file again replaces its types.
/// </summary>
public sealed class PbDatabase
{
    private readonly Dictionary<string, FileDescriptorProto> _files = new(StringComparer.Ordinal);
    private readonly List<string> _fileOrder = [];
    private readonly Dictionary<string, PbType> _known = new(StringComparer.Ordinal);
    private readonly HashSet<string> _cleared = new(StringComparer.Ordinal);
    private Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _lookup;
    private List<PbType> _order = [];
    private readonly Lock _gate = new();

    /// <summary>The database every Lua state shares after <c>pb.unsafe.use("global")</c>.</summary>
    public static PbDatabase Global { get; } = new();

    public PbDatabase() => _lookup = _types.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Changes on every load and clear (cached type references check it).</summary>
    public int Generation { get; private set; }

    /// <summary>Number of loaded types.</summary>
    public int Count => _types.Count;

    internal IReadOnlyList<PbType> Types => _order;

    /// <summary>
    /// Loads a serialized FileDescriptorSet: (true, bytes read) or (false, offset of the file that failed).
    /// A file that fails leaves the database as it was (the overload with a reason says what was wrong).
    /// </summary>
    public (bool Ok, int Offset) Load(ReadOnlySpan<byte> set) => Load(set, out _);

    /// <inheritdoc cref="Load(ReadOnlySpan{byte})"/>
    public (bool Ok, int Offset) Load(ReadOnlySpan<byte> set, out string? reason)
    {
        reason = null;
        var files = new List<FileDescriptorProto>();
        var reader = new ReadOnlySpanReader(set);
        while (!reader.AtEnd)
        {
            var start = reader.Pos;
            reason = $"the bytes at offset {start} are not part of a FileDescriptorSet";
            if (!reader.TryTag(out var number, out var wireType)) return (false, start);
            if (number == 1 && wireType == PbWire.Bytes)
            {
                if (!reader.TryBytes(out var file)) return (false, start);
                try
                {
                    files.Add(FileDescriptorProto.Parser.ParseFrom(file));
                }
                catch (InvalidProtocolBufferException e)
                {
                    reason = $"the file at offset {start} is not a FileDescriptorProto: {e.Message}";
                    return (false, start);
                }
            }
            else if (!reader.TrySkip(wireType)) return (false, start);
            reason = null;
        }
        lock (_gate)
        {
            foreach (var file in files)
            {
                if (!_files.ContainsKey(file.Name)) _fileOrder.Add(file.Name);
                _files[file.Name] = file;
                foreach (var name in TypeNamesOf(file)) _cleared.Remove(name);
            }
            Rebuild();
        }
        return (true, set.Length);
    }

    /// <summary>Forgets every type.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _files.Clear();
            _fileOrder.Clear();
            _cleared.Clear();
            Rebuild();
        }
    }

    /// <summary>Forgets one type (until a file defining it loads again); false when it is not loaded.</summary>
    public bool Clear(string name)
    {
        lock (_gate)
        {
            var type = Find(name);
            if (type == null) return false;
            _cleared.Add(type.Name);
            Rebuild();
            return true;
        }
    }

    /// <summary>The type of a name with or without its leading dot; null when unknown.</summary>
    internal PbType? Find(string name) => Find(name.AsSpan());

    internal PbType? Find(ReadOnlySpan<char> name)
    {
        if (name.Length > 0 && name[0] == '.') return _lookup.TryGetValue(name, out var t) ? t : null;
        Span<char> dotted = name.Length < 256 ? stackalloc char[name.Length + 1] : new char[name.Length + 1];
        dotted[0] = '.';
        name.CopyTo(dotted[1..]);
        return _lookup.TryGetValue(dotted, out var u) ? u : null;
    }

    /// <inheritdoc />
    public override string ToString() => $"pb.State: {Count} types";

    private static IEnumerable<string> TypeNamesOf(FileDescriptorProto file)
    {
        var prefix = file.Package.Length > 0 ? "." + file.Package + "." : ".";
        foreach (var e in file.EnumType) yield return prefix + e.Name;
        foreach (var m in file.MessageType)
            foreach (var n in MessageNames(prefix, m)) yield return n;
    }

    private static IEnumerable<string> MessageNames(string prefix, DescriptorProto m)
    {
        var name = prefix + m.Name;
        yield return name;
        foreach (var e in m.EnumType) yield return name + "." + e.Name;
        foreach (var nested in m.NestedType)
            foreach (var n in MessageNames(name + ".", nested)) yield return n;
    }

    // Builds the type table from every loaded file: type objects are kept by name, so references held by
    // Lua-side tables (hooks, defaults) and by fields stay valid across loads.
    private void Rebuild()
    {
        var types = new Dictionary<string, PbType>(StringComparer.Ordinal);
        var order = new List<PbType>();
        var messages = new List<(PbType Type, DescriptorProto Proto, FileDescriptorProto File)>();
        foreach (var fileName in _fileOrder)
        {
            var file = _files[fileName];
            var prefix = file.Package.Length > 0 ? "." + file.Package + "." : ".";
            foreach (var e in file.EnumType) AddEnum(types, order, prefix + e.Name, e, file);
            foreach (var m in file.MessageType) AddMessage(types, order, messages, prefix, m, file);
        }
        var fields = new Dictionary<PbType, List<PbField>>();
        foreach (var (type, proto, file) in messages)
        {
            var proto3 = file.Syntax == "proto3";
            var list = new List<PbField>();
            foreach (var f in proto.Field) list.Add(MakeField(types, type, type.Name, f, proto, proto3, false));
            fields[type] = list;
            type.Oneofs = [.. proto.OneofDecl.Select(o => o.Name)];
        }
        // Extensions join the fields of the message they extend, wherever they are declared.
        foreach (var fileName in _fileOrder)
        {
            var file = _files[fileName];
            var prefix = file.Package.Length > 0 ? "." + file.Package : "";
            AddExtensions(types, fields, prefix, file.Extension, file.Syntax == "proto3");
            foreach (var m in file.MessageType) AddNestedExtensions(types, fields, prefix + "." + m.Name, m, file.Syntax == "proto3");
        }
        foreach (var (type, list) in fields) type.Index(list);
        for (var i = 0; i < order.Count; i++) order[i].Order = i;
        _types = types;
        _lookup = types.GetAlternateLookup<ReadOnlySpan<char>>();
        _order = order;
        Generation++;
    }

    private void AddNestedExtensions(Dictionary<string, PbType> types, Dictionary<PbType, List<PbField>> fields, string scope, DescriptorProto m, bool proto3)
    {
        AddExtensions(types, fields, scope, m.Extension, proto3);
        foreach (var nested in m.NestedType) AddNestedExtensions(types, fields, scope + "." + nested.Name, nested, proto3);
    }

    private static void AddExtensions(Dictionary<string, PbType> types, Dictionary<PbType, List<PbField>> fields, string scope, IEnumerable<FieldDescriptorProto> extensions, bool proto3)
    {
        foreach (var e in extensions)
        {
            var target = Resolve(types, scope, e.Extendee);
            if (target == null || target.IsEnum || !fields.TryGetValue(target, out var list)) continue;
            if (list.Exists(f => f.Number == e.Number)) continue;
            var field = MakeField(types, target, scope, e, null, proto3, true);
            list.Add(field);
        }
    }

    private PbType TypeObject(string name)
    {
        if (!_known.TryGetValue(name, out var type)) _known[name] = type = new PbType(name, _known.Count + 1);
        return type;
    }

    private void AddEnum(Dictionary<string, PbType> types, List<PbType> order, string name, EnumDescriptorProto proto, FileDescriptorProto file)
    {
        if (_cleared.Contains(name)) return;
        var type = TypeObject(name);
        type.IsEnum = true;
        type.IsMapEntry = false;
        type.IsProto3 = file.Syntax == "proto3";
        type.File = file.Name;
        type.Fields = [];
        type.IndexValues([.. proto.Value.Select(v => new PbEnumValue(v.Name, v.Number))]);
        if (types.TryAdd(name, type)) order.Add(type);
    }

    private void AddMessage(Dictionary<string, PbType> types, List<PbType> order, List<(PbType, DescriptorProto, FileDescriptorProto)> messages,
        string prefix, DescriptorProto proto, FileDescriptorProto file)
    {
        var name = prefix + proto.Name;
        if (!_cleared.Contains(name))
        {
            var type = TypeObject(name);
            type.IsEnum = false;
            type.IsMapEntry = proto.Options?.MapEntry == true;
            type.IsProto3 = file.Syntax == "proto3";
            type.File = file.Name;
            type.IndexValues([]);
            if (types.TryAdd(name, type)) order.Add(type);
            messages.Add((type, proto, file));
        }
        foreach (var e in proto.EnumType) AddEnum(types, order, name + "." + e.Name, e, file);
        foreach (var nested in proto.NestedType) AddMessage(types, order, messages, name + ".", nested, file);
    }

    private static PbField MakeField(Dictionary<string, PbType> types, PbType owner, string scope, FieldDescriptorProto f, DescriptorProto? message, bool proto3, bool extension)
    {
        var field = new PbField(owner, f.Name, f.Number)
        {
            Type = (PbFieldType)(int)f.Type,
            Repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated,
            DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
            IsExtension = extension,
            OneofIndex = f.HasOneofIndex ? f.OneofIndex : -1,
        };
        if (f.TypeName.Length > 0)
        {
            field.Target = Resolve(types, scope, f.TypeName);
            field.TypeName = field.Target?.Name ?? f.TypeName;
            if (field.Type == PbFieldType.None && field.Target != null) field.Type = field.Target.IsEnum ? PbFieldType.Enum : PbFieldType.Message;
        }
        if (field.Repeated && PbTypeNames.IsPackable(field.Type))
            field.Packed = f.Options?.HasPacked == true ? f.Options.Packed : proto3;
        var synthetic = f.Proto3Optional;
        if (field.OneofIndex >= 0 && message != null && field.OneofIndex < message.OneofDecl.Count && !synthetic)
            field.OneofName = message.OneofDecl[field.OneofIndex].Name;
        field.HasPresence = !proto3 || field.Repeated || synthetic || field.OneofIndex >= 0 || field.Type is PbFieldType.Message or PbFieldType.Group || extension;
        return field;
    }

    // A type name as the schema writes it: fully qualified (".pkg.Msg"), or relative to the scope it is used in.
    private static PbType? Resolve(Dictionary<string, PbType> types, string scope, string name)
    {
        if (name.StartsWith('.')) return types.GetValueOrDefault(name);
        var s = scope;
        while (true)
        {
            if (types.TryGetValue(s + "." + name, out var t)) return t;
            if (s.Length == 0) return null;
            var dot = s.LastIndexOf('.');
            s = dot <= 0 ? "" : s[..dot];
        }
    }

    // A cursor over the outer FileDescriptorSet, so a failure can report the offset it reached.
    private ref struct ReadOnlySpanReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        public int Pos;
        public readonly bool AtEnd => Pos >= _bytes.Length;

        private bool TryVarint(out ulong v)
        {
            v = 0;
            for (var shift = 0; shift < 70 && Pos < _bytes.Length; shift += 7)
            {
                var b = _bytes[Pos++];
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return true;
            }
            return false;
        }

        public bool TryTag(out int number, out int wireType)
        {
            var ok = TryVarint(out var tag);
            number = (int)(tag >> 3);
            wireType = (int)(tag & 7);
            return ok && number > 0;
        }

        public bool TryBytes(out ReadOnlySpan<byte> bytes)
        {
            bytes = default;
            if (!TryVarint(out var n) || n > (ulong)(_bytes.Length - Pos)) return false;
            bytes = _bytes.Slice(Pos, (int)n);
            Pos += (int)n;
            return true;
        }

        public bool TrySkip(int wireType)
        {
            switch (wireType)
            {
                case PbWire.Varint: return TryVarint(out _);
                case PbWire.Bytes: return TryBytes(out _);
                case PbWire.Fixed64 when _bytes.Length - Pos >= 8: Pos += 8; return true;
                case PbWire.Fixed32 when _bytes.Length - Pos >= 4: Pos += 4; return true;
                default: return false;
            }
        }
    }
}
