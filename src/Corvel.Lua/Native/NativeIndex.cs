using System.Runtime.InteropServices;

namespace Corvel.Lua.Native;

/// <summary>
/// The <c>__index</c> of bound objects as small machine-code C closures, for runtimes that interpret every
/// metamethod call (PUC Lua): calling a Lua function from <c>__index</c> starts a nested interpreter loop there,
/// which costs more than the bound call itself. Both forms run no managed code on their way to a member, so Lua
/// errors of the getters and the fallback pass through them as through any C function. x86-64 System V only,
/// like the error stubs (<see cref="ErrorTrampolines"/>).
/// <para>The object form (<see cref="Address"/>) is the metatable's <c>__index</c>. Upvalues: the class's methods
/// table, its getters table and a Lua fallback <c>(self, key)</c>. It returns <c>methods[key]</c> when that is not
/// nil, else calls <c>getters[key](self)</c> when there is one, else returns <c>fallback(self, key)</c>; both tables
/// are read with their metatables, so inherited members are found as before.</para>
/// <para>The lookup form (<see cref="LookupAddress"/>) is cheaper for methods: the metatable's <c>__index</c> is a
/// plain lookup table that Lua reads without calling anything, and this closure is that table's own
/// <c>__index</c>, reached on a miss with <c>(lookup, key)</c>. It finds <c>methods[key]</c> (an inherited method)
/// and keeps it in the lookup table; otherwise it recovers the object from the reading Lua frame
/// (<see cref="PucFrames"/>; a fourth upvalue, the class's metatable, confirms it) and goes on as the object form
/// does. Used only where <see cref="PucFrames.Holds"/>.</para>
/// </summary>
internal static unsafe partial class NativeIndex
{
    private static readonly object s_lock = new();
    private static nint s_code, s_lookupCode;

    /// <summary>Whether the closure can be made here (the error stubs' conditions).</summary>
    public static bool Available => ErrorTrampolines.Enabled;

    /// <summary>Whether <paramref name="fn"/> is one of the written closures' C functions (for recognising their frames).</summary>
    public static bool IsIndex(nint fn) => fn != 0 && (fn == Volatile.Read(ref s_code) || fn == Volatile.Read(ref s_lookupCode));

    /// <summary>The C function (written on first use), or 0 when <see cref="Available"/> is false.</summary>
    public static nint Address
    {
        get
        {
            if (!Available) return 0;
            lock (s_lock)
            {
                if (s_code == 0) s_code = Write(lookup: false);
                return s_code;
            }
        }
    }

    /// <summary>The lookup table's C function (written on first use), or 0 when <see cref="Available"/> is false.</summary>
    public static nint LookupAddress
    {
        get
        {
            if (!Available) return 0;
            lock (s_lock)
            {
                if (s_lookupCode == 0) s_lookupCode = Write(lookup: true);
                return s_lookupCode;
            }
        }
    }

