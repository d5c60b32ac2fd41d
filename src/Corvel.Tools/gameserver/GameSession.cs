using System.Net.Sockets;
using System.Threading.Channels;

namespace Corvel.Tools.GameServer;

/// <summary>One connected client: its receive loop, its outbound queue and its place in the world.</summary>
internal sealed class GameSession
{
    private readonly Socket m_socket;
    private readonly Channel<byte[]> m_out;
    private readonly CancellationTokenSource m_cts;
    private int m_closed;

    public GameSession(int connectionId, Socket socket, int maxQueued, CancellationToken serverToken)
    {
        ConnectionId = connectionId;
        m_socket = socket;
        Remote = socket.RemoteEndPoint?.ToString() ?? "an unknown address";
        m_socket.NoDelay = true;
        m_out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(maxQueued) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        m_cts = CancellationTokenSource.CreateLinkedTokenSource(serverToken);
    }

    public int ConnectionId { get; }
    /// <summary>The client's address, as text.</summary>
    public string Remote { get; }
    /// <summary>Why the connection ended: the first reason given to <see cref="Close"/>.</summary>
    public string CloseReason { get; private set; } = "";
    public long Opened { get; } = Environment.TickCount64;
    public ClientFrameReader Frames { get; } = new();
    public int PlayerId { get; set; }
    public string? Name { get; set; }
    public short Map { get; set; }
    /// <summary>The SDK account the player logged in with, when the server checks SDK tokens.</summary>
    public string? SdkUid { get; set; }
    public int Gems { get; set; }
    public short X { get; set; }
    public short Y { get; set; }
    /// <summary>Steps the player may still take now, and when that was last worked out (walking speed).</summary>
    public double StepAllowance;
    public long LastStepTick = Environment.TickCount64;
    public long LastHeard { get; set; } = Environment.TickCount64;
    public bool LoggedIn => Name != null;
    public CancellationToken Token => m_cts.Token;

    /// <summary>Queues a frame; a client too slow to take its frames is disconnected.</summary>
    public void Send(byte[] frame)
    {
        if (Volatile.Read(ref m_closed) != 0) return;
        if (!m_out.Writer.TryWrite(frame)) Close("too slow to take its frames");
    }

    public async Task ReceiveLoopAsync(Action<GameSession, ReadOnlyMemory<byte>> onChunk)
    {
        var buffer = new byte[8192];
        try
        {
            while (!m_cts.IsCancellationRequested)
            {
                int n = await m_socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None, m_cts.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    Close("the client closed the connection");
                    break;
                }
                LastHeard = Environment.TickCount64;
                onChunk(this, buffer.AsMemory(0, n));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // Closed from elsewhere (idle, too slow, server stopping): that reason stands.
            Close("server stopping");
        }
        catch (SocketException e)
        {
            Close("network error: " + e.Message);
        }
        catch (InvalidDataException e)
        {
            Close("broken frame: " + e.Message);
        }
        catch (Exception e)
        {
            Close($"failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            Close("closed");
        }
    }

    public async Task SendLoopAsync()
    {
        var batch = new MemoryStream();
        try
        {
            var reader = m_out.Reader;
            while (await reader.WaitToReadAsync(m_cts.Token).ConfigureAwait(false))
            {
                batch.SetLength(0);
                while (batch.Length < 64 * 1024 && reader.TryRead(out var frame)) batch.Write(frame);
                var bytes = batch.GetBuffer().AsMemory(0, (int)batch.Length);
                while (bytes.Length > 0)
                {
                    int sent = await m_socket.SendAsync(bytes, SocketFlags.None, m_cts.Token).ConfigureAwait(false);
                    bytes = bytes[sent..];
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or ChannelClosedException)
        {
        }
        finally
        {
            Close("closed");
        }
    }

    /// <summary>Ends the connection; the first call's <paramref name="reason"/> is kept.</summary>
    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref m_closed, 1) != 0) return;
        CloseReason = reason;
        m_out.Writer.TryComplete();
        try { m_cts.Cancel(); } catch (ObjectDisposedException) { }
        try { m_socket.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        m_socket.Close();
    }
}
