namespace Corvel;

public class HTTPManager : Manager
{
}
