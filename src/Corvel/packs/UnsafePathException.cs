namespace Corvel;

/// <summary>A path that came from outside (a container, head file or version list) would leave its root.</summary>
public sealed class UnsafePathException(string path, string reason)
    : IOException($"unsafe path \"{path}\": {reason}")
{
    public string PathText { get; } = path;
}
