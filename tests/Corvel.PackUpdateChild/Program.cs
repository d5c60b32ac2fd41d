using Corvel;

namespace Corvel.PackUpdateChild;

/// <summary>
/// Runs one resource update: <c>Corvel.PackUpdateChild CDN_URL DATA_DIR CONTENT_DIR PACKS [bundles=N] [chained]</c>.
/// Prints "complete" and exits 0 when the update finished, exits 1 otherwise. With <c>bundles=N</c> the
/// update leaves the pack "kilnbundle" out, then the resource manager loads rdata/b0 … b(N-1) on demand,
/// writing and recording each download at once, and "bundles N" is printed when all arrived. With
/// <c>chained</c> finished downloads start the next ones themselves ("UpdateChainedStarts").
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
        int bundles = args.Length > 4 && args[4].StartsWith("bundles=", StringComparison.Ordinal) ? int.Parse(args[4]["bundles=".Length..]) : 0;
        if (args.Skip(4).Contains("chained")) context.SetConfig("UpdateChainedStarts", "1");
        if (bundles > 0)
        {
            context.SetConfig("CheckListUpdate", "kilnbundle");
            context.OpenNoneImportResVersionSave = true;
        }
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
        if (manager.m_cur_state != UpdateState.Complate)
        {
            manager.Close();
            return 1;
        }
        Console.WriteLine("complete");
        if (bundles > 0) LoadOnDemand(context, bundles);
        manager.Close();
        return 0;
    }

    private static void LoadOnDemand(PackContext context, int count)
    {
        context.UpdateMode = true;
        var engine = Corvel.Engine.Engine.Create();
        var resources = AppFacade.Instance.AddManager<ResourceManager>("ResourceManager");
        resources.SetCacheDownloadMode(false);
        resources.ReadDownloadHistory();
        int answered = 0;
        for (int i = 0; i < count; i++)
            resources.LoadAsset($"rdata/b{i}.qvrd", ["readme"], typeof(object), _ => answered++, null, (uint)AssetsLoadLevel.NORMAL);
        while (answered < count)
        {
            engine.Step(1 / 60f);
            Thread.Sleep(1);
        }
        Console.WriteLine("bundles " + count);
    }
}
