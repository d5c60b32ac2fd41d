using System.Buffers.Binary;

namespace Corvel.Engine.Tests.Bundles;

/// <summary>Small real media made in code: a PNG, a WAV, and the system's Latin font.</summary>
internal static class BundleFixtures
{
    /// <summary>A 4x2 PNG whose top-left pixel is red and the rest blue.</summary>
    public static byte[] Png()
    {
        var pixels = Enumerable.Repeat(new Color32(0, 0, 255, 255), 8).ToArray();
        pixels[0] = new Color32(255, 0, 0, 255);
        return ImageCodec.EncodePng(pixels, 4, 2);
    }

    /// <summary>A mono 16-bit PCM WAV of <paramref name="samples"/> silent frames at 8 kHz.</summary>
    public static byte[] Wav(int samples = 800)
    {
        var wav = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 8000);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), samples * 2);
        return wav;
    }

    public static byte[]? LatinFont() => FontLocator.FindLatin() is { } path ? File.ReadAllBytes(path) : null;

    public const string VertexShader = "#version 330\nin vec3 vertexPosition;\nvoid main() { gl_Position = vec4(vertexPosition, 1.0); }\n";
}
