using System.Runtime.InteropServices;

namespace Corvel.Lua.Native;

/// <summary>
/// Small machine-code stubs that let a managed callback raise a Lua error without unwinding over managed
/// frames. Each stub calls its managed function; a negative result means "the error message is on top of the
/// stack", and the stub then tail-jumps into <c>lua_error</c> after its own frame is gone, so the longjmp or
/// unwind only crosses Lua's frames. x86-64 System V only; elsewhere (or with CORVEL_LUA_TRAMPOLINE=0)
/// errors are raised by a small Lua wrapper around each function instead.
/// </summary>
internal static unsafe partial class ErrorTrampolines
{
    private const int StubSize = 48;
    private const int ChunkSize = 64 * 1024;
    private static readonly object s_lock = new();
    private static readonly Dictionary<nint, nint> s_stubs = new();
    private static byte* s_chunk;
    private static int s_used = ChunkSize;
    private static nint s_luaError;

    /// <summary>Whether stubs are used: x86-64 Linux, not switched off, and executable memory can be mapped.</summary>
    public static bool Enabled { get; } =
        RuntimeInformation.ProcessArchitecture == Architecture.X64 && OperatingSystem.IsLinux()
        && Environment.GetEnvironmentVariable("CORVEL_LUA_TRAMPOLINE") != "0" && MapChunk();

    private static bool MapChunk()
    {
        try
        {
            var p = mmap(0, ChunkSize, PROT_READ | PROT_WRITE | PROT_EXEC, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
            if (p == -1 || p == 0) return false;
            s_chunk = (byte*)p;
            s_used = 0;
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>The stub for a managed callback (one per callback, shared by every state).</summary>
    public static nint For(nint managed)
    {
        lock (s_lock)
        {
            if (s_stubs.TryGetValue(managed, out var stub)) return stub;
            if (s_luaError == 0) s_luaError = NativeLibrary.GetExport(LuaLibrary.Handle, "lua_error");
            if (s_used + StubSize > ChunkSize && !MapChunk()) throw new OutOfMemoryException("cannot map memory for Lua error stubs");
            byte* c = s_chunk + s_used;
            int i = 0;
            void B(params byte[] bytes) { foreach (var b in bytes) c[i++] = b; }
            void Q(nint v) { *(long*)(c + i) = v; i += 8; }
            B(0x53);                   // push rbx            (keeps the stack 16-byte aligned for the call)
            B(0x48, 0x89, 0xfb);       // mov rbx, rdi        (L)
            B(0x48, 0xb8); Q(managed); // movabs rax, managed
            B(0xff, 0xd0);             // call rax
            B(0x85, 0xc0);             // test eax, eax
            B(0x78, 0x02);             // js error
            B(0x5b);                   // pop rbx
            B(0xc3);                   // ret
            B(0x48, 0x89, 0xdf);       // error: mov rdi, rbx
            B(0x5b);                   // pop rbx
            B(0x48, 0xb8); Q(s_luaError); // movabs rax, lua_error
            B(0xff, 0xe0);             // jmp rax             (lua_error(L) never returns)
            s_used += StubSize;
            stub = (nint)c;
            s_stubs[managed] = stub;
            return stub;
        }
    }

    private const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4, MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20;

    [LibraryImport("libc")]
    private static partial nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);
}
