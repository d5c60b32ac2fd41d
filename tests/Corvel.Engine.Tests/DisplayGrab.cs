using System.Runtime.InteropServices;

namespace Corvel.Engine.Tests;

/// <summary>Reads what the X server shows in a screen rectangle (the window's pixels as the display has them).</summary>
internal static unsafe partial class DisplayGrab
{
    private const string X11 = "libX11.so.6";
    private const int ZPixmap = 2;

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial XImage* XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, nuint planes, int format);
    [LibraryImport(X11)] private static partial int XFree(void* data);

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public byte* data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
        public nuint red_mask, green_mask, blue_mask;
    }

    /// <summary>
    /// What the display shows of the window once it matches <paramref name="expected"/> (within 2 levels), or
    /// after ten tries: the display may take a frame or two to receive the last swap, so the same frame is
    /// presented again meanwhile.
    /// </summary>
    public static Color32[] Shown(RaylibBackend window, Engine engine, Color background, Color32[] expected, int width, int height)
    {
        var at = Raylib_cs.Raylib.GetWindowPosition();
        Color32[] shown = [];
        for (int frame = 0; frame < 10; frame++)
        {
            shown = Read((int)at.X, (int)at.Y, width, height);
            if (MeshScenes.Differences(expected, shown, 2) == 0) break;
            window.Present(background, engine.LastFrame);
        }
        return shown;
    }

    /// <summary>The RGBA pixels of the rectangle, rows from the top (alpha 255); 32-bit true-colour screens only.</summary>
    public static Color32[] Read(int x, int y, int width, int height)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("The X display cannot be opened.");
        try
        {
            XSync(display, 0);
            var image = XGetImage(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, ~(nuint)0, ZPixmap);
            if (image == null) throw new InvalidOperationException("The X server gave no image of the window's rectangle.");
            try
            {
                if (image->bits_per_pixel != 32) throw new InvalidOperationException($"A {image->bits_per_pixel}-bit screen is not read here.");
                var pixels = new Color32[width * height];
                for (int row = 0; row < height; row++)
                {
                    var line = (uint*)(image->data + row * image->bytes_per_line);
                    for (int col = 0; col < width; col++)
                        pixels[row * width + col] = new Color32(Channel(line[col], image->red_mask), Channel(line[col], image->green_mask),
                            Channel(line[col], image->blue_mask), 255);
                }
                return pixels;
            }
            finally
            {
                XFree(image->data);
                XFree(image);
            }
        }
        finally { XCloseDisplay(display); }
    }

    private static byte Channel(uint pixel, nuint mask)
    {
        uint m = (uint)mask;
        if (m == 0) return 0;
        int shift = System.Numerics.BitOperations.TrailingZeroCount(m);
        return (byte)((pixel & m) >> shift);
    }
}
