using Corvel.Lua;

namespace Corvel;

/// <summary>One queued file download of the download manager.</summary>
[LuaExport]
public class DownloadInfo
{
    /// <summary>Load level (<see cref="AssetsLoadLevel"/>).</summary>
    public uint type;
    /// <summary>Not used by the framework.</summary>
    public int request_times;
    public string server_asset_path = "";
    public string local_asset_path = "";
    /// <summary>Called on completion, on the download thread; may be none.</summary>
    public Action<NotiData>? sharpCallback;
    /// <summary>Transfer time-out in milliseconds.</summary>
    public int outtime = 18000;
}
