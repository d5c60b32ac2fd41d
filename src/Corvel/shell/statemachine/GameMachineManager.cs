using Corvel.Lua;

namespace Corvel;

/// <summary>Makes state machines for the game's Lua code.</summary>
[LuaExport]
public class GameMachineManager : Manager
{
    public GameStateMachine CreateMachine() => new();
}
