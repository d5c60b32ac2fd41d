namespace Corvel;

public class DBParserManager : Manager
{
}
