namespace Corvel;

/// <summary>Carries a finished download to the download manager's completion step.</summary>
public class NotiData
{
    public DownloadInfo? evParam;

    public NotiData(DownloadInfo? param)
    {
        evParam = param;
    }
}
