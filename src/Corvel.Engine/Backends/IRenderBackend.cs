namespace Corvel.Engine;

/// <summary>
/// Where frames go: a real window (<see cref="RaylibBackend"/>) or nowhere but memory
/// (<see cref="HeadlessBackend"/>). The loop asks the backend for input at the start of a frame and
/// hands it the frame's sorted drawing commands at the end.
/// </summary>
public interface IRenderBackend : IDisposable
{
    string Name { get; }
    bool HasWindow { get; }
    int Width { get; }
    int Height { get; }
    float Dpi { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }
    bool IsFocused { get; }
    bool IsMinimized { get; }

    /// <summary>Copies this frame's mouse, keyboard and text input into <paramref name="input"/>.</summary>
    void PollInput(InputState input);

    /// <summary>Clears the frame with <paramref name="clear"/>, draws the commands in order and shows the result.</summary>
    void Present(Color clear, IReadOnlyList<DrawCommand> commands);

    /// <summary>
    /// Hands the window system its events on a frame that presents nothing (presenting does it
    /// otherwise), so the next <see cref="PollInput"/> sees current input and the window stays live.
    /// </summary>
    void PumpEvents() { }

    /// <summary>Writes the last presented frame to a PNG file at the given (full or relative) path.</summary>
    void SaveScreenshot(string path);

    /// <summary>The last presented frame as RGBA pixels, rows from the top.</summary>
    Color32[] ReadPixels(out int width, out int height);

    /// <summary>A render texture's contents as RGBA pixels, rows from the top.</summary>
    Color32[] ReadPixels(RenderTexture target);
}
