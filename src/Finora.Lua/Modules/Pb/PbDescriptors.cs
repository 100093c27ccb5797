/*
 * Turns the bytes of a serialized FileDescriptorSet into plain descriptor objects. Read puts one
 * reader over the whole input and collects its files; File, Message, Enum and Field each loop on
 * Next and fill one object. They share _pos and _end: Nested narrows that window to one
 * length-delimited value, runs a part on it, then widens it again. After Next returns a tag, its
 * value must be read or skipped before Next is called again, or the value would be taken for a
 * tag. A failure at any depth throws Failed, which Read turns into null and a position.
 */
using System.Text;

namespace Finora.Lua.Modules.Pb;

/// <summary>The parts of a FileDescriptorSet that <c>pb</c> keeps, read by <see cref="PbDescriptorReader"/>.</summary>
internal sealed class PbFileDescriptor
{
    public string Package = "";
    public bool Proto3;
    public readonly List<PbMessageDescriptor> Messages = [];
    public readonly List<PbEnumDescriptor> Enums = [];
    public readonly List<PbFieldDescriptor> Extensions = [];
}

internal sealed class PbMessageDescriptor
{
    public string? Name;
    public bool MapEntry;
    public readonly List<PbFieldDescriptor> Fields = [];
    public readonly List<PbMessageDescriptor> Nested = [];
    public readonly List<PbEnumDescriptor> Enums = [];
    public readonly List<PbFieldDescriptor> Extensions = [];
    public readonly List<string> Oneofs = [];
}

internal sealed class PbEnumDescriptor
{
    public string? Name;
    public readonly List<(string Name, int Number)> Values = [];
}

internal sealed class PbFieldDescriptor
{
    public string? Name;
    public string? Extendee;
    public int Number;
    /// <summary>
    /// Stays 1 when the record carries no label; in descriptor.proto 1 is optional, 2 required and
    /// 3 repeated.
    /// </summary>
    public int Label = 1;
    public int Type;
    public string? TypeName;
    /// <summary>
    /// Kept as the text found in the descriptor, whatever the field's type; null when there is
    /// none.
    /// </summary>
    public string? Default;
    /// <summary>
    /// -1 means no oneof, since 0 already names the first entry of the message's Oneofs.
    /// </summary>
    public int OneofIndex = -1;
    /// <summary>
    /// Three states: null when the options do not mention packing, which differs from an explicit
    /// false.
    /// </summary>
    public bool? Packed;
    public bool Proto3Optional;
}

