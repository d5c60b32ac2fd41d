using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;

namespace Corvel.Bench;

/// <summary>
/// Client-side decode of one million inbound frames of 100 bytes (4-byte length + 96-byte payload),
/// fed in 8192-byte reads as the socket client does: cutting only, and cutting plus the event queue.
/// </summary>
[MemoryDiagnoser]
public class FrameDecodeBenchmark
{
    public const int Frames = 1_000_000;
    private const int FrameSize = 100;
    private const int ReadSize = 8192;

    private byte[] m_stream = Array.Empty<byte>();
    private InboundFrameReader m_reader = new();
    private int m_count;
    private Action<ByteBuffer> m_count_frame = null!;
    private Action<ByteBuffer> m_queue_frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_stream = new byte[Frames * FrameSize];
        for (int i = 0; i < Frames; i++)
        {
            var frame = m_stream.AsSpan(i * FrameSize, FrameSize);
            BinaryPrimitives.WriteUInt32BigEndian(frame, FrameSize);
            BinaryPrimitives.WriteInt16BigEndian(frame[4..], (short)(i % 300));
        }
        m_count_frame = _ => m_count++;
        m_queue_frame = b => NetworkManager.AddEvent(NetworkEventId.Message, b);
    }

    /// <summary>Feeds the stream read by read; after each read, <paramref name="afterRead"/> runs (the consumer's turn).</summary>
    private int Feed(Action<ByteBuffer> onFrame, Func<int>? afterRead = null)
    {
        m_count = 0;
        int consumed = 0;
        m_reader = new InboundFrameReader();
        for (int pos = 0; pos < m_stream.Length; pos += ReadSize)
        {
            m_reader.Append(m_stream.AsSpan(pos, Math.Min(ReadSize, m_stream.Length - pos)), onFrame);
            if (afterRead != null) consumed += afterRead();
        }
        return afterRead != null ? consumed : m_count;
    }

    private static int PopAll()
    {
        int n = 0;
        while (NetworkManager.PopEvent() != null) n++;
        return n;
    }

    [Benchmark(Description = "cut 1M frames of 100 B", OperationsPerInvoke = Frames)]
    public int Decode() => Feed(m_count_frame);

    // Events are popped after every read, as the client's main thread empties the queue each frame,
    // so the queue holds one read's frames at a time and the run measures the queue, not how the
    // collector copes with a million live buffers.
    [Benchmark(Description = "cut 1M frames of 100 B and pass them through the event queue", OperationsPerInvoke = Frames)]
    public int DecodeAndQueue() => Feed(m_queue_frame, PopAll);
}
