/*
 * Talks to the game server over a plain blocking socket, so the server can be tested without the
 * framework's socket client. Send puts the command number before the fields and wraps both with
 * OutboundFrame; Receive takes off the 32-bit length and the command and leaves the reader at the
 * first field. A receive that gets nothing for five seconds throws.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Corvel;

namespace Corvel.Tests.Net;

/// <summary>A blocking client of the demo protocol, independent of the framework's socket client.</summary>
internal sealed class RawDemoClient : IDisposable
{
    private readonly Socket m_socket;

    public RawDemoClient(IPEndPoint server)
    {
        m_socket = new Socket(server.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 5000 };
        m_socket.Connect(server);
    }

    public void Send(short command, Action<ByteBuffer>? fields = null)
    {
        var body = new ByteBuffer();
        body.WriteShort(command);
        fields?.Invoke(body);
        SendRaw(OutboundFrame.Build(body.WrittenSpan));
    }

    public void SendRaw(byte[] bytes) => m_socket.Send(bytes);

    /// <summary>
    /// This only sends; the caller reads the answer with Receive or Expect.
    /// </summary>
    public void Login(string name, string password = "", short map = 0) =>
        Send(DemoProtocol.Login, b => { b.WriteString(name); b.WriteString(password); b.WriteShort(map); });

    /// <summary>Reads one server frame; returns its command and a reader over the fields after it.</summary>
    public (short command, ByteBuffer fields) Receive()
    {
        var head = ReadExactly(4);
        // The length includes its own four bytes, which have been read already.
        var payload = ReadExactly((int)BinaryPrimitives.ReadUInt32BigEndian(head) - 4);
        var fields = new ByteBuffer(payload);
        return (fields.ReadShort(), fields);
    }

    /// <summary>Reads frames until one with <paramref name="command"/> arrives.</summary>
    public ByteBuffer Expect(short command)
    {
        while (true)
        {
            // Frames with other commands are dropped, so a caller must expect commands in the
            // order they arrive. If none comes, the time-out in Receive ends the loop.
            var (got, fields) = Receive();
            if (got == command) return fields;
        }
    }

    public bool SeesClose()
    {
        try
        {
            // Data that arrived before the close is read and thrown away, so that unread frames do
            // not hide the end of the stream.
            var buf = new byte[256];
            while (true) if (m_socket.Receive(buf) == 0) return true;
        }
        catch (SocketException) { return true; }
    }

    private byte[] ReadExactly(int count)
    {
        var data = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = m_socket.Receive(data, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException("server closed");
            got += n;
        }
        return data;
    }

    public void Dispose() => m_socket.Dispose();
}
