using Corvel.Lua;

namespace Corvel;

public class SDKManager : Manager
{
    [LuaHide] public event Action<string>? GameFuncCalled;

    public void EngineCallGameFunc(string func_data) => GameFuncCalled?.Invoke(func_data);
}
