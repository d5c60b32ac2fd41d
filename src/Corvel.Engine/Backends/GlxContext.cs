using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// The calling thread's GLX context (the window's OpenGL context under X11), so a window made on one
/// thread can be drawn on from another: the maker lets go of the context, the drawer makes it current.
/// A context is current on one thread at a time; the library is the one the window system loaded.
/// </summary>
internal static partial class GlxContext
{
    private const string Library = "libGL.so.1";

    [LibraryImport(Library)] private static partial IntPtr glXGetCurrentContext();
    [LibraryImport(Library)] private static partial IntPtr glXGetCurrentDisplay();
    [LibraryImport(Library)] private static partial nint glXGetCurrentDrawable();

    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXMakeCurrent(IntPtr display, nint drawable, IntPtr context);

    public readonly record struct Current(IntPtr Display, nint Drawable, IntPtr Context);

    /// <summary>Lets go of the calling thread's context and returns it; null when the thread has none (not GLX).</summary>
    public static Current? Release()
    {
        try
        {
            var context = glXGetCurrentContext();
            if (context == IntPtr.Zero) return null;
            var current = new Current(glXGetCurrentDisplay(), glXGetCurrentDrawable(), context);
            return glXMakeCurrent(current.Display, 0, IntPtr.Zero) ? current : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Makes a released context current on the calling thread.</summary>
    public static bool Take(Current current) => glXMakeCurrent(current.Display, current.Drawable, current.Context);
}
