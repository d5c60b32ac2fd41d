namespace Corvel;

public class DownloadInfo
{
}