    private static nint Write(bool lookup)
    {
        nint F(string name) => NativeLibrary.GetExport(LuaLibrary.Handle, name);
        nint pushvalue = F("lua_pushvalue"), gettable = F("lua_gettable"), type = F("lua_type"),
            settop = F("lua_settop"), insert = F("lua_insert"), call = F("lua_call"), rawset = F("lua_rawset");
        nint findSelf = (nint)(delegate* unmanaged[Cdecl]<nint, int>)&PucFrames.FindSelf;
        // the lookup form's first upvalue is the state's id, as for every bound C function: its getters run in its frame
        int first = lookup ? 2 : 1;
        int methods = LuaApi.UpvalueIndex(first), getters = LuaApi.UpvalueIndex(first + 1), fallback = LuaApi.UpvalueIndex(first + 2);
        int metaUpvalue = first + 3;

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
        // The lookup form, whose frame layout has been checked, does its own stack work without calling the library
        void PushKey()                      // lua_pushvalue(L, 2)
        {
            if (!lookup) { Call(pushvalue, 2); return; }
            B(0x48, 0x8b, 0x43, PucFrames.StateTop);        // mov rax, [rbx+top]
            B(0x48, 0x8b, 0x4b, PucFrames.StateBase);       // mov rcx, [rbx+base]
            B(0xf3, 0x0f, 0x6f, 0x41, PucFrames.ValueSize); // movdqu xmm0, [rcx+16]    (slot 2)
            B(0xf3, 0x0f, 0x7f, 0x00);                      // movdqu [rax], xmm0
            B(0x48, 0x83, 0x43, PucFrames.StateTop, PucFrames.ValueSize); // add qword [rbx+top], 16
        }
        int JumpIfTopNil()                  // lua_type(L, -1) == LUA_TNIL
        {
            if (!lookup) { Call(type, -1); return JumpIfZero(); }
            B(0x48, 0x8b, 0x43, PucFrames.StateTop);        // mov rax, [rbx+top]
            B(0x83, 0x78, unchecked((byte)(PucFrames.ValueTag - PucFrames.ValueSize)), LuaApi.LUA_TNIL); // cmp dword [rax-16+tag], nil
            B(0x0f, 0x84); D(0);            // jz rel32 (patched)
            return i;
        }
        void SetTopTwo()                    // lua_settop(L, 2), from a taller stack
        {
            if (!lookup) { Call(settop, 2); return; }
            B(0x48, 0x8b, 0x43, PucFrames.StateBase);       // mov rax, [rbx+base]
            B(0x48, 0x83, 0xc0, 2 * PucFrames.ValueSize);   // add rax, 32
            B(0x48, 0x89, 0x43, PucFrames.StateTop);        // mov [rbx+top], rax
        }

        B(0x53);                            // push rbx            (aligns the stack for the calls)
        B(0x48, 0x89, 0xfb);                // mov rbx, rdi        (L; stack: self key, or lookup key)
        PushKey();                          // self key key
        Call(gettable, methods);            // self key m
        int noMethod = JumpIfTopNil();
        if (lookup)
        {
            PushKey();                      // lookup key m key
            Call(pushvalue, -2);            // lookup key m key m
            Call(rawset, 1);                // lookup key m        (lookup[key] = m)
        }
        ReturnOne();                        // m
        Patch(noMethod);
        if (lookup)
        {
            SetTopTwo();                    // lookup key
            // the reader's frame: L->ci - 1 is a Lua function whose instruction before savedpc is GETTABLE or
            // SELF; its register B holds our userdata when that userdata's metatable is this class's (an upvalue).
            // Then that value replaces the lookup table at slot 1; otherwise FindSelf does it the slow way.
            int slow = i + 0x60;
            B(0x48, 0x8b, 0x43, PucFrames.StateCi);              // mov rax, [rbx+ci]          (our CallInfo)
            B(0x48, 0x8b, 0x50, unchecked((byte)(-PucFrames.CiSize + PucFrames.CiFunc)));   // mov rdx, [rax-ci+func]
            B(0x83, 0x7a, PucFrames.ValueTag, LuaApi.LUA_TFUNCTION); // cmp dword [rdx+tag], function
            B(0x75); B((byte)(slow - i - 1));                     // jne slow
            B(0x48, 0x8b, 0x12);                                  // mov rdx, [rdx]             (Closure*)
            B(0x80, 0x7a, PucFrames.ClosureIsC, 0x00);            // cmp byte [rdx+isC], 0
            B(0x75); B((byte)(slow - i - 1));                     // jne slow
            B(0x48, 0x8b, 0x50, unchecked((byte)(-PucFrames.CiSize + PucFrames.CiSavedPc))); // mov rdx, [rax-ci+savedpc]
            B(0x8b, 0x52, 0xfc);                                  // mov edx, [rdx-4]           (the instruction)
            B(0x89, 0xd1);                                        // mov ecx, edx
            B(0x83, 0xe1, 0x3f);                                  // and ecx, 0x3f              (its opcode)
            B(0x83, 0xf9, PucFrames.OpGetTable);                  // cmp ecx, GETTABLE
            B(0x74, 0x05);                                        // je regB
            B(0x83, 0xf9, PucFrames.OpSelf);                      // cmp ecx, SELF
            B(0x75); B((byte)(slow - i - 1));                     // jne slow
            B(0xc1, 0xea, 0x17);                                  // regB: shr edx, 23          (B)
            B(0x48, 0xc1, 0xe2, 0x04);                            // shl rdx, 4                 (B * sizeof(TValue))
            B(0x48, 0x03, 0x50, unchecked((byte)(-PucFrames.CiSize + PucFrames.CiBase)));   // add rdx, [rax-ci+base]
            B(0x83, 0x7a, PucFrames.ValueTag, LuaApi.LUA_TUSERDATA); // cmp dword [rdx+tag], userdata
            B(0x75); B((byte)(slow - i - 1));                     // jne slow
            B(0x48, 0x8b, 0x0a);                                  // mov rcx, [rdx]             (Udata*)
            B(0x48, 0x8b, 0x49, PucFrames.UdataMeta);             // mov rcx, [rcx+metatable]
            B(0x48, 0x8b, 0x70, PucFrames.CiFunc);                // mov rsi, [rax+func]        (our closure's value)
            B(0x48, 0x8b, 0x36);                                  // mov rsi, [rsi]             (CClosure*)
            B(0x48, 0x3b, 0x4e, (byte)(PucFrames.CClosureUpvalues + (metaUpvalue - 1) * PucFrames.ValueSize)); // cmp rcx, [rsi+metatable upvalue]
            B(0x75); B((byte)(slow - i - 1));                     // jne slow
            B(0x48, 0x8b, 0x73, PucFrames.StateBase);             // mov rsi, [rbx+base]
            B(0xf3, 0x0f, 0x6f, 0x02);                            // movdqu xmm0, [rdx]
            B(0xf3, 0x0f, 0x7f, 0x06);                            // movdqu [rsi], xmm0         (slot 1 = the object)
            if (i != slow - 2) throw new InvalidOperationException("native index: object lookup is mis-sized");
            B(0xeb, 0x0f);                                        // jmp found
            B(0x48, 0x89, 0xdf);                                  // slow: mov rdi, rbx
            B(0x48, 0xb8); Q(findSelf);                           // movabs rax, FindSelf
            B(0xff, 0xd0);                                        // call rax
            if (i != slow + 15) throw new InvalidOperationException("native index: slow lookup is mis-sized");
        }                                                         // found: self key
        PushKey();                          // self key (nil) key
        Call(gettable, getters);            // self key (nil) g
        int noGetter = JumpIfTopNil();
        if (lookup)
        {
            // a bound getter (a C function whose first upvalue is the state's id, as ours is) runs in this frame:
            // no call frame of its own, and an error it raises names the reader's line as the caller's
            B(0x48, 0x8b, 0x43, PucFrames.StateTop);        // mov rax, [rbx+top]           (lua_tocfunction(L, -1))
            B(0x83, 0x78, unchecked((byte)(PucFrames.ValueTag - PucFrames.ValueSize)), LuaApi.LUA_TFUNCTION); // cmp dword [rax-16+tag], function
            B(0x75, 0x10);                  // jne none
            B(0x48, 0x8b, 0x40, unchecked((byte)-PucFrames.ValueSize)); // mov rax, [rax-16]  (Closure*)
            B(0x80, 0x78, PucFrames.ClosureIsC, 0x00);      // cmp byte [rax+isC], 0
            B(0x74, 0x06);                  // je none
            B(0x48, 0x8b, 0x40, PucFrames.CClosureF);       // mov rax, [rax+f]
            B(0xeb, 0x02);                  // jmp got
            B(0x31, 0xc0);                  // none: xor eax, eax
            B(0x48, 0x85, 0xc0);            // got: test rax, rax
            B(0x74, 0x0c);                  // jz viaCall           (a Lua function: call it)
            B(0x48, 0x83, 0x6b, PucFrames.StateTop, 2 * PucFrames.ValueSize); // sub qword [rbx+top], 32   (self)
            B(0x48, 0x89, 0xdf);            // mov rdi, rbx
            B(0xff, 0xd0);                  // call rax             (its results are ours)
            B(0x5b);                        // pop rbx
            B(0xc3);                        // ret
        }                                   // viaCall:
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
