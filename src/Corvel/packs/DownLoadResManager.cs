namespace Corvel;

public class DownLoadResManager : Manager
{
}
