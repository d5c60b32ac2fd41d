/*
 * Runs a connection on a plain Socket served by two background threads. SendConnectThread stops
 * the previous workers and starts the connect; OnConnectThread then starts Received, which cuts
 * incoming bytes into frames, and SendData, which frames and sends the buffers SendMessageThread
 * puts in mSendBuffers. Both loops run while mConnectState is set and m_stop_workers is clear.
 * CloseSocket followed by ReleaseThread ends them, by closing the socket and then joining the
 * threads.
 */
using System.Net.Sockets;
using Corvel.Engine;

namespace Corvel;

// Thread transport: a plain socket with one receive thread and one send thread per connection.
public sealed partial class SocketClient
{
    /// <summary>
    /// Applies to each thread, so a close that waits for both can take up to 4 seconds.
    /// </summary>
    private const int JoinTimeoutMs = 2000;

    internal Socket? mSock;
    internal readonly Queue<ByteBuffer> mSendBuffers = new();
    internal Thread? mSendThread;
    internal Thread? mRecvThread;
    /// <summary>
    /// Volatile, because the workers poll it while another thread sets it.
    /// </summary>
    private volatile bool m_stop_workers;
    private readonly object m_thread_lock = new();

    private void SendConnectThread()
    {
        try
        {
            // Old workers are stopped before the reader is reset and the stop flag cleared; one
            // still running could add old bytes to the new stream or miss its order to stop.
            CloseSocket();
            ReleaseThread();
            readStream.Reset();
            m_stop_workers = false;
            var sock = new Socket(Family, SocketType.Stream, ProtocolType.Tcp)
            {
                NoDelay = true,
                LingerState = new LingerOption(false, 0),
                SendTimeout = TimeoutMs,
                ReceiveBufferSize = MAX_READ,
            };
            mSock = sock;
            var (host, port) = Endpoint();
            sock.BeginConnect(host, port, OnConnectThread, sock);
        }
        catch (Exception e)
        {
            CloseSocket();
            ReleaseThread();
            Logs.Net.Error("network connect error:" + e.Message);
        }
    }

    private void OnConnectThread(IAsyncResult ar)
    {
        var sock = (Socket)ar.AsyncState!;
        try
        {
            sock.EndConnect(ar);
        }
        catch (Exception e)
        {
            // A connect cut short by CloseSocket finds mSock changed and reports nothing.
            if (ReferenceEquals(sock, mSock)) OnDisconnected(DisType.Exception, "Connect Error:" + e.Message);
            return;
        }
        // Workers start under the lock, so a close either sees them started or stops them starting.
        lock (m_thread_lock)
        {
            if (!ReferenceEquals(sock, mSock) || m_stop_workers) { sock.Close(); return; }
            // Set before the threads start, since both loops test it on entry and would end at
            // once. Posting Connected first also keeps it ahead of any frame in the event queue.
            mConnectState = true;
            PostEvent(NetworkEventId.Connected, new ByteBuffer());
            var recv = new Thread(() => Received(sock)) { IsBackground = true, Priority = ThreadPriority.AboveNormal, Name = "socket receive" };
            var send = new Thread(() => SendData(sock)) { IsBackground = true, Priority = ThreadPriority.AboveNormal, Name = "socket send" };
            recv.Start();
            send.Start();
            mRecvThread = recv;
            mSendThread = send;
        }
    }

    private void SendMessageThread(ByteBuffer buffer)
    {
        var sock = mSock;
        if (sock != null && sock.Connected && mConnectState)
        {
            lock (mSendBuffers) mSendBuffers.Enqueue(buffer);
            return;
        }
        buffer.Close();
    }

    /// <summary>
    /// Receive blocks, so a stop request is noticed only when data arrives or CloseSocket shuts the
    /// socket down.
    /// </summary>
    private void Received(Socket sock)
    {
        var chunk = new byte[MAX_READ];
        while (mConnectState && !m_stop_workers)
        {
            try
            {
                if (!sock.Connected) { mConnectState = false; break; }
                int n = sock.Receive(chunk, 0, MAX_READ, SocketFlags.None);
                if (m_stop_workers) break;
                if (n > 0)
                {
                    OnReceive(chunk, n);
                }
                else
                {
                    OnDisconnected(DisType.Exception, "Thread Received BytesRead < 1");
                    break;
                }
            }
            catch (Exception e)
            {
                // A receive cut short by our own close is not a lost connection.
                if (m_stop_workers) break;
                ShutdownQuietly(sock);
                OnDisconnected(DisType.Exception, "Thread Received Error:" + e.Message);
                break;
            }
        }
    }

    private void OnReceive(byte[] chunk, int n) => readStream.Append(chunk.AsSpan(0, n), m_post_frame);

    private void SendData(Socket sock)
    {
        var frame = new ByteBuffer();
        while (mConnectState && !m_stop_workers)
        {
            ByteBuffer? buffer = null;
            try
            {
                // This count is only a quick test without the lock; it is read again under the
                // lock, because CloseSocket may empty the queue in between. The sleep keeps an
                // idle loop from spinning.
                if (mSendBuffers.Count == 0) { Thread.Sleep(1); continue; }
                lock (mSendBuffers)
                {
                    if (mSendBuffers.Count > 0) buffer = mSendBuffers.Dequeue();
                }
                if (buffer == null) continue;
                if (sock.Connected)
                {
                    // The scratch buffer is reused for each message, so the previous frame must be
                    // cleared or it would be sent again.
                    frame.Clear();
                    OutboundFrame.Write(buffer.WrittenSpan, frame);
                    sock.Send(frame.WrittenSpan);
                }
                else
                {
                    mConnectState = false;
                }
            }
            catch (Exception)
            {
                // A failed send is left to the receive side, which sees the broken connection.
            }
            finally
            {
                buffer?.Close();
            }
        }
    }

    /// <summary>Closes the thread-mode connection and stops its workers.</summary>
    internal void Close()
    {
        CloseSocket();
        ReleaseThread();
    }

    internal void CloseSocket()
    {
        lock (mSendBuffers)
        {
            foreach (var buffer in mSendBuffers) buffer.Close();
            mSendBuffers.Clear();
        }
        // Set before the shutdown, so that a Received loop woken by it sees a wanted stop and
        // posts no lost connection.
        m_stop_workers = true;
        var sock = mSock;
        mSock = null;
        if (sock != null) ShutdownQuietly(sock);
        mConnectState = false;
    }

    /// <summary>Asks both workers to stop and waits for them (never for the calling thread itself).</summary>
    internal void ReleaseThread()
    {
        Thread? recv, send;
        // The lock covers only taking the threads over from OnConnectThread; the joins come after
        // it, so a connect callback is not held up by the wait.
        lock (m_thread_lock)
        {
            m_stop_workers = true;
            recv = mRecvThread;
            send = mSendThread;
            mRecvThread = null;
            mSendThread = null;
        }
        Join(recv);
        Join(send);
    }

    private static void Join(Thread? thread)
    {
        // A worker that closes the connection from its own loop would otherwise wait for itself
        // until the time-out.
        if (thread == null || thread == Thread.CurrentThread) return;
        if (!thread.Join(JoinTimeoutMs))
            Logs.Net.Warning($"network: {thread.Name} thread did not stop within {JoinTimeoutMs} ms");
    }

    private static void ShutdownQuietly(Socket sock)
    {
        // Shutdown throws on a socket that is not connected, and Close must still run then.
        try { sock.Shutdown(SocketShutdown.Both); } catch (Exception) { }
        try { sock.Close(); } catch (Exception) { }
    }
}
