namespace Corvel;

/// <summary>Where an unpacked container record lands: noted in the download history in update mode, under its stored name when bundle names are mapped.</summary>
internal static class ContainerTargets
{
    public static string Map(string target)
    {
        var context = PackContext.Current;
        if (context.UpdateMode) context.AddDownloadHistory(target);
        if (!string.IsNullOrEmpty(context.UseAssetBundlePre)) target = context.StoredName(target);
        return target;
    }
}
