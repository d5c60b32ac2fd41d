using System.Text;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>Directory listings and two development report writers for Lua. File errors reach the caller.</summary>
[LuaExport]
public static class FileTools
{
    /// <summary>Largest configuration script <see cref="MatchCfg"/> reads.</summary>
    public const int MaxConfigBytes = 1048576;

    private static readonly List<string> paths = [];
    private static readonly StringBuilder files = new();
    private static readonly List<string> str = [];
    private static readonly List<string> cfg_names_list = [];
    private static readonly List<string> fina_list = [];

    /// <summary>The development project directory that receives the report files.</summary>
    [LuaHide]
    public static string ProjectPath { get; set; } = Environment.CurrentDirectory;

    public static bool CheckPathExists(string path) => Directory.Exists(path);

    /// <summary>
    /// Lists the files below <paramref name="path"/>, depth first, whose extension equals
    /// <paramref name="match_str"/> and (when <paramref name="pre"/> is set) whose path contains it,
    /// one per line with "/" separators; "null" when the directory is missing.
    /// </summary>
    public static string GetPathFiles(string path, string pre, string match_str)
    {
        paths.Clear();
        files.Clear();
        str.Clear();
        if (!Directory.Exists(path)) return "null";
        Walk(path, pre, match_str);
        return files.ToString();
    }

    private static void Walk(string directory, string pre, string match_str)
    {
        paths.Add(directory);
        foreach (var file in Directory.GetFiles(directory).OrderBy(f => f, StringComparer.Ordinal))
        {
            if (!string.Equals(Path.GetExtension(file), match_str, StringComparison.Ordinal)) continue;
            if (pre.Length > 0 && !file.Contains(pre, StringComparison.Ordinal)) continue;
            files.Append(file.Replace('\\', '/')).Append('\n');
        }
        foreach (var sub in Directory.GetDirectories(directory).OrderBy(d => d, StringComparer.Ordinal))
            Walk(sub, pre, match_str);
    }

    /// <summary>Writes the "&amp;"-separated pieces of <paramref name="value_str"/> as lines of a GB2312 report.</summary>
    public static void OutPutValue(string file_name, string value_str)
    {
        if (string.IsNullOrEmpty(value_str)) return;
        File.WriteAllLines(Path.Combine(ProjectPath, file_name + ".csv"), value_str.Split('&'), Gb2312());
    }

    /// <summary>Writes the report of which listed scripts the configuration script mentions.</summary>
    public static void MatchCfg(string path, string pre, string match_str, string Config)
    {
        var listing = GetPathFiles(path, pre, match_str);
        cfg_names_list.Clear();
        fina_list.Clear();
        if (listing != "null")
        {
            foreach (var file in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var at = file.LastIndexOf("Lua/", StringComparison.OrdinalIgnoreCase);
                var name = at >= 0 ? file[(at + 4)..] : file;
                cfg_names_list.Add(name.Replace(".lua", "").Replace('/', '.'));
            }
        }
        var configFile = Config + ".lua";
        var info = new FileInfo(configFile);
        if (info.Exists && info.Length > MaxConfigBytes)
            throw new IOException($"configuration script {configFile} is larger than {MaxConfigBytes} bytes");
        var text = File.ReadAllText(configFile, Encoding.UTF8);
        if (text.Length > 0)
        {
            fina_list.Add("是否引用配置,lua名,配置文件名&");
            foreach (var dotted in cfg_names_list)
            {
                var mark = text.Contains(dotted, StringComparison.Ordinal) ? "" : "未引用此配置";
                var last = dotted[(dotted.LastIndexOf('.') + 1)..];
                fina_list.Add(mark + "," + last + "," + dotted + "&");
            }
        }
        if (fina_list.Count == 0) return;
        File.WriteAllLines(Path.Combine(ProjectPath, "配置关系表.csv"), fina_list, Gb2312());
        EngineLog.Info("配置关系表生成完成");
    }

    private static Encoding Gb2312()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding("GB2312");
    }
}
