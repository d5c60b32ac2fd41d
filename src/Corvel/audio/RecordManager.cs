namespace Corvel;

public class RecordManager : Manager
{
}
