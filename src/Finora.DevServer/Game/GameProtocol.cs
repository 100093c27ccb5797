using System.Buffers.Binary;
using Finora.DevServer.Game.Messages;
using Google.Protobuf;

namespace Finora.DevServer.Game;

/// <summary>
/// Frame and body layout shared by the dev server and its clients: a frame is a 4-byte little-endian
/// length and a body; a body is a 2-byte little-endian <see cref="MessageId"/> and the protobuf message
/// of that id (game/proto/game.proto).
/// </summary>
public static class GameProtocol
{
    /// <summary>Largest body a client accepts (its pooled buffers hold 65536 bytes).</summary>
    public const int MaxBody = 65536;

    /// <summary>Largest burst one request may ask for: a client's receive ring holds 1023 bodies.</summary>
    public const int MaxBurst = 1000;

    /// <summary>Largest filler of a burst item: room is left for the id and the item's other fields.</summary>
    public const int MaxFiller = MaxBody - 16;

    /// <summary>Name of the compiled schema (a FileDescriptorSet) in the output folder.</summary>
    public const string DescriptorSetFile = "proto/game.pb";

    /// <summary>The id of a body; <see cref="MessageId.None"/> when it is too short to have one.</summary>
    public static MessageId IdOf(ReadOnlySpan<byte> body) =>
        body.Length >= 2 ? (MessageId)BinaryPrimitives.ReadUInt16LittleEndian(body) : MessageId.None;

    /// <summary>The body of a message: its id and its encoding.</summary>
    public static byte[] Body(MessageId id, IMessage message)
    {
        var body = new byte[2 + message.CalculateSize()];
        BinaryPrimitives.WriteUInt16LittleEndian(body, (ushort)id);
        message.WriteTo(body.AsSpan(2));
        return body;
    }

    /// <summary>Writes the whole frame (length, id, message) into <paramref name="frame"/> and returns it.</summary>
    public static ReadOnlySpan<byte> WriteFrame(Span<byte> frame, MessageId id, IMessage message)
    {
        var size = message.CalculateSize();
        BinaryPrimitives.WriteInt32LittleEndian(frame, 2 + size);
        BinaryPrimitives.WriteUInt16LittleEndian(frame[4..], (ushort)id);
        message.WriteTo(frame.Slice(6, size));
        return frame[..(6 + size)];
    }
}
