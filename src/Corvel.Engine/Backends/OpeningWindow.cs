namespace Corvel.Engine;

/// <summary>
/// A raylib window being made on a thread of its own (creating the window and its OpenGL context takes
/// a few hundred milliseconds on a software renderer), while the frame loop already runs: until it is
/// ready, frames present nothing and see no input, and the screen reads the asked-for size. At the
/// first frame after it is ready, its OpenGL context moves to the loop's thread, and from then on
/// every call goes to the window as if it had been made there. Only the X window system lets a context
/// move between threads; <see cref="Open"/> makes the window on the calling thread elsewhere.
/// </summary>
public sealed class OpeningWindow : IRenderBackend
{
    private readonly int m_width, m_height;
    private readonly Task<(RaylibBackend window, GlxContext.Current context)> m_opening;
    private RaylibBackend? m_window;
    private string? m_failure;

    private OpeningWindow(int width, int height, Task<(RaylibBackend, GlxContext.Current)> opening)
    {
        m_width = width;
        m_height = height;
        m_opening = opening;
    }

    /// <summary>
    /// Starts making the window; <paramref name="prepare"/> runs on the window's thread once it exists
    /// (its icon, for one). Under X11 the result opens on its own thread; elsewhere this returns the
    /// window itself, made now.
    /// </summary>
    public static IRenderBackend Open(int width, int height, string title, Action<RaylibBackend>? prepare = null)
    {
        if (!DisplayProbe.HasDisplay(out var reason)) throw new InvalidOperationException(reason);
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var window = new RaylibBackend(width, height, title);
            prepare?.Invoke(window);
            return window;
        }
        RaylibLog.Attach();
        var opening = new TaskCompletionSource<(RaylibBackend, GlxContext.Current)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                var window = new RaylibBackend(width, height, title);
                prepare?.Invoke(window);
                // The driver builds its drawing code now, on this thread, rather than in the first frame shown.
                window.WarmDriver();
                if (GlxContext.Release() is { } context) opening.SetResult((window, context));
                else
                {
                    window.Dispose();
                    opening.SetException(new InvalidOperationException("the window's OpenGL context cannot move to the frame loop's thread"));
                }
            }
            catch (Exception ex) { opening.SetException(ex); }
        }) { IsBackground = true, Name = "window opening" };
        thread.Start();
        return new OpeningWindow(width, height, opening.Task);
    }

    /// <summary>Why the window could not be opened, once that is known; null otherwise.</summary>
    public string? Failure => m_failure;

    /// <summary>The window once it has moved to the loop's thread.</summary>
    public RaylibBackend? Window => m_window;

    /// <summary>Takes the window over when it is ready (or waits for it with <paramref name="wait"/>); true once it is in use.</summary>
    public bool TryTakeOver(bool wait = false)
    {
        if (m_window != null) return true;
        if (m_failure != null) return false;
        if (!m_opening.IsCompleted && !wait) return false;
        try
        {
            var (window, context) = m_opening.GetAwaiter().GetResult();
            if (!GlxContext.Take(context))
            {
                m_failure = "the window's OpenGL context could not be made current on the frame loop's thread";
                return false;
            }
            m_window = window;
            EngineLog.Info($"player: {window.Name} window ready ({window.Width}x{window.Height})");
            return true;
        }
        catch (Exception ex)
        {
            m_failure = ex.Message;
            return false;
        }
    }

    public string Name => "raylib";
    public bool HasWindow => true;
    public int Width => m_window?.Width ?? m_width;
    public int Height => m_window?.Height ?? m_height;
    public float Dpi => m_window?.Dpi ?? 96f;
    public bool CloseRequested => m_window?.CloseRequested ?? false;
    public bool IsFocused => m_window?.IsFocused ?? true;
    public bool IsMinimized => m_window?.IsMinimized ?? false;

    public void PollInput(InputState input)
    {
        if (TryTakeOver()) m_window!.PollInput(input);
    }

    public void PumpEvents() => m_window?.PumpEvents();

    /// <summary>Draws the frame once the window is in use; before that the frame is dropped.</summary>
    public void Present(Color clear, IReadOnlyList<DrawCommand> commands) => m_window?.Present(clear, commands);

    public void SaveScreenshot(string path) => Ready().SaveScreenshot(path);
    public Color32[] ReadPixels(out int width, out int height) => Ready().ReadPixels(out width, out height);
    public Color32[] ReadPixels(RenderTexture target) => Ready().ReadPixels(target);

    private RaylibBackend Ready() =>
        TryTakeOver(wait: true) ? m_window! : throw new InvalidOperationException("no window: " + m_failure);

    public void Dispose()
    {
        if (m_window == null && m_failure == null) TryTakeOver(wait: true);
        m_window?.Dispose();
    }
}
