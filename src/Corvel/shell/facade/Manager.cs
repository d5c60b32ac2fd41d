using Corvel.Lua;

namespace Corvel;

/// <summary>Base class of every manager registered in the facade.</summary>
[LuaExport]
public class Manager : Base
{
}
