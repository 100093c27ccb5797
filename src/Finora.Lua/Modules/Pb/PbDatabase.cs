namespace Finora.Lua.Modules.Pb;

/// <summary>
/// A type database (the Lua <c>pb.State</c>): message and enum types by full name. Loads merge into it in any
/// order and never remove a type: a type defined again gets the new fields (replacing those of the same name or
/// number) and keeps the others; a type used before it loads is a live, empty placeholder until then.
/// </summary>
public sealed class PbDatabase
{
    private readonly Dictionary<string, PbType> _known = new(StringComparer.Ordinal);
    private Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _lookup;
    private List<PbType> _order = [];
    private int _slots;
    private readonly Lock _gate = new();

    /// <summary>The database every Lua state shares after <c>pb.unsafe.use("global")</c>.</summary>
    public static PbDatabase Global { get; } = new();

    public PbDatabase() => _lookup = _types.GetAlternateLookup<ReadOnlySpan<char>>();

    private static int s_ids;

    /// <summary>A number of its own, for the state's Lua handle.</summary>
    internal int Id { get; } = Interlocked.Increment(ref s_ids);

    /// <summary>Changes on every load and clear (cached type references check it).</summary>
    public int Generation { get; private set; }

    /// <summary>True once a load has succeeded.</summary>
    public bool HasLoaded { get; private set; }

    /// <summary>Number of types (placeholders included).</summary>
    public int Count => _types.Count;

    internal IReadOnlyList<PbType> Types => _order;

    /// <summary>
    /// Loads a serialized FileDescriptorSet: (true, its length) or (false, the 0-based position where the failing
    /// read began). A set that fails changes nothing.
    /// </summary>
    public (bool Ok, int Offset) Load(ReadOnlySpan<byte> set)
    {
        var files = PbDescriptorReader.Read(set, out var position);
        if (files == null) return (false, position);
        lock (_gate)
        {
            var loaded = new Loading(this);
            foreach (var file in files) loaded.Declare(file);
            foreach (var file in files) loaded.Define(file);
            loaded.PrepareDefaults();
            HasLoaded = true;
            Publish();
        }
        return (true, set.Length);
    }

