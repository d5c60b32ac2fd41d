namespace Corvel;

public class SDKManager : Manager
{
    public void EngineCallGameFunc(string func_data) => Util.CallMethod("SDK", "OnGameFunc", func_data);
}
