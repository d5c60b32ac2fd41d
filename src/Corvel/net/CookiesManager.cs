namespace Corvel;

public class CookiesManager : Manager
{
    public void Init() { }
}
