namespace Corvel;

public class OutsideResourceManager : Manager
{
}
