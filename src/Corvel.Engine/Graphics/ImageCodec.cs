using RL = Raylib_cs;

namespace Corvel.Engine;

/// <summary>
/// Decodes and encodes image files through raylib's image functions, which run on the CPU and need
/// neither a window nor a GL context. Pixels are RGBA, rows from the top of the image down.
/// </summary>
public static unsafe class ImageCodec
{
    static ImageCodec() => RaylibLog.Attach();

    /// <summary>The file kind by its leading bytes: ".png", ".jpg", ".bmp", ".gif", or null when unknown.</summary>
    public static string? DetectFormat(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == 'P' && data[2] == 'N' && data[3] == 'G') return ".png";
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ".jpg";
        if (data.Length >= 2 && data[0] == 'B' && data[1] == 'M') return ".bmp";
        if (data.Length >= 6 && data[0] == 'G' && data[1] == 'I' && data[2] == 'F') return ".gif";
        return null;
    }

    /// <summary>Decodes PNG, JPG, BMP or GIF bytes. Throws <see cref="InvalidDataException"/> on anything else or on damage.</summary>
    public static Color32[] Decode(ReadOnlySpan<byte> data, out int width, out int height)
    {
        var kind = DetectFormat(data) ?? throw new InvalidDataException("Not a PNG, JPG, BMP or GIF image.");
        RL.Image image;
        var extBytes = System.Text.Encoding.ASCII.GetBytes(kind + "\0");
        fixed (byte* p = data)
        fixed (byte* e = extBytes)
            image = RL.Raylib.LoadImageFromMemory((sbyte*)e, p, data.Length);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException($"The {kind[1..].ToUpperInvariant()} image could not be decoded.");
        try
        {
            if (image.Format != RL.PixelFormat.UncompressedR8G8B8A8)
                RL.Raylib.ImageFormat(&image, RL.PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            var pixels = new Color32[width * height];
            new ReadOnlySpan<Color32>(image.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    /// <summary>Encodes RGBA pixels (rows from the top) as a PNG file image.</summary>
    public static byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
            throw new ArgumentException("Pixel buffer does not match the image size.");
        fixed (Color32* p = pixels)
        {
            var image = new RL.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* ext = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
            byte* data = RL.Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (data == null || size <= 0) throw new InvalidOperationException("PNG encoding failed.");
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { RL.Raylib.MemFree(data); }
        }
    }

    /// <summary>Writes RGBA pixels to a PNG file at <paramref name="path"/> (folders are created).</summary>
    public static void SavePng(string path, ReadOnlySpan<Color32> pixels, int width, int height)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written beside the target and moved over it, so an existing file is never left half-written.
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, EncodePng(pixels, width, height));
        File.Move(temp, full, overwrite: true);
    }
}
