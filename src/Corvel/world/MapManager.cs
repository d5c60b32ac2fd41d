namespace Corvel;

public class MapManager : Manager
{
}
