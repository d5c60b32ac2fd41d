using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Plays an intro video container (see <see cref="IntroVideo"/>) on the unscaled frame clock (real time
/// in a window, simulated headless): decodes the frame due
/// each frame and raises <see cref="Prepared"/> once opened and <see cref="EndReached"/> at its end.
/// </summary>
public sealed class IntroVideoPlayer : Component
{
    private IntroVideo? m_video;
    private double m_started_at = -1;
    private int m_shown_index = -1;
    private bool m_prepare_pending;
    private string? m_path;

    public event Action<IntroVideoPlayer>? Prepared;
    public event Action<IntroVideoPlayer>? EndReached;

    public bool isPlaying { get; private set; }
    public Texture2D? CurrentFrame { get; private set; }

    /// <summary>Opens the file on the next frame; a file that cannot be played ends at once.</summary>
    public void Prepare(string path)
    {
        m_path = path;
        m_prepare_pending = true;
    }

    public void Play()
    {
        if (m_video == null) return;
        isPlaying = true;
        m_started_at = Time.unscaledTime;
    }

    protected override void Update()
    {
        if (m_prepare_pending)
        {
            m_prepare_pending = false;
            m_video = IntroVideo.TryOpen(m_path!, out var error);
            if (m_video == null)
            {
                Logs.Ui.Warning("intro video not played: " + error);
                EndReached?.Invoke(this);
                return;
            }
            Prepared?.Invoke(this);
        }
        if (!isPlaying || m_video == null) return;

        int index = m_video.FrameAt(Time.unscaledTime - m_started_at);
        if (index < 0)
        {
            isPlaying = false;
            EndReached?.Invoke(this);
            return;
        }
        if (index == m_shown_index) return;
        m_shown_index = index;
        try
        {
            var next = new Texture2D(m_video.ReadFrame(index), "intro");
            if (CurrentFrame != null) EngineObject.Destroy(CurrentFrame);
            CurrentFrame = next;
        }
        catch (Exception ex)
        {
            Logs.Ui.Warning("intro video frame " + index + " unreadable: " + ex.Message);
        }
    }

    protected override void OnDestroy()
    {
        m_video?.Dispose();
        m_video = null;
        if (CurrentFrame != null) EngineObject.Destroy(CurrentFrame);
        CurrentFrame = null;
    }
}
