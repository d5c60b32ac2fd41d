namespace Corvel;

public class MovieManager : Manager
{
}
