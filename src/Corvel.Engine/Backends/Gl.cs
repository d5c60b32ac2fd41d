/*
 * Binds a handful of native OpenGL functions and translates the engine's stencil enums into the
 * numbers those functions expect. Each call acts on whichever context is current on the calling
 * thread, so it needs a window's context made current there first. Compare supplies the function
 * argument of StencilFunc, and Op the three arguments of StencilOp. Nothing is cached here:
 * bindings, masks and enabled tests live in the GL context and stay set until another call changes
 * them.
 */
using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// The few OpenGL calls raylib does not wrap: stencil state, depth-stencil render buffers, streamed vertex buffers. They go
/// straight to the system's libGL, which holds the context raylib made current.
/// </summary>
internal static unsafe partial class Gl
{
    /// <summary>
    /// The library is looked up at the first call, not at start-up, so a system without this name
    /// fails only when a function here is used.
    /// </summary>
    private const string Lib = "libGL.so.1";

    public const uint STENCIL_TEST = 0x0B90;
    /// <summary>
    /// These bits are combined with | for one Clear call, which obeys ColorMask and StencilMask:
    /// bits masked off keep their old contents.
    /// </summary>
    public const uint STENCIL_BUFFER_BIT = 0x00000400, COLOR_BUFFER_BIT = 0x00004000, DEPTH_BUFFER_BIT = 0x00000100;
    public const uint KEEP = 0x1E00, ZERO = 0, REPLACE = 0x1E01, INCR = 0x1E02, DECR = 0x1E03, INVERT = 0x150A, INCR_WRAP = 0x8507, DECR_WRAP = 0x8508;
    public const uint NEVER = 0x0200, LESS = 0x0201, EQUAL = 0x0202, LEQUAL = 0x0203, GREATER = 0x0204, NOTEQUAL = 0x0205, GEQUAL = 0x0206, ALWAYS = 0x0207;
    /// <summary>
    /// DEPTH24_STENCIL8 packs depth and stencil into one render buffer, so a single attachment
    /// serves both.
    /// </summary>
    public const uint FRAMEBUFFER = 0x8D40, RENDERBUFFER = 0x8D41, DEPTH24_STENCIL8 = 0x88F0, DEPTH_STENCIL_ATTACHMENT = 0x821A;
    public const uint FRAMEBUFFER_COMPLETE = 0x8CD5;
    public const uint STENCIL = 0x1802, FRAMEBUFFER_ATTACHMENT_OBJECT_TYPE = 0x8CD0, FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE = 0x8217;
    public const uint ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STREAM_DRAW = 0x88E0, STATIC_DRAW = 0x88E4;

    [LibraryImport(Lib, EntryPoint = "glEnable")] public static partial void Enable(uint cap);
    [LibraryImport(Lib, EntryPoint = "glDisable")] public static partial void Disable(uint cap);
    /// <summary>
    /// The reference is the left operand: with reference 1 and a stored value of 2, LESS passes
    /// because 1 &lt; 2. The mask is applied to both sides first.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glStencilFunc")] public static partial void StencilFunc(uint func, int reference, uint mask);
    [LibraryImport(Lib, EntryPoint = "glStencilOp")] public static partial void StencilOp(uint fail, uint zfail, uint zpass);
    [LibraryImport(Lib, EntryPoint = "glStencilMask")] public static partial void StencilMask(uint mask);
    [LibraryImport(Lib, EntryPoint = "glColorMask")] public static partial void ColorMask(byte r, byte g, byte b, byte a);
    [LibraryImport(Lib, EntryPoint = "glClearStencil")] public static partial void ClearStencil(int s);
    [LibraryImport(Lib, EntryPoint = "glClear")] public static partial void Clear(uint mask);
    [LibraryImport(Lib, EntryPoint = "glGenRenderbuffers")] public static partial void GenRenderbuffers(int n, uint* ids);
    [LibraryImport(Lib, EntryPoint = "glBindRenderbuffer")] public static partial void BindRenderbuffer(uint target, uint id);
    /// <summary>
    /// Sizes the render buffer bound at that moment, so BindRenderbuffer must come first.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glRenderbufferStorage")] public static partial void RenderbufferStorage(uint target, uint format, int width, int height);
    [LibraryImport(Lib, EntryPoint = "glBindFramebuffer")] public static partial void BindFramebuffer(uint target, uint id);
    [LibraryImport(Lib, EntryPoint = "glFramebufferRenderbuffer")] public static partial void FramebufferRenderbuffer(uint target, uint attachment, uint rbTarget, uint id);
    [LibraryImport(Lib, EntryPoint = "glCheckFramebufferStatus")] public static partial uint CheckFramebufferStatus(uint target);
    [LibraryImport(Lib, EntryPoint = "glGetFramebufferAttachmentParameteriv")] public static partial void GetFramebufferAttachmentParameteriv(uint target, uint attachment, uint pname, int* value);
    /// <summary>
    /// Reading an error also resets it, so a leftover from an earlier call can be mistaken for the
    /// latest one's.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetError")] public static partial uint GetError();
    [LibraryImport(Lib, EntryPoint = "glFinish")] public static partial void Finish();
    [LibraryImport(Lib, EntryPoint = "glBindBuffer")] public static partial void BindBuffer(uint target, uint id);
    /// <summary>
    /// The size is in bytes. GL copies the data before returning, so the pointer need only stay
    /// pinned for the call.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBufferData")] public static partial void BufferData(uint target, nint size, void* data, uint usage);
    [LibraryImport(Lib, EntryPoint = "glDrawArrays")] public static partial void DrawArrays(uint mode, int first, int count);
    /// <summary>
    /// While an ELEMENT_ARRAY_BUFFER is bound, indices is a byte offset into it, not a memory
    /// address.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDrawElements")] public static partial void DrawElements(uint mode, int count, uint type, void* indices);


    /// <summary>
    /// Always and any undefined value reach the default arm, so an unknown comparison lets every
    /// pixel pass.
    /// </summary>
    public static uint Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => NEVER,
        CompareFunction.Less => LESS,
        CompareFunction.Equal => EQUAL,
        CompareFunction.LessEqual => LEQUAL,
        CompareFunction.Greater => GREATER,
        CompareFunction.NotEqual => NOTEQUAL,
        CompareFunction.GreaterEqual => GEQUAL,
        _ => ALWAYS,
    };

    /// <summary>
    /// The enum is written with its namespace because the StencilOp method above hides its short
    /// name. Saturate stops at the limit while Wrap rolls over: in 8 bits, incrementing 255 gives
    /// 255 or 0. Unlisted values leave the stencil unchanged.
    /// </summary>
    public static uint Op(Corvel.Engine.StencilOp op) => op switch
    {
        Corvel.Engine.StencilOp.Zero => ZERO,
        Corvel.Engine.StencilOp.Replace => REPLACE,
        Corvel.Engine.StencilOp.IncrementSaturate => INCR,
        Corvel.Engine.StencilOp.DecrementSaturate => DECR,
        Corvel.Engine.StencilOp.Invert => INVERT,
        Corvel.Engine.StencilOp.IncrementWrap => INCR_WRAP,
        Corvel.Engine.StencilOp.DecrementWrap => DECR_WRAP,
        _ => KEEP,
    };
}
