using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Pelo;

/// <summary>Message types loaded from compiled schemas (a FileDescriptorSet as protoc writes it), by full name.</summary>
public sealed class PbSchemas
{
    private readonly Dictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);

    /// <summary>Loads every file of the set; the set must hold the files' imports too (protoc --include_imports).</summary>
    public void Load(byte[] descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        var files = FileDescriptor.BuildFromByteStrings(set.File.Select(f => f.ToByteString()));
        foreach (var file in files)
            foreach (var message in file.MessageTypes) Add(message);
    }

    /// <summary>The message type of a full name, with or without a leading dot; null when unknown.</summary>
    public MessageDescriptor? Find(string name) =>
        _messages.TryGetValue(name.StartsWith('.') ? name[1..] : name, out var message) ? message : null;

    private void Add(MessageDescriptor message)
    {
        _messages[message.FullName] = message;
        foreach (var nested in message.NestedTypes) Add(nested);
    }
}

/// <summary>A table that does not fit its message type, or bytes that are not one.</summary>
public sealed class PbException(string message) : Exception(message);
