namespace Corvel;

public class SDKManager : Manager
{
}
