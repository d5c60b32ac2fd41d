namespace Corvel;

public class ResourceManager : Manager
{
    public void Initialize() { }
}
