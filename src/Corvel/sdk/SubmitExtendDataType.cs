using Corvel.Lua;

namespace Corvel;

/// <summary>The "type" of a "SubmitExtendData" request: which role report it is.</summary>
[LuaExport]
public enum SubmitExtendDataType
{
    CreateRole = 102,
    EnterGame = 103,
    LevelUp = 104,
}
