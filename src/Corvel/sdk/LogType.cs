using Corvel.Lua;

namespace Corvel;

/// <summary>Kinds of log line, numbered as the engine numbers them for log callbacks.</summary>
[LuaExport]
public enum LogType
{
    Error = 0,
    Warning = 2,
    Log = 3,
}
