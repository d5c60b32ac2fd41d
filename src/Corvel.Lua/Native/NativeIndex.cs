using System.Runtime.InteropServices;

namespace Corvel.Lua.Native;

/// <summary>
/// The <c>__index</c> of bound objects as a small machine-code C closure, for runtimes that interpret every
/// metamethod call (PUC Lua): calling a Lua function from <c>__index</c> starts a nested interpreter loop there,
/// which costs more than the bound call itself. Upvalues: the class's methods table, its getters table and a
/// Lua fallback <c>(self, key)</c>. It returns <c>methods[key]</c> when that is not nil, else calls
/// <c>getters[key](self)</c> when there is one, else returns <c>fallback(self, key)</c>; both tables are read
/// with their metatables, so inherited members are found as before. It runs no managed code, so Lua errors of
/// the getters and the fallback pass through it as through any C function. x86-64 System V only, like the
/// error stubs (<see cref="ErrorTrampolines"/>).
/// </summary>
internal static unsafe partial class NativeIndex
{
    private static readonly object s_lock = new();
    private static nint s_code;

    /// <summary>Whether the closure can be made here (the error stubs' conditions).</summary>
    public static bool Available => ErrorTrampolines.Enabled;

    /// <summary>The C function once <see cref="Address"/> has written it, else 0 (for recognising its frames).</summary>
    public static nint Written => Volatile.Read(ref s_code);

    /// <summary>The C function (written on first use), or 0 when <see cref="Available"/> is false.</summary>
    public static nint Address
    {
        get
        {
            if (!Available) return 0;
            lock (s_lock)
            {
                if (s_code == 0) s_code = Write();
                return s_code;
            }
        }
    }

    private static nint Write()
    {
        nint F(string name) => NativeLibrary.GetExport(LuaLibrary.Handle, name);
        nint pushvalue = F("lua_pushvalue"), gettable = F("lua_gettable"), type = F("lua_type"),
            settop = F("lua_settop"), insert = F("lua_insert"), call = F("lua_call");
        int methods = LuaApi.UpvalueIndex(1), getters = LuaApi.UpvalueIndex(2), fallback = LuaApi.UpvalueIndex(3);

        var p = mmap(0, 4096, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (p == -1 || p == 0) throw new OutOfMemoryException("cannot map memory for the native index");
        byte* c = (byte*)p;
        int i = 0;
        void B(params byte[] bytes) { foreach (var b in bytes) c[i++] = b; }
        void D(int v) { *(int*)(c + i) = v; i += 4; }
        void Q(nint v) { *(long*)(c + i) = v; i += 8; }
        // fn(L, a, b): rdi = L (from rbx), esi = a, edx = b
        void Call(nint fn, int a, int? b = null)
        {
            B(0x48, 0x89, 0xdf);            // mov rdi, rbx
            B(0xbe); D(a);                  // mov esi, a
            if (b is int v) { B(0xba); D(v); } // mov edx, b
            B(0x48, 0xb8); Q(fn);           // movabs rax, fn
            B(0xff, 0xd0);                  // call rax
        }
        void ReturnOne()
        {
            B(0xb8); D(1);                  // mov eax, 1
            B(0x5b);                        // pop rbx
            B(0xc3);                        // ret
        }
        int JumpIfZero()
        {
            B(0x85, 0xc0);                  // test eax, eax
            B(0x0f, 0x84); D(0);            // jz rel32 (patched)
            return i;
        }
        void Patch(int after) => *(int*)(c + after - 4) = i - after;

        B(0x53);                            // push rbx            (aligns the stack for the calls)
        B(0x48, 0x89, 0xfb);                // mov rbx, rdi        (L; stack: self key)
        Call(pushvalue, 2);                 // self key key
        Call(gettable, methods);            // self key m
        Call(type, -1);
        int noMethod = JumpIfZero();
        ReturnOne();                        // m
        Patch(noMethod);
        Call(pushvalue, 2);                 // self key nil key
        Call(gettable, getters);            // self key nil g
        Call(type, -1);
        int noGetter = JumpIfZero();
        Call(pushvalue, 1);                 // self key nil g self
        Call(call, 1, 1);                   // self key nil g(self)
        ReturnOne();
        Patch(noGetter);
        Call(settop, 2);                    // self key
        Call(pushvalue, fallback);          // self key fallback
        Call(insert, 1);                    // fallback self key
        Call(call, 2, 1);                   // fallback(self, key)
        ReturnOne();

        if (mprotect(p, 4096, PROT_READ | PROT_EXEC) != 0) throw new InvalidOperationException("cannot make the native index executable");
        return p;
    }

    private const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4, MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20;

    [LibraryImport("libc")]
    private static partial nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc")]
    private static partial int mprotect(nint addr, nuint length, int prot);
}
