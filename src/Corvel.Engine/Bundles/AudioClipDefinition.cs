namespace Corvel.Engine;

/// <summary>An audio clip record: the encoding ("wav", "ogg" or "mp3") and the encoded sound.</summary>
public sealed record AudioClipDefinition(string Format, ReadOnlyMemory<byte> Data)
{
    public static readonly string[] Formats = { "wav", "ogg", "mp3" };

    internal static AudioClipDefinition Read(BundleReader r)
    {
        string format = r.ReadString("audio format");
        if (Array.IndexOf(Formats, format) < 0) throw r.Fail($"unknown audio format '{format}'");
        return new AudioClipDefinition(format, r.ReadRest());
    }

    internal void Write(BundleWriterBuffer w)
    {
        w.WriteString(Format);
        w.WriteRaw(Data.Span);
    }
}
