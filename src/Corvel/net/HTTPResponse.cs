using System.Text;
using Corvel.Lua;

namespace Corvel;

/// <summary>The outcome of one HTTP request: status code (−1 for a failed transfer), body and error text.</summary>
[LuaExport]
public class HTTPResponse
{
    public int statusCode;
    public byte[]? responseBytes;
    public string? error;

    public HTTPResponse() { }

    public HTTPResponse(int statusCode, byte[]? responseBytes, string? error)
    {
        this.statusCode = statusCode;
        this.responseBytes = responseBytes;
        this.error = error;
    }

    public int StatusCode
    {
        get => statusCode;
        set => statusCode = value;
    }

    public string? Error
    {
        get => error;
        set => error = value;
    }

    /// <summary>The body decoded as UTF-8, or none without a body.</summary>
    public string? GetResponseText() => responseBytes == null ? null : Encoding.UTF8.GetString(responseBytes);

    /// <summary>Writes the body to <paramref name="path"/> (replacing it, creating its folder); nothing without a body.</summary>
    public void SaveResponseToFile(string path)
    {
        if (responseBytes == null) return;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written beside the target and moved over it, so a crash never leaves half a file.
        var temp = full + ".tmp" + Environment.ProcessId;
        File.WriteAllBytes(temp, responseBytes);
        File.Move(temp, full, overwrite: true);
    }
}
