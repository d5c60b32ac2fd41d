using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Hears a state's enter, update and quit. A state owns its listener: <see cref="Free"/> is called
/// when the listener is replaced or its state is destroyed.
/// </summary>
[LuaExport]
public abstract class IGameStateListner
{
    public virtual void OnStateEnter(GameState state) { }
    public virtual void OnStateQuit(GameState state) { }
    public virtual void OnStateUpdate(GameState state, float elapseTime) { }
    public abstract void Free();
}
