/*
 * Runs a connection through TcpClient and the Begin/End calls of its stream. SendConnectCompletion
 * starts the connect, OnConnect starts the first read, and ReadNow cuts the bytes into frames and
 * starts the next read, so a connection has one read outstanding at a time. Callbacks compare
 * their own client or stream with the current fields to recognise a late completion of a dropped
 * connection. Sends go out at once or wait in buffer_list for Update, which also runs the reads
 * parked in receive_list; both wait while reading or senting is set.
 */
using System.Net.Sockets;
using Corvel.Engine;

namespace Corvel;

// Completion transport: asynchronous connect, read and write; completions arrive on I/O threads.
public sealed partial class SocketClient
{
    private void SendConnectCompletion()
    {
        try
        {
            DropClient();
            // Bytes left from the old connection would be taken for the start of the new stream.
            readStream.Reset();
            var tcp = new TcpClient(Family)
            {
                SendTimeout = TimeoutMs,
                ReceiveTimeout = TimeoutMs,
                NoDelay = true,
            };
            // Set before BeginConnect, because OnConnect compares its client with this field and
            // may run before that call returns.
            client = tcp;
            var (host, port) = Endpoint();
            tcp.BeginConnect(host, port, OnConnect, tcp);
        }
        catch (Exception e)
        {
            OnClose();
            Logs.Net.Error("network connect error:" + e.Message);
        }
    }

