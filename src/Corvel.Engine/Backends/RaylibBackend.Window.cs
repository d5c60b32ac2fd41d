using RL = Raylib_cs;

namespace Corvel.Engine;

public sealed unsafe partial class RaylibBackend
{
    /// <summary>Changes the window's title.</summary>
    public void SetTitle(string title) => RL.Raylib.SetWindowTitle(title);

    /// <summary>
    /// Sets the window's icon from a PNG file (any size; window managers scale it). Returns why not when
    /// the file is missing or is not an image the loader reads, else null.
    /// </summary>
    public string? SetIcon(string pngFile)
    {
        if (!File.Exists(pngFile)) return "no icon file at " + pngFile;
        var image = RL.Raylib.LoadImage(pngFile);
        try
        {
            if (image.Width <= 0 || image.Height <= 0 || image.Data == null) return "the icon file " + pngFile + " is not a PNG image";
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            RL.Raylib.SetWindowIcon(image);
            return null;
        }
        finally { if (image.Data != null) RL.Raylib.UnloadImage(image); }
    }
}
