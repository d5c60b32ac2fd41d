using Corvel.Engine;

namespace Corvel;

/// <summary>File operations the pack store and the downloaders use to put files on disk. Never raises.</summary>
public static class Pathtool
{
    /// <summary>Creates every missing directory along <paramref name="path"/>; a piece with an extension is never made a directory.</summary>
    public static void CreatePath(string path)
    {
        try
        {
            var pieces = path.Replace('\\', '/').Split('/');
            var partial = "";
            for (var i = 0; i < pieces.Length; i++)
            {
                partial = i == 0 ? pieces[0] : partial + "/" + pieces[i];
                if (partial.Length == 0 || pieces[i].Length == 0) continue;
                if (Path.HasExtension(pieces[i])) continue;
                if (!Directory.Exists(partial)) Directory.CreateDirectory(partial);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error("Can't create local resource" + path);
        }
    }

    /// <summary>Deletes the file if it exists, then creates the directories along the path.</summary>
    public static void DeleteToFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Can't create local resource" + path);
        }
        CreatePath(path);
    }

    /// <summary>
    /// Writes a whole buffer into the file, creating it when missing. An existing file is not
    /// truncated first: callers delete it beforehand with <see cref="DeleteToFile"/>.
    /// </summary>
    public static bool SaveDataToFile(string path, byte[] buffer)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
            stream.Write(buffer, 0, buffer.Length);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("Can't create local resource" + path);
            return false;
        }
    }

    public static bool GetDataToFile(string path, out byte[]? buffer)
    {
        buffer = null;
        if (!File.Exists(path)) return false;
        try
        {
            buffer = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("Can't create local resource" + path);
            return false;
        }
    }
}
