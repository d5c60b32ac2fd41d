/*
 * Gives a test its own randomly named folder, made on construction and deleted with its contents
 * on Dispose.
 */
namespace Corvel.Tests.Packs;

/// <summary>A fresh directory (path ending in "/") removed when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "corvel-test-" + Guid.NewGuid().ToString("N")[..10]) + "/";

    public TempDir() => Directory.CreateDirectory(Path);

    public string this[string relative] => Path + relative;

    public string Write(string relative, string text)
    {
        var full = Path + relative;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        // A file still held open raises IOException here; it is swallowed so that cleanup cannot
        // fail a test that passed.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
