using System.Runtime.InteropServices;

namespace Corvel.Lua.Native;

/// <summary>
/// Finds, loads and publishes the process's one Lua 5.1 runtime: LuaJIT when present, PUC Lua 5.1 otherwise,
/// or the one <c>CORVEL_LUA_LIB</c> names (<c>luajit</c>, <c>puc</c> or a path). The library is re-opened with
/// global symbols so that C modules loaded later resolve their <c>lua_*</c> imports against it.
/// </summary>
public static class LuaLibrary
{
    public const string LuaJitName = "libluajit-5.1.so.2";
    public const string PucName = "liblua5.1.so.0";

    private static readonly object s_lock = new();
    private static nint s_handle;
    private static string? s_path;

    /// <summary>True when the loaded runtime is LuaJIT.</summary>
    public static bool IsLuaJit { get; private set; }

    /// <summary>Full path (or soname) of the loaded runtime; null before the first state.</summary>
    public static string? LoadedPath => s_path;

    /// <summary>The system library folder for the current architecture (where the Debian Lua packages land).</summary>
    public static string LibraryFolder
    {
        get
        {
            var fromEnv = Environment.GetEnvironmentVariable("CORVEL_LIBDIR");
            if (!string.IsNullOrEmpty(fromEnv) && Directory.Exists(fromEnv)) return fromEnv;
            var arch = RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.Arm64 => "aarch64-linux-gnu",
                Architecture.X86 => "i386-linux-gnu",
                _ => "x86_64-linux-gnu",
            };
            return "/usr/lib/" + arch;
        }
    }

    /// <summary>Folder of the Debian builds of the Lua 5.1 C modules (lpeg.so, cjson.so, socket/core.so).</summary>
    public static string ModuleFolder => Path.Combine(LibraryFolder, "lua", "5.1");

    /// <summary>Loads the runtime once per process and returns its handle.</summary>
    public static nint Handle
    {
        get
        {
            if (s_handle != 0) return s_handle;
            lock (s_lock)
            {
                if (s_handle == 0) Load();
                return s_handle;
            }
        }
    }

    /// <summary>The candidates in the order they are tried, from the setting or the default preference.</summary>
    public static IReadOnlyList<string> Candidates(string? setting)
    {
        string Full(string name)
        {
            var p = Path.Combine(LibraryFolder, name);
            return File.Exists(p) ? p : name;
        }
        switch (setting?.Trim().ToLowerInvariant())
        {
            case null or "": return new[] { Full(LuaJitName), Full(PucName) };
            case "luajit" or "jit": return new[] { Full(LuaJitName) };
            case "puc" or "lua" or "lua5.1": return new[] { Full(PucName) };
            default: return new[] { setting! };
        }
    }

    /// <summary>The Lua runtime libraries already mapped into this process (a preload, for example).</summary>
    private static List<string> MappedLuaLibraries()
    {
        var found = new List<string>();
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                var path = line[slash..];
                var file = Path.GetFileName(path);
                if ((file.StartsWith("libluajit-5.1.so", StringComparison.Ordinal) || file.StartsWith("liblua5.1.so", StringComparison.Ordinal)
                     || file.StartsWith("liblua5.1-c++.so", StringComparison.Ordinal)) && !found.Contains(path))
                    found.Add(path);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return found;
    }

    private static bool SameLibrary(string mappedPath, string candidate)
    {
        try
        {
            var a = new FileInfo(mappedPath).ResolveLinkTarget(true)?.FullName ?? Path.GetFullPath(mappedPath);
            var full = File.Exists(candidate) ? candidate : Path.Combine(LibraryFolder, candidate);
            var b = new FileInfo(full).ResolveLinkTarget(true)?.FullName ?? Path.GetFullPath(full);
            return a == b;
        }
        catch (IOException) { return false; }
    }

    private static void Load()
    {
        var setting = Environment.GetEnvironmentVariable("CORVEL_LUA_LIB");
        var errors = new List<string>();
        var mapped = MappedLuaLibraries();
        foreach (var candidate in Candidates(setting))
        {
            var other = mapped.FirstOrDefault(m => !SameLibrary(m, candidate));
            if (other != null)
            {
                // two Lua runtimes in one process crash (the C modules bind to the first one's symbols)
                throw new InvalidOperationException($"cannot load {candidate}: another Lua runtime ({other}) is already mapped into this process"
                    + " (check LD_PRELOAD and CORVEL_LUA_LIB)");
            }
            if (!NativeLibrary.TryLoad(candidate, out var handle)) { errors.Add(candidate); continue; }
            // Re-open with global symbols; the mapping already exists, so this only changes visibility.
            var global = Dl.dlopen(candidate, Dl.RTLD_NOW | Dl.RTLD_GLOBAL | Dl.RTLD_NOLOAD);
            if (global == 0) global = Dl.dlopen(candidate, Dl.RTLD_NOW | Dl.RTLD_GLOBAL);
            if (global == 0) { errors.Add(candidate + " (cannot make global)"); continue; }
            s_handle = handle;
            s_path = candidate;
            IsLuaJit = NativeLibrary.TryGetExport(handle, "luaJIT_setmode", out _);
            LuaApi.Bind(handle);
            return;
        }
        throw new DllNotFoundException("no Lua 5.1 runtime could be loaded; tried: " + string.Join(", ", errors)
            + (string.IsNullOrEmpty(setting) ? "" : $" (CORVEL_LUA_LIB={setting})"));
    }
}

/// <summary>The few dynamic-loader calls the .NET API does not offer (global symbol visibility).</summary>
internal static partial class Dl
{
    public const int RTLD_NOW = 0x2;
    public const int RTLD_NOLOAD = 0x4;
    public const int RTLD_GLOBAL = 0x100;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint dlopen(string file, int mode);
}
