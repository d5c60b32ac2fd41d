namespace Corvel.Engine.Tests;

/// <summary>The WAV file an ALSA file sink writes: what the device played, read while it grows.</summary>
internal sealed class DeviceSink
{
    private readonly string m_path;

    public DeviceSink(string path) { m_path = path; }

    public static DeviceSink FromEnvironment() => new(Environment.GetEnvironmentVariable("CORVEL_AUDIO_SINK")!);

    /// <summary>Bytes written so far: a position to read from later.</summary>
    public long Mark() => new FileInfo(m_path).Length;

    /// <summary>
    /// Waits until the device has written <paramref name="seconds"/> of sound beyond what it holds now, and
    /// returns the position then. Whatever was playing reaches the file within that time, however late the
    /// device's thread got to run. The limit only bounds a device that stopped writing.
    /// </summary>
    public long AfterDeviceTime(double seconds)
    {
        long target = Mark() + (long)Math.Ceiling(seconds * BytesPerSecond());
        var limit = DateTime.UtcNow.AddSeconds(60);
        long now;
        while ((now = Mark()) < target)
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException($"the sound device stopped writing at {now} bytes, short of {target}");
            Thread.Sleep(5);
        }
        return now;
    }

    private double BytesPerSecond()
    {
        var b = ReadShared();
        for (int at = 12; at + 8 <= b.Length;)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            if (id == "fmt ") return BitConverter.ToInt32(b, at + 16);
            at += 8 + BitConverter.ToInt32(b, at + 4);
        }
        throw new InvalidDataException("the sink file has no format chunk yet");
    }

    /// <summary>Left and right summed absolute levels of the frames written between two marks.</summary>
    public (double Left, double Right) Levels(long from, long to)
    {
        var bytes = ReadShared();
        var (channels, bits, isFloat, dataStart) = Format(bytes);
        int frame = channels * bits / 8;
        long start = Math.Max(from, dataStart);
        start += (frame - (start - dataStart) % frame) % frame;
        to = Math.Min(to, bytes.Length);
        double l = 0, r = 0;
        for (long at = start; at + frame <= to; at += frame)
        {
            l += Math.Abs(Sample(bytes, at, bits, isFloat));
            r += Math.Abs(Sample(bytes, at + (channels > 1 ? bits / 8 : 0), bits, isFloat));
        }
        return (l, r);
    }

    private static double Sample(byte[] b, long at, int bits, bool isFloat) => (bits, isFloat) switch
    {
        (32, true) => BitConverter.ToSingle(b, (int)at),
        (16, _) => BitConverter.ToInt16(b, (int)at) / 32768.0,
        (32, false) => BitConverter.ToInt32(b, (int)at) / 2147483648.0,
        _ => throw new InvalidDataException($"sink writes {bits}-bit samples"),
    };

    private static (int Channels, int Bits, bool IsFloat, long DataStart) Format(byte[] b)
    {
        int channels = 0, bits = 0, tag = 0;
        for (int at = 12; at + 8 <= b.Length;)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            int size = BitConverter.ToInt32(b, at + 4);
            if (id == "fmt ")
            {
                tag = BitConverter.ToInt16(b, at + 8);
                channels = BitConverter.ToInt16(b, at + 10);
                bits = BitConverter.ToInt16(b, at + 22);
            }
            if (id == "data") return (channels, bits, tag == 3, at + 8);
            at += 8 + size;
        }
        throw new InvalidDataException("the sink file has no data chunk yet");
    }

    private byte[] ReadShared()
    {
        using var f = new FileStream(m_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[f.Length];
        f.ReadExactly(bytes);
        return bytes;
    }
}
