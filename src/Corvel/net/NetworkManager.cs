namespace Corvel;

public class NetworkManager : Manager
{
    public void Close() { }
}
