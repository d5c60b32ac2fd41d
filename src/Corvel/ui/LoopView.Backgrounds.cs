using System.Collections;
using Corvel.Engine;

namespace Corvel;

public sealed partial class LoopView
{
    /// <summary>
    /// Makes sure the background picture <paramref name="bg_name"/> is in the data directory (copied from
    /// the packaged content when missing), loads it, and appends it, or the built-in picture of that name,
    /// or none, to <see cref="bg_list"/>.
    /// </summary>
    public IEnumerator LoadBg(string bg_name)
    {
        var local = UiContext.Current.DataPath + "phone/" + bg_name + ".jpg";
        string source;
        if (first_loadbg)
        {
            first_loadbg = false;
            source = Util.FindFileByExtFromPath(UiContext.Current.ContentPath(), ".up") ?? UiContext.Current.ContentPath() + "phone/" + bg_name + ".jpg";
        }
        else
        {
            source = UiContext.Current.ContentPath() + Config(ConfigKeys.PhoneFolder) + "/" + bg_name + ".jpg";
        }
        if (!IsPlainName(bg_name))
        {
            Logs.Ui.Warning("background name refused: " + bg_name);
            bg_list.Add(null);
            yield break;
        }
        CopyIfMissing(source, local);
        // A large picture takes a good part of a frame to decode: a worker reads and decodes it while the
        // frame this task waits for passes, and the next step takes the picture from it.
        var reading = File.Exists(local) ? StartReading(local) : null;
        yield return null;

        Texture2D? picture = null;
        if (File.Exists(local))
        {
            try { picture = reading != null ? reading.GetAwaiter().GetResult() : PictureReader(local); }
            catch (Exception ex) { Logs.Ui.Warning("background unreadable: " + local + " " + ex.Message); }
        }
        picture ??= LoopViewPictures.Load(bg_name);
        bg_list.Add(picture);
    }

    // The last background file this view started to read, as it was on the disk then.
    private (string Path, long Length, DateTime Written, Task<Texture2D> Read)? m_last_read;

    /// <summary>
    /// Starts reading <paramref name="path"/> on a worker. The same file again, unchanged on the disk
    /// (the default background is asked for twice during start-up), is not decoded again: the worker
    /// copies the picture the earlier read gives, so each load still gets a texture of its own.
    /// </summary>
    private Task<Texture2D> StartReading(string path)
    {
        var file = new FileInfo(path);
        var (length, written) = (file.Length, file.LastWriteTimeUtc);
        if (m_last_read is { } last && last.Path == path && last.Length == length && last.Written == written)
            return last.Read.ContinueWith(t => Copy(t.GetAwaiter().GetResult()), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        var read = Task.Run(() => PictureReader(path));
        m_last_read = (path, length, written, read);
        return read;
    }

    private static Texture2D Copy(Texture2D picture)
    {
        var copy = new Texture2D(picture.width, picture.height) { name = picture.name };
        copy.SetPixels32(picture.GetPixels32());
        return copy;
    }

    /// <summary>
    /// Reads and decodes a background file. Called on a worker thread: it makes a texture from the file
    /// and touches nothing else.
    /// </summary>
    internal static Func<string, Texture2D> PictureReader { get; set; } = Texture2D.FromFile;

    /// <summary>Copies the intro video into the data directory and plays it; a missing or broken one is skipped.</summary>
    public IEnumerator showEnterVideo(string video_name)
    {
        var source = UiContext.Current.ContentPath() + Config(ConfigKeys.PhoneFolder) + "/" + video_name;
        var local = UiContext.Current.DataPath + "phone/" + video_name;
        Util.Log("video_file:" + source);
        Util.Log("video_out_file" + local);
        if (!IsPlainName(video_name)) yield break;
        CopyIfMissing(source, local);
        yield return null;
        if (!File.Exists(local)) yield break;

        var player = gameObject.AddComponent<IntroVideoPlayer>();
        video_player = player;
        player.Prepared += Prepared;
        player.EndReached += EndReached;
        player.Prepare(local);
    }

    public void Prepared(IntroVideoPlayer player)
    {
        InitAlphaBg();
        player.Play();
        video_playing_state = 1;
    }

    public void EndReached(IntroVideoPlayer player)
    {
        video_playing_state = 2;
        if (pre_res_state == 1)
        {
            bg_list.Clear();
            StartGame();
        }
    }

    /// <summary>On desktop platforms the packaged file is copied when the data directory lacks it.</summary>
    private static void CopyIfMissing(string source, string local)
    {
        if (File.Exists(local)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(local)!);
            if (File.Exists(source)) File.Copy(source, local, overwrite: false);
        }
        catch (IOException ex) { Logs.Ui.Warning("could not copy " + source + ": " + ex.Message); }
        catch (UnauthorizedAccessException ex) { Logs.Ui.Warning("could not copy " + source + ": " + ex.Message); }
    }

    /// <summary>Configured picture and video names stay inside their folders.</summary>
    private static bool IsPlainName(string name) =>
        name.Length > 0 && !name.Contains("..") && !name.Contains('/') && !name.Contains('\\') && !Path.IsPathRooted(name);
}
