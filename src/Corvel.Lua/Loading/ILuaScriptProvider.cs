namespace Corvel.Lua;

/// <summary>A script file's bytes and the chunk name its errors and tracebacks show.</summary>
public sealed record LuaScript(byte[] Bytes, string ChunkName);

/// <summary>
/// A source of Lua scripts besides loose files (script packs, bundles, memory). Names are relative paths with
/// forward slashes and the ".lua" extension ("game/login/Network.lua").
/// </summary>
public interface ILuaScriptProvider
{
    /// <summary>The script, or null when this provider does not have it.</summary>
    LuaScript? Load(string fileName);

    /// <summary>Where this provider looked, for the "not found" message ("no file 'x' in pack y").</summary>
    string Describe(string fileName);
}
