using Corvel.Lua;

namespace Corvel;

/// <summary>Base class of components that listen to facade messages; override <see cref="OnMessage"/>.</summary>
[LuaExport]
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
