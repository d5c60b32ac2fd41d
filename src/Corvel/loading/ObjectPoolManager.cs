namespace Corvel;

public class ObjectPoolManager : Manager
{
}
