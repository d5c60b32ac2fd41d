namespace Corvel.Tools;

/// <summary>Reads a file named on the command line, with messages that say what is wrong with the name.</summary>
public static class InputFile
{
    /// <summary>The file's bytes; an <see cref="IOException"/> naming the path when it is missing or a folder.</summary>
    public static byte[] ReadAll(string path, string what = "file")
    {
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a {what}");
        if (!File.Exists(path)) throw new FileNotFoundException($"no such {what}: {path}", path);
        return File.ReadAllBytes(path);
    }
}
