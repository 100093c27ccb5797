using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Finora.DevServer.Game;

namespace Finora.DevServer.Tests.Game;

/// <summary>A plain blocking client of the dev protocol for the tests.</summary>
internal sealed class GameClient : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public GameClient(IPEndPoint endPoint)
    {
        _socket.ReceiveTimeout = 5000;
        _socket.Connect(endPoint);
    }

    public void Send(GameMessageId id, params byte[][] fields)
    {
        var body = new List<byte>();
        body.AddRange(BitConverter.GetBytes((ushort)id));
        foreach (var field in fields) body.AddRange(field);
        SendRaw([.. BitConverter.GetBytes(body.Count), .. body]);
    }

    public void SendRaw(byte[] bytes) => _socket.Send(bytes);

    public static byte[] I32(int value) => BitConverter.GetBytes(value);
    public static byte[] I64(long value) => BitConverter.GetBytes(value);
    public static byte[] F32(float value) => BitConverter.GetBytes(value);
    public static byte[] Text(string value) => Encoding.UTF8.GetBytes(value);

    /// <summary>The next body: its id and fields.</summary>
    public (GameMessageId Id, byte[] Fields) Receive()
    {
        var length = BinaryPrimitives.ReadInt32LittleEndian(ReadExactly(4));
        var body = ReadExactly(length);
        return ((GameMessageId)BinaryPrimitives.ReadUInt16LittleEndian(body), body[2..]);
    }

    public bool IsClosedByServer()
    {
        try { return _socket.Receive(new byte[1]) == 0; }
        catch (SocketException) { return true; }
    }

    public void Login(string token = "t")
    {
        Send(GameMessageId.LoginRequest, Text(token));
        var (id, fields) = Receive();
        Assert.Equal(GameMessageId.LoginReply, id);
        Assert.Equal(1, fields[0]);
    }

    private byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        for (var read = 0; read < count;)
        {
            var n = _socket.Receive(bytes, read, count - read, SocketFlags.None);
            if (n == 0) throw new IOException("server closed the connection");
            read += n;
        }
        return bytes;
    }

    public void Dispose() => _socket.Dispose();
}
