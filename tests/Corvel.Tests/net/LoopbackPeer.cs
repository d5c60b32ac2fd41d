/*
 * Plays the server end of a TCP connection, with time-outs on accept and receive. Accept has to
 * come first, since the reading and sending methods go through Conn, which throws until a client
 * has been accepted. The two directions have different headers: ReadFrame expects a 16-bit length
 * and a marker, while ServerFrame writes a 32-bit length.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Corvel.Tests.Net;

/// <summary>A game-server stand-in on the loopback interface: accepts one client at a time, reads its frames, writes raw bytes.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener m_listener;
    private Socket? m_conn;

    public LoopbackPeer(IPAddress? address = null)
    {
        m_listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        m_listener.Start();
    }

    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    public Socket Accept(int timeoutMs = 5000)
    {
        var task = m_listener.AcceptSocketAsync();
        if (!task.Wait(timeoutMs)) throw new TimeoutException("no client connected");
        // A new client replaces the one before, whose socket is closed here.
        m_conn?.Dispose();
        m_conn = task.Result;
        m_conn.ReceiveTimeout = timeoutMs;
        return m_conn;
    }

    public Socket Conn => m_conn ?? throw new InvalidOperationException("no client accepted");

    /// <summary>Reads one client frame (16-bit length, marker 1000, payload) and returns its payload.</summary>
    public byte[] ReadFrame()
    {
        var head = ReadExactly(4);
        int total = BinaryPrimitives.ReadUInt16BigEndian(head);
        Assert.Equal(1000, BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(2)));
        // The length counts the four header bytes, so 000E means ten bytes of payload.
        return ReadExactly(total - 4);
    }

    public byte[] ReadExactly(int count)
    {
        var data = new byte[count];
        int got = 0;
        while (got < count)
        {
            // TCP may hand over fewer bytes than asked for, so the loop collects pieces until
            // count is reached; 0 means the other side has closed.
            int n = Conn.Receive(data, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException("client closed");
            got += n;
        }
        return data;
    }

    /// <summary>True when the client closed its side (a read returns end of stream).</summary>
    public bool SeesClose()
    {
        // If data is waiting, this takes one byte of it and answers false.
        try { return Conn.Receive(new byte[1]) == 0; }
        catch (SocketException) { return true; }
    }

    public void Send(byte[] bytes) => Conn.Send(bytes);

    public static byte[] ServerFrame(params byte[] payload)
    {
        var f = new byte[payload.Length + 4];
        BinaryPrimitives.WriteUInt32BigEndian(f, (uint)f.Length);
        payload.CopyTo(f, 4);
        return f;
    }

    public void CloseClient()
    {
        m_conn?.Shutdown(SocketShutdown.Both);
        m_conn?.Dispose();
        // Makes Conn throw again until the next Accept, and lets Dispose skip the closed socket.
        m_conn = null;
    }

    public void Dispose()
    {
        m_conn?.Dispose();
        m_listener.Stop();
    }
}