    private void OnConnect(IAsyncResult ar)
    {
        var tcp = (TcpClient)ar.AsyncState!;
        NetworkStream stream;
        try
        {
            tcp.EndConnect(ar);
            if (!ReferenceEquals(tcp, client)) { tcp.Close(); return; }
            stream = tcp.GetStream();
        }
        catch (Exception e)
        {
            // Closing a client during its connect makes EndConnect throw; that is not reported as
            // a lost connection.
            if (!ReferenceEquals(tcp, client)) return;
            OnDisconnected(DisType.Exception, "Connect Error:" + e.Message);
            return;
        }

        // The stream and flag are set before the event, so its handler can already send. The read
        // starts last, so no frame is queued ahead of Connected.
        networkStream = stream;
        mConnectState = true;
        PostEvent(NetworkEventId.Connected, new ByteBuffer());
        try
        {
            lock (stream) stream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, stream);
        }
        catch (Exception e)
        {
            OnDisconnected(DisType.Exception, "OnRead--->>>" + e.Message);
        }
    }

    private void OnRead(IAsyncResult ar)
    {
        if (!ReferenceEquals(ar.AsyncState, networkStream))
        {
            ReadNow(ar); // finishes a read of a closed connection quietly
            return;
        }
        // Parks the finished read for Update. Only ReadNow begins the next read, so no later data
        // overwrites byteBuffer in the meantime.
        if (use_read_cache_state)
        {
            lock (receive_list) receive_list.Add(ar);
            return;
        }
        ReadNow(ar);
    }

    internal void ReadNow(IAsyncResult ar)
    {
        var stream = (NetworkStream)ar.AsyncState!;
        if (!ReferenceEquals(stream, networkStream))
        {
            // A read of a connection that was closed meanwhile: finish it and say nothing.
            try { stream.EndRead(ar); } catch (Exception) { }
            return;
        }

        reading = true;
        try
        {
            int n;
            lock (stream) n = stream.EndRead(ar);
            // Zero bytes mean the peer closed its side; returning without a new BeginRead ends the
            // chain of reads.
            if (n < 1)
            {
                OnDisconnected(DisType.Disconnect, "bytesRead < 1");
                return;
            }
            // One read may hold several frames or part of one: 10 bytes with a frame of total
            // length 6 and the next 4-byte header yield one 2-byte payload and leave 4 bytes
            // pending.
            lock (byteBuffer) readStream.Append(byteBuffer.AsSpan(0, n), m_post_frame);
            lock (stream)
            {
                Array.Clear(byteBuffer);
                stream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, stream);
            }
        }
        catch (Exception e)
        {
            // Checked again, because the connection may have been closed or replaced while this
            // read was handled.
            if (ReferenceEquals(stream, networkStream))
            {
                mConnectState = false;
                // A broken stream or an impossible frame length ends the connection for good.
                try { stream.Close(); } catch (Exception) { }
                OnDisconnected(DisType.Exception, "OnRead--->>>" + e.Message);
            }
        }
        finally
        {
            reading = false;
        }
    }

    /// <summary>
    /// Takes over the buffer: it is closed here after a direct write, or by the method that later
    /// sends it from buffer_list. With use_sent_cache_state on, a direct write needs writeFunc 2,
    /// no read in progress and multipltFmtMode off.
    /// </summary>
    private void SendMessageCompletion(ByteBuffer buffer)
    {
        var tcp = client;
        if (tcp != null && tcp.Connected && mConnectState)
        {
            if (use_sent_cache_state && (multipltFmtMode || reading || writeFunc != 2))
            {
                buffer_list.Add(buffer);
                return;
            }
            try { WriteMessage(buffer.ToBytes()); }
            finally { buffer.Close(); }
            return;
        }
        buffer.Close();
        mConnectState = false;
        if (writeFunc == 1) PostEvent(NetworkEventId.WriteDone, null);
    }

    internal void WriteMessage(byte[] payload) => SentNow(OutboundFrame.Build(payload));

    /// <summary>Sends every queued message as one write of concatenated frames.</summary>
    public void WriteMutilpleMessage()
    {
        // Restarts the interval that Update compares with multiplt_fmt_time.
        last_sent_time = Time.time;
        var all = new ByteBuffer();
        foreach (var buffer in buffer_list)
            OutboundFrame.Write(buffer.WrittenSpan, all);
        // Payloads of 10 and 20 bytes become frames of 14 and 24, sent as one write of 38 bytes.
        SentNow(all.ToBytes());
        if (NetContext.Current.OpenSocketLog)
            Logs.Net.Info("use WriteMutilpleMessage count:" + buffer_list.Count);
        foreach (var buffer in buffer_list) buffer.Close();
        buffer_list.Clear();
    }

    /// <summary>
    /// Writes according to writeFunc: 1 returns at once and leaves the end to OnWrite, 2 blocks,
    /// and 3 starts an asynchronous write and waits for it. Without a live connection the bytes are
    /// dropped and mConnectState is cleared.
    /// </summary>
    private void SentNow(byte[] bytes)
    {
        var tcp = client;
        var stream = networkStream;
        if (!mConnectState || tcp == null || !tcp.Connected || stream == null)
        {
            mConnectState = false;
            return;
        }
        // Set before BeginWrite, since OnWrite may run before that call returns; setting it
        // afterwards could undo the reset made there.
        if (writeFunc == 1) senting = true;
        try
        {
            lock (stream)
            {
                switch (writeFunc)
                {
                    case 1:
                        stream.BeginWrite(bytes, 0, bytes.Length, OnWrite, stream);
                        break;
                    case 2:
                        stream.Write(bytes, 0, bytes.Length);
                        break;
                    case 3:
                        var ar = stream.BeginWrite(bytes, 0, bytes.Length, null, null);
                        ar.AsyncWaitHandle.WaitOne();
                        stream.EndWrite(ar);
                        break;
                }
            }
        }
        catch (Exception)
        {
            // A failed write is left to the read side, which sees the broken connection.
            if (writeFunc == 1) senting = false;
        }
    }

    /// <summary>
    /// WriteDone is posted whether EndWrite succeeds or throws, so it tells that the write ended,
    /// not that the data arrived.
    /// </summary>
    private void OnWrite(IAsyncResult ar)
    {
        var stream = (NetworkStream)ar.AsyncState!;
        var tcp = client;
        if (tcp != null && tcp.Connected)
        {
            try
            {
                lock (stream) stream.EndWrite(ar);
            }
            catch (Exception) { }
            PostEvent(NetworkEventId.WriteDone, null);
            senting = false;
            return;
        }
        try { stream.EndWrite(ar); } catch (Exception) { }
        PostEvent(NetworkEventId.WriteDone, null);
    }

    /// <summary>The per-frame step of the completion mode: queued sends, then one deferred read.</summary>
    public void Update()
    {
        if (mUseThread) return;
        bool idle = !reading && !senting;
        if (multipltFmtMode && buffer_list.Count > 0 && Time.time - last_sent_time > multiplt_fmt_time && idle)
        {
            WriteMutilpleMessage();
        }
        else if (buffer_list.Count > 0 && idle)
        {
            // With three messages queued, one goes out and two stay for later frames, unless
            // cache_fmt_all_sent sends all three now.
            int count = cache_fmt_all_sent ? buffer_list.Count : 1;
            for (int i = 0; i < count && i < buffer_list.Count; i++)
            {
                var buffer = buffer_list[i];
                try { WriteMessage(buffer.ToBytes()); }
                finally { buffer.Close(); }
            }
            buffer_list.RemoveRange(0, Math.Min(count, buffer_list.Count));
        }

        // Tested afresh, because a send above may have set senting; the parked read then waits for
        // a later frame.
        if (!reading && !senting)
        {
            IAsyncResult? next = null;
            lock (receive_list)
            {
                if (receive_list.Count > 0)
                {
                    next = receive_list[0];
                    receive_list.RemoveAt(0);
                }
            }
            if (next != null) ReadNow(next);
        }
    }

    private void CloseCompletion()
    {
        senting = false;
        reading = false;
        mConnectState = false;
        buffer_list.Clear();
        lock (receive_list) receive_list.Clear();
        DropClient();
        Array.Clear(byteBuffer);
    }

    /// <summary>
    /// Clears the fields before closing, because closing completes pending operations whose
    /// callbacks must already find their stream or client out of date.
    /// </summary>
    private void DropClient()
    {
        var stream = networkStream;
        var tcp = client;
        networkStream = null;
        client = null;
        try { stream?.Close(); } catch (Exception) { }
        try { tcp?.Close(); } catch (Exception) { }
    }
}
