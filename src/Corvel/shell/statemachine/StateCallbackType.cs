using Corvel.Lua;

namespace Corvel;

/// <summary>Declared kind of a state's listener.</summary>
[LuaExport]
public enum StateCallbackType
{
    CALLT_NONE = 0,
    CALLT_MULIT_FUNC_OBJ = 1,
    CALLT_FUNC_IN_TABLE = 2,
    CALLT_C_LISTNER = 3,
}
