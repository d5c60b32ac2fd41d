using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>Facade command of "DispatchMessage": hands a network event to the Lua function Network.OnSocket.</summary>
public class SocketCommand : ControllerCommand
{
    private readonly object m_syncRoot = new();

    public override void Execute(IMessage message)
    {
        lock (m_syncRoot)
        {
            if (message.Body is not NetworkInfo info) return;
            try
            {
                NetContext.Current.CallLua("Network.OnSocket", new object?[] { info.id, info.buffer });
            }
            catch (LuaException e)
            {
                // One failing handler must not hold back the events queued behind it.
                Logs.Net.Error("Network.OnSocket: " + e.Message);
            }
        }
    }
}
