/*
 * Gives bundle tests a clean start: the constructor unloads leftover bundles, creates the engine,
 * begins collecting log lines and makes a temporary directory, and Dispose undoes this after the
 * test. xUnit builds a new instance for each test, so the log and the directory belong to one
 * test. Pack builds raw bundle bytes without going through AssetBundleWriter.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Corvel.Engine.Tests.Bundles;

/// <summary>Fresh engine per test, captured log lines, and every bundle unloaded afterwards.</summary>
public abstract class BundleTestBase : IDisposable
{
    protected readonly Engine EngineInstance;
    protected readonly List<(LogLevel level, string text)> Log = new();
    private readonly Action<LogLevel, string> m_sink;
    private readonly string m_dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "corvel-bundles-" + Guid.NewGuid().ToString("N"));

    protected BundleTestBase()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        EngineInstance = Engine.Create();
        // Writing and searching the list take the same lock, since a line may be logged from
        // another thread.
        m_sink = (level, text) => { lock (Log) Log.Add((level, text)); };
        EngineLog.Message += m_sink;
        Directory.CreateDirectory(m_dir);
    }

    protected string TempPath(string name) => System.IO.Path.Combine(m_dir, name);

    protected bool Logged(LogLevel level, string fragment)
    {
        lock (Log) return Log.Any(l => l.level == level && l.text.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Wraps a hand-made payload in a correct header (so only the payload can lie).</summary>
    protected static byte[] Pack(byte[] payload, bool compress = false, uint? rawLength = null)
    {
        byte[] stored = payload;
        if (compress)
        {
            using var ms = new MemoryStream();
            // Disposing the deflate stream writes its final block, so it has to happen before
            // ToArray.
            using (var d = new DeflateStream(ms, CompressionLevel.Fastest, true)) d.Write(payload);
            stored = ms.ToArray();
        }
        var file = new byte[BundleFormat.HeaderLength + stored.Length];
        BundleFormat.Signature.CopyTo(file);
        file[7] = BundleFormat.Version;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), compress ? 1u : 0u);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)stored.Length);
        // A given rawLength replaces the true length, so a test can make the header disagree with
        // the payload.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), rawLength ?? (uint)payload.Length);
        // The checksum covers the stored bytes, so it is taken after compression.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20), Crc32.HashToUInt32(stored));
        stored.CopyTo(file, BundleFormat.HeaderLength);
        return file;
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        EngineLog.Message -= m_sink;
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }
}
