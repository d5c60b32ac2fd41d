namespace Corvel;

public class LogManager : Manager
{
}