/// <summary>
/// Reads a serialized FileDescriptorSet. A read that fails (or a field without a name) stops the whole
/// set with the 0-based position where that read began, nested messages included.
/// </summary>
internal ref struct PbDescriptorReader
{
    /// <summary>
    /// Stays the whole input even inside nested messages, so positions are absolute and a failure
    /// needs no translation.
    /// </summary>
    private readonly ReadOnlySpan<byte> _data;
    private int _pos;
    /// <summary>
    /// Exclusive end of the message being read, not of the input; reads are checked against it, so
    /// a nested value cannot run into its parent.
    /// </summary>
    private int _end;

    private PbDescriptorReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _end = data.Length;
    }

    /// <summary>The files of a set, or null with <paramref name="failedAt"/> the position of the read that failed.</summary>
    public static List<PbFileDescriptor>? Read(ReadOnlySpan<byte> data, out int failedAt)
    {
        var r = new PbDescriptorReader(data);
        var files = new List<PbFileDescriptor>();
        try
        {
            while (r.Next(out var number, out var wire))
            {
                if (number == 1 && wire == PbWire.Bytes) files.Add(r.Nested(static (ref PbDescriptorReader n) => n.File()));
                else r.Skip(wire);
            }
        }
        catch (Failed f)
        {
            failedAt = f.Position;
            return null;
        }
        // A failure can also be reported at data.Length, for example when the input ends right
        // after a tag, so only the null result tells the two apart.
        failedAt = data.Length;
        return files;
    }

    /// <summary>
    /// Unwinds through the Nested calls to Read. The window is not restored on the way, because
    /// Read gives up the reader.
    /// </summary>
    private sealed class Failed(int position) : Exception
    {
        public int Position { get; } = position;
    }

    /// <summary>
    /// The reader goes by reference: it is a struct, and a part working on a copy would not advance
    /// the caller's position.
    /// </summary>
    private delegate T Part<T>(ref PbDescriptorReader r);

    // Reads a length-delimited value as its own message.
    private T Nested<T>(Part<T> part)
    {
        // Length has already stepped over the value, so _pos goes back to its start. A value of 5
        // bytes at 10 gives the window 10 to 15.
        var (start, length) = Length();
        var end = _end;
        _pos = start;
        _end = start + length;
        var result = part(ref this);
        // Must come before _end is restored: here _end is still the end of the value, afterwards
        // it is the end of the outer message, whose remaining fields would be lost.
        _pos = _end;
        _end = end;
        return result;
    }

    private bool Next(out int number, out int wire)
    {
        number = wire = 0;
        // Ending exactly between two fields is the normal end of a message; ending inside a tag
        // makes Varint throw.
        if (_pos >= _end) return false;
        var tag = Varint();
        // The low three bits are the wire type, the rest the field number: 0x0A is field 1, wire
        // type 2.
        number = (int)(tag >> 3);
        wire = (int)(tag & 7);
        return true;
    }

    private ulong Varint()
    {
        var start = _pos;
        ulong v = 0;
        // Seven bits per byte, lowest group first: AC 02 gives 44 + (2 << 7) = 300. Shifts run
        // from 0 to 63, so ten bytes at most; a longer varint, or one cut off by _end, fails at
        // its first byte.
        for (var shift = 0; shift < 70 && _pos < _end; shift += 7)
        {
            var b = _data[_pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new Failed(start);
    }

    private (int Start, int Length) Length()
    {
        var start = _pos;
        var n = Varint();
        // Compared as ulong before narrowing, so a huge length cannot turn into a small or
        // negative int. The failure points at the length prefix, not at the value.
        if (n > (ulong)(_end - _pos)) throw new Failed(start);
        var at = _pos;
        _pos += (int)n;
        return (at, (int)n);
    }

    private string Text()
    {
        var (start, length) = Length();
        // Invalid UTF-8 does not fail the read: the decoder puts replacement characters in its
        // place.
        return Encoding.UTF8.GetString(_data.Slice(start, length));
    }

    private void Skip(int wire)
    {
        var start = _pos;
        switch (wire)
        {
            case PbWire.Varint: Varint(); return;
            case PbWire.Bytes: Length(); return;
            // With fewer than 8 bytes left the guard fails and control falls to the default, which
            // throws. The same default rejects group markers and undefined wire types.
            case PbWire.Fixed64 when _end - _pos >= 8: _pos += 8; return;
            case PbWire.Fixed32 when _end - _pos >= 4: _pos += 4; return;
            default: throw new Failed(start);
        }
    }

    private PbFileDescriptor File()
    {
        var file = new PbFileDescriptor();
        while (Next(out var number, out var wire))
        {
            switch (number, wire)
            {
                // A repeated record for a single value overwrites the earlier one, while list
                // entries are appended in input order.
                case (2, PbWire.Bytes): file.Package = Text(); break;
                case (4, PbWire.Bytes): file.Messages.Add(Nested(static (ref PbDescriptorReader n) => n.Message())); break;
                case (5, PbWire.Bytes): file.Enums.Add(Nested(static (ref PbDescriptorReader n) => n.Enum())); break;
                case (7, PbWire.Bytes): file.Extensions.Add(Nested(static (ref PbDescriptorReader n) => n.Field())); break;
                // Only this exact text sets the flag; a file without a syntax record stays false.
                case (12, PbWire.Bytes): file.Proto3 = Text() == "proto3"; break;
                default: Skip(wire); break;
            }
        }
        return file;
    }

    private PbMessageDescriptor Message()
    {
        var m = new PbMessageDescriptor();
        while (Next(out var number, out var wire))
        {
            switch (number, wire)
            {
                case (1, PbWire.Bytes): m.Name = Text(); break;
                case (2, PbWire.Bytes): m.Fields.Add(Nested(static (ref PbDescriptorReader n) => n.Field())); break;
                case (3, PbWire.Bytes): m.Nested.Add(Nested(static (ref PbDescriptorReader n) => n.Message())); break;
                case (4, PbWire.Bytes): m.Enums.Add(Nested(static (ref PbDescriptorReader n) => n.Enum())); break;
                case (6, PbWire.Bytes): m.Extensions.Add(Nested(static (ref PbDescriptorReader n) => n.Field())); break;
                // Flag gives null when the options lack field 7, which counts as not a map entry.
                case (7, PbWire.Bytes): m.MapEntry = Nested(static (ref PbDescriptorReader n) => n.Flag(7)) ?? false; break;
                case (8, PbWire.Bytes): m.Oneofs.Add(Nested(static (ref PbDescriptorReader n) => n.NameOnly())); break;
                default: Skip(wire); break;
            }
        }
        // The loop has used up the message, so the position reported is its end.
        if (m.Name == null) throw new Failed(_pos);
        return m;
    }

    private PbEnumDescriptor Enum()
    {
        var e = new PbEnumDescriptor();
        while (Next(out var number, out var wire))
        {
            switch (number, wire)
            {
                case (1, PbWire.Bytes): e.Name = Text(); break;
                case (2, PbWire.Bytes): e.Values.Add(Nested(static (ref PbDescriptorReader n) => n.EnumValue())); break;
                default: Skip(wire); break;
            }
        }
        if (e.Name == null) throw new Failed(_pos);
        return e;
    }

    private (string, int) EnumValue()
    {
        string? name = null;
        var value = 0;
        while (Next(out var number, out var wire))
        {
            switch (number, wire)
            {
                case (1, PbWire.Bytes): name = Text(); break;
                // Negative numbers arrive as ten-byte varints; the cast keeps the low 32 bits, so
                // all 64 bits set becomes -1.
                case (2, PbWire.Varint): value = (int)Varint(); break;
                default: Skip(wire); break;
            }
        }
        // The name is required, but a missing number simply leaves 0.
        return (name ?? throw new Failed(_pos), value);
    }

    private PbFieldDescriptor Field()
    {
        var f = new PbFieldDescriptor();
        while (Next(out var number, out var wire))
        {
            switch (number, wire)
            {
                case (1, PbWire.Bytes): f.Name = Text(); break;
                case (2, PbWire.Bytes): f.Extendee = Text(); break;
                case (3, PbWire.Varint): f.Number = (int)Varint(); break;
                case (4, PbWire.Varint): f.Label = (int)Varint(); break;
                case (5, PbWire.Varint): f.Type = (int)Varint(); break;
                case (6, PbWire.Bytes): f.TypeName = Text(); break;
                case (7, PbWire.Bytes): f.Default = Text(); break;
                // An options record without field 2 sets this to null, the same as having no
                // options.
                case (8, PbWire.Bytes): f.Packed = Nested(static (ref PbDescriptorReader n) => n.Flag(2)); break;
                case (9, PbWire.Varint): f.OneofIndex = (int)Varint(); break;
                case (17, PbWire.Varint): f.Proto3Optional = Varint() != 0; break;
                default: Skip(wire); break;
            }
        }
        if (f.Name == null) throw new Failed(_pos);
        return f;
    }

    /// <summary>
    /// Unlike the other parts it accepts a missing name, so the entry still takes its place in
    /// Oneofs and later indexes keep matching.
    /// </summary>
    private string NameOnly()
    {
        var name = "";
        while (Next(out var number, out var wire))
        {
            if (number == 1 && wire == PbWire.Bytes) name = Text();
            else Skip(wire);
        }
        return name;
    }

    // A bool field of an options message.
    private bool? Flag(int field)
    {
        // Stays null when the field is absent, so callers choose their own default; if it occurs
        // twice, the last one wins.
        bool? value = null;
        while (Next(out var number, out var wire))
        {
            if (number == field && wire == PbWire.Varint) value = Varint() != 0;
            else Skip(wire);
        }
        return value;
    }
}
