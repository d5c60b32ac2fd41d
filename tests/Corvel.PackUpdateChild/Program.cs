using Corvel;

namespace Corvel.PackUpdateChild;

/// <summary>
/// Runs one resource update: <c>Corvel.PackUpdateChild CDN_URL DATA_DIR CONTENT_DIR PACKS</c>.
/// Prints "complete" and exits 0 when the update finished, exits 1 otherwise.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 4)
        {
            Console.Error.WriteLine("usage: Corvel.PackUpdateChild CDN_URL DATA_DIR CONTENT_DIR PACKS");
            return 2;
        }
        var context = new PackContext { CdnUrl = args[0], DataPath = args[1], ContentPath = args[2] };
        context.SetConfig("PackName", args[3]);
        context.SetConfig("PatchFileName", "patchs/");
        context.SetConfig("MainQvdb", "_main.qvdb");
        context.SetConfig("HeadDwelk", "_main.dwelk");
        context.SetConfig("Md5FileName", "patchs/version.xml");
        context.SetConfig("pack", "zip");
        context.SetConfig("rkconfig", ".z");
        PackContext.Current = context;

        var manager = new ResUpdateManager();
        manager.DownLoadVersionFile();
        while (!manager.VersionFileLoad())
        {
            ResRequest.Instance.Update();
            Thread.Sleep(1);
        }
        var task = manager.CheckVersionFile();
        while (task.MoveNext()) { }
        while (manager.m_cur_state is not (UpdateState.Complate or UpdateState.Errer) && !manager.m_stop_update_state)
        {
            manager.Update();
            Thread.Sleep(1);
        }
        manager.Close();
        if (manager.m_cur_state != UpdateState.Complate) return 1;
        Console.WriteLine("complete");
        return 0;
    }
}
