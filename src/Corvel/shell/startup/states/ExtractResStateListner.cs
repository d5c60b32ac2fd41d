/*
 * Runs the extraction as a coroutine so that frames go on between containers. OnStateEnter starts
 * it, the coroutine raises m_finish_state when it is through, and OnStateUpdate polls that flag
 * and picks the next state. A container is copied to the data directory, unpacked there and then
 * deleted, so its contents remain and the copy does not.
 */
using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// "ExtractRes": copies the packaged resource containers listed in the extraction list (configuration
/// "FireTxt") into the data directory and unpacks them, reporting progress.
/// </summary>
public sealed class ExtractResStateListner : LoopStateListner
{
    /// <summary>Progress weight of the expansion file, counted even when the list has none.</summary>
    public const int ObbWeight = 10;

    public bool m_finish_state;
    public string[]? m_files;
    public int m_file_count;

    public ExtractResStateListner(LoopManager loop) : base(loop) { }

    public override void OnStateEnter(GameState state)
    {
        Log("enter ExtractResStateListner");
        Send("UpdateMessage", Config(ConfigKeys.GameResExtract));
        if (ShellContext.Current.DebugMode)
        {
            m_finish_state = true;
            return;
        }
        Loop.TaskHost.StartCoroutine(OnExtractResource());
    }

    public override void OnStateUpdate(GameState state, float elapseTime)
    {
        // A low-memory hold only delays the change of state: the flag stays raised and is looked
        // at again on the next update.
        if (!m_finish_state || Held) return;
        Loop.ChangeTo(ShellContext.Current.UpdateMode ? MainLoopStateType.VersionFile : MainLoopStateType.PreRes);
    }

    internal IEnumerator OnExtractResource()
    {
        var dataPath = Util.DataPath;
        var contentPath = Util.AppContentPath();
        Directory.CreateDirectory(dataPath);

        var name = Config(ConfigKeys.FireTxt);
        var source = contentPath + name;
        var output = dataPath + name;
        // An empty name would leave output equal to the data directory itself, which is no list
        // file, so it is refused apart from the path check. Either refusal ends the step as
        // finished, and start-up goes on.
        if (name.Length == 0 || !IsConfined(dataPath, output))
        {
            EngineLog.Warning("no usable extraction list name: \"" + name + "\"");
            m_finish_state = true;
            yield break;
        }
        // The old list goes before the source is looked for, so a package without a list leaves no
        // stale one behind.
        if (File.Exists(output)) File.Delete(output);
        Log("extract list:" + source + " -> " + output);

        if (!File.Exists(source))
        {
            m_finish_state = true;
            yield break;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        File.Copy(source, output, true);

        // Written before the first container is unpacked, so an extraction that is cut short
        // leaves the marker at "update" and not at "finish".
        if (ShellContext.Current.UseAssetBundlePre == null) GameConfig.Instance?.WriteUpdateState("update");
        var lines = File.ReadAllLines(output).Where(l => l.Trim().Length > 0).Select(l => l.Trim()).ToArray();
        if (lines.Length == 0)
        {
            m_files = null;
            m_finish_state = true;
            yield break;
        }
        m_files = lines;
        // With 5 entries the total is 15, so the third entry, with 2 counted before it, shows
        // ceil(200 / 15) = 14 percent.
        int total = ObbWeight + lines.Length;

        foreach (var entry in lines)
        {
            float p = (float)Math.Ceiling(m_file_count * 100.0 / total);
            Send("UpdateMessage", Config(ConfigKeys.GameResExtract) + p + "%");
            Send("UpdateProgress", p);

            var entryOutput = dataPath + entry;
            // An entry such as "../x" resolves outside the data directory; it is logged and
            // skipped before anything is deleted or copied.
            if (IsConfined(dataPath, entryOutput))
            {
                var entrySource = contentPath + entry;
                if (File.Exists(entryOutput)) File.Delete(entryOutput);
                Directory.CreateDirectory(Path.GetDirectoryName(entryOutput)!);
                if (File.Exists(entrySource))
                {
                    File.Copy(entrySource, entryOutput, true);
                    CompressHelper.DeCompressFromFile(entryOutput, dataPath);
                }
                m_file_count++;
                yield return new WaitForSeconds(ShellContext.Current.LowSystemMode ? 0.2f : 0.05f);
                if (File.Exists(entryOutput)) File.Delete(entryOutput);
            }
            else
            {
                EngineLog.Warning("init data error:" + entry + " leaves the data directory");
                m_file_count++;
            }
            // Both branches above count the entry, so a refused or missing container cannot hold
            // the count below the length of the list and keep the state from finishing.
            if (m_file_count >= lines.Length)
            {
                m_finish_state = true;
                Send("UpdateMessage", Config(ConfigKeys.ExractResSuc));
            }
        }
    }

    /// <summary>
    /// GetFullPath resolves ".." parts before the comparison. The slash added to the root makes it
    /// match whole directory names: with root "/data/app", the path "/data/app2/x" is refused.
    /// </summary>
    private static bool IsConfined(string root, string path)
    {
        var full = Path.GetFullPath(path);
        var rootFull = Path.GetFullPath(root);
        if (!rootFull.EndsWith('/')) rootFull += "/";
        return full.StartsWith(rootFull, StringComparison.Ordinal);
    }
}