    /// <summary>Forgets every type.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            foreach (var t in _known.Values)
            {
                t.Live = false;
                t.Reset();
            }
            _known.Clear();
            Publish();
        }
    }

    /// <summary>Forgets one type (fields that use it skip it until it loads again); false when it is not there.</summary>
    public bool Clear(string name)
    {
        lock (_gate)
        {
            var type = Find(name);
            if (type == null) return false;
            type.Live = false;
            type.Reset();
            Publish();
            return true;
        }
    }

    /// <summary>Removes one field of a type; false when there is no such field.</summary>
    internal bool ClearField(PbType type, PbField field)
    {
        lock (_gate)
        {
            var fields = new List<PbField>(type.Fields);
            if (!fields.Remove(field)) return false;
            type.Index(fields);
            Publish();
            return true;
        }
    }

    /// <summary>The type of a name with or without its leading dot; null when unknown.</summary>
    internal PbType? Find(string name) => Find(name.AsSpan());

    internal PbType? Find(ReadOnlySpan<char> name)
    {
        if (name.Length == 0) return null;
        if (name[0] == '.') return _lookup.TryGetValue(name, out var t) ? t : null;
        Span<char> dotted = name.Length < 256 ? stackalloc char[name.Length + 1] : new char[name.Length + 1];
        dotted[0] = '.';
        name.CopyTo(dotted[1..]);
        return _lookup.TryGetValue(dotted, out var u) ? u : null;
    }

    /// <inheritdoc />
    public override string ToString() => $"pb.State: {Count} types";

    // The type object of a name, made once.
    private PbType Known(string name)
    {
        if (!_known.TryGetValue(name, out var type)) _known[name] = type = new PbType(name, ++_slots);
        return type;
    }

    // Makes the live types visible to readers: a new lookup and order, swapped in whole.
    private void Publish()
    {
        var types = new Dictionary<string, PbType>(StringComparer.Ordinal);
        var order = new List<PbType>();
        foreach (var t in _order)
            if (t.Live && types.TryAdd(t.Name, t)) order.Add(t);
        foreach (var t in _known.Values)
            if (t.Live && types.TryAdd(t.Name, t)) order.Add(t);
        for (var i = 0; i < order.Count; i++) order[i].Order = i;
        _types = types;
        _lookup = types.GetAlternateLookup<ReadOnlySpan<char>>();
        _order = order;
        Generation++;
    }

    // One load: first every type the files define is declared (so fields may use types defined later in
    // the set), then their fields and values merge in.
    private sealed class Loading(PbDatabase db)
    {
        private readonly List<PbField> _made = [];

        // Once every enum of the load is known, the fields' explicit defaults can be read.
        public void PrepareDefaults()
        {
            foreach (var f in _made) PbDefaults.Prepare(f);
        }

        public void Declare(PbFileDescriptor file)
        {
            var prefix = file.Package.Length > 0 ? "." + file.Package + "." : ".";
            foreach (var e in file.Enums) Declare(prefix + e.Name, true, false, file.Proto3);
            foreach (var m in file.Messages) DeclareMessage(prefix, m, file.Proto3);
        }

        private void DeclareMessage(string prefix, PbMessageDescriptor m, bool proto3)
        {
            var name = prefix + m.Name;
            Declare(name, false, m.MapEntry, proto3);
            foreach (var e in m.Enums) Declare(name + "." + e.Name, true, false, proto3);
            foreach (var nested in m.Nested) DeclareMessage(name + ".", nested, proto3);
        }

        private void Declare(string name, bool isEnum, bool mapEntry, bool proto3)
        {
            var type = db.Known(name);
            if (!type.Live) type.Reset();
            type.Live = true;
            type.IsEnum = isEnum;
            type.IsMapEntry = mapEntry;
            type.IsProto3 = proto3;
        }

        public void Define(PbFileDescriptor file)
        {
            var scope = file.Package.Length > 0 ? "." + file.Package : "";
            foreach (var e in file.Enums) DefineEnum(scope + "." + e.Name, e);
            foreach (var m in file.Messages) DefineMessage(scope, m, file.Proto3);
            AddExtensions(scope, file.Extensions, file.Proto3);
        }

        private void DefineEnum(string name, PbEnumDescriptor e) =>
            db.Known(name).MergeValues(e.Values.Select(v => new PbEnumValue(v.Name, v.Number)));

        private void DefineMessage(string scope, PbMessageDescriptor m, bool proto3)
        {
            var name = scope + "." + m.Name;
            var type = db.Known(name);
            type.Merge(m.Fields.Select(f => MakeField(type, name, f, m, proto3)).ToList());
            foreach (var e in m.Enums) DefineEnum(name + "." + e.Name, e);
            foreach (var nested in m.Nested) DefineMessage(name, nested, proto3);
            AddExtensions(name, m.Extensions, proto3);
        }

        // Extensions join the fields of the message they extend (a placeholder when it is not loaded yet).
        private void AddExtensions(string scope, List<PbFieldDescriptor> extensions, bool proto3)
        {
            foreach (var e in extensions)
            {
                if (string.IsNullOrEmpty(e.Extendee)) continue;
                var target = Resolve(scope, e.Extendee, false);
                if (target.IsEnum) continue;
                target.Merge([MakeField(target, scope, e, null, proto3)]);
            }
        }

        private PbField MakeField(PbType owner, string scope, PbFieldDescriptor f, PbMessageDescriptor? message, bool proto3)
        {
            var field = new PbField(owner, f.Name!, f.Number)
            {
                Type = (PbFieldType)f.Type,
                Repeated = f.Label == 3,
                DefaultText = f.Default,
                OneofIndex = f.OneofIndex,
            };
            if (!Enum.IsDefined(field.Type)) field.Type = PbFieldType.None;
            if (!string.IsNullOrEmpty(f.TypeName) && field.Type is PbFieldType.None or PbFieldType.Message or PbFieldType.Group or PbFieldType.Enum)
            {
                field.Target = Resolve(scope, f.TypeName, field.Type == PbFieldType.Enum);
                if (field.Type == PbFieldType.None) field.Type = field.Target.IsEnum ? PbFieldType.Enum : PbFieldType.Message;
            }
            if (field.Repeated && PbTypeNames.IsPackable(field.Type))
                field.Packed = f.Packed ?? proto3;
            _made.Add(field);
            if (message != null && f.OneofIndex >= 0 && f.OneofIndex < message.Oneofs.Count)
            {
                field.OneofDeclared = message.Oneofs[f.OneofIndex];
                if (!f.Proto3Optional) field.OneofName = field.OneofDeclared;
            }
            return field;
        }

        // A type name as the schema writes it: fully qualified (".pkg.Msg"), or relative to the scope it is used
        // in. A name that is not loaded gets a live, empty placeholder.
        private PbType Resolve(string scope, string name, bool isEnum)
        {
            if (!name.StartsWith('.'))
            {
                var s = scope;
                while (true)
                {
                    if (db._known.TryGetValue(s + "." + name, out var t) && t.Live) return t;
                    if (s.Length == 0) break;
                    var dot = s.LastIndexOf('.');
                    s = dot <= 0 ? "" : s[..dot];
                }
                name = "." + name;
            }
            var type = db.Known(name);
            if (!type.Live)
            {
                type.Reset();
                type.Live = true;
                type.IsEnum = isEnum;
            }
            return type;
        }
    }
}
