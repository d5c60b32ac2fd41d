using Corvel.Lua;

namespace Corvel;

/// <summary>Kind of a state: plain, a sub state of a composite, or a composite with sub states.</summary>
[LuaExport]
public enum StateComposeType
{
    SCT_NORMAL = 0,
    SCT_SUB = 1,
    SCT_COMPOSE = 2,
}
