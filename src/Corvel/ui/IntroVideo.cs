using System.IO.Compression;
using System.Text.Json;

namespace Corvel;

/// <summary>
/// An intro video in the client's frame container: a zip archive holding "video.json"
/// ({"fps": 24, "width": 720, "height": 1280, "frames": ["f0000.png", …]}) and the listed frames
/// as PNG or JPEG pictures. Frames are read on demand, one at a time.
/// </summary>
public sealed class IntroVideo : IDisposable
{
    public const string ManifestName = "video.json";
    public const int MaxFrames = 100_000;

    private readonly ZipArchive m_archive;
    private readonly string[] m_frames;

    public float Fps { get; }
    public int Width { get; }
    public int Height { get; }
    public int FrameCount => m_frames.Length;
    public float Duration => m_frames.Length / Fps;

    private IntroVideo(ZipArchive archive, float fps, int width, int height, string[] frames)
    {
        m_archive = archive;
        Fps = fps;
        Width = width;
        Height = height;
        m_frames = frames;
    }

    /// <summary>Opens a container; a missing, unreadable or malformed one yields none and a reason.</summary>
    public static IntroVideo? TryOpen(string path, out string error)
    {
        error = "";
        ZipArchive? zip = null;
        try
        {
            zip = ZipFile.OpenRead(path);
            var manifest = zip.GetEntry(ManifestName) ?? throw new InvalidDataException("no " + ManifestName);
            VideoManifest? m;
            using (var s = manifest.Open()) m = JsonSerializer.Deserialize(s, VideoManifestJson.Default.VideoManifest);
            if (m == null || !(m.fps > 0 && m.fps <= 240)) throw new InvalidDataException("fps must be in (0, 240]");
            if (m.frames == null || m.frames.Length == 0 || m.frames.Length > MaxFrames) throw new InvalidDataException("no frames");
            foreach (var f in m.frames)
                if (zip.GetEntry(f) == null) throw new InvalidDataException("missing frame " + f);
            return new IntroVideo(zip, m.fps, m.width, m.height, m.frames);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or JsonException or UnauthorizedAccessException or ArgumentException)
        {
            zip?.Dispose();
            error = ex.Message;
            return null;
        }
    }

    /// <summary>The frame to show <paramref name="seconds"/> after the start; -1 once the video has ended.</summary>
    public int FrameAt(double seconds)
    {
        if (seconds < 0) return 0;
        long i = (long)(seconds * Fps);
        return i >= m_frames.Length ? -1 : (int)i;
    }

    /// <summary>The encoded picture of frame <paramref name="index"/>.</summary>
    public byte[] ReadFrame(int index)
    {
        var entry = m_archive.GetEntry(m_frames[index])!;
        using var s = entry.Open();
        using var ms = new MemoryStream((int)Math.Min(entry.Length, int.MaxValue));
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>File extension of frame <paramref name="index"/> (".png" or ".jpg"), for the picture decoder.</summary>
    public string FrameExtension(int index) => Path.GetExtension(m_frames[index]).ToLowerInvariant();

    /// <summary>Writes a container from encoded frames (used by the demo build and tests).</summary>
    public static void Write(string path, float fps, int width, int height, IReadOnlyList<(string name, byte[] data)> frames)
    {
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        var manifest = new VideoManifest { fps = fps, width = width, height = height, frames = frames.Select(f => f.name).ToArray() };
        using (var s = zip.CreateEntry(ManifestName).Open())
            JsonSerializer.Serialize(s, manifest, VideoManifestJson.Default.VideoManifest);
        foreach (var (name, data) in frames)
        {
            using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
            s.Write(data);
        }
    }

    public void Dispose() => m_archive.Dispose();
}

internal sealed class VideoManifest
{
    public float fps { get; set; }
    public int width { get; set; }
    public int height { get; set; }
    public string[]? frames { get; set; }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(VideoManifest))]
internal sealed partial class VideoManifestJson : System.Text.Json.Serialization.JsonSerializerContext { }
