namespace Corvel.Lua;

/// <summary>What a new <see cref="LuaState"/> opens.</summary>
public sealed class LuaStateOptions
{
    /// <summary>
    /// Open the two older message-codec modules (<c>sproto.core</c>, <c>protobuf.c</c>) besides <c>pb</c>;
    /// the framework passes <c>!AppConst.Is64BitLibMode</c>.
    /// </summary>
    public bool OpenLegacyCodecs { get; set; }

    /// <summary>Open the Debian C modules (lpeg, bit, socket.core, cjson, cjson.safe).</summary>
    public bool OpenNativeModules { get; set; } = true;
}
