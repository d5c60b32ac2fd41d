using System.Diagnostics;

namespace Corvel.Engine;

/// <summary>
/// Runs an engine on a backend until quit, window close or a frame limit: each frame polls input,
/// passes focus and pause changes to components, steps the engine and keeps to
/// <see cref="Application.targetFrameRate"/>. With a window, frame time is real time; headless it is
/// simulated (one target frame per step, no waiting) unless <see cref="RealTime"/> is set.
/// </summary>
public sealed class FrameLoop
{
    private readonly Engine m_engine;
    private readonly IRenderBackend m_backend;
    private bool m_focused = true;
    private bool m_paused;
    private volatile bool m_stop;

    public FrameLoop(Engine engine, IRenderBackend backend)
    {
        m_engine = engine;
        m_backend = backend;
        engine.Backend = backend;
        RealTime = backend.HasWindow;
    }

    /// <summary>Stop after this many frames; 0 runs until quit or close.</summary>
    public int MaxFrames { get; set; }

    /// <summary>Measure frame time with the clock and wait for the target rate (on by default with a window).</summary>
    public bool RealTime { get; set; }

    /// <summary>
    /// While frames are hurried (<see cref="Application.hurryFrames"/>), present only as often as the
    /// frame rate asks: the frames in between run every phase but draw nothing (the window keeps its
    /// picture and still hands over its events), so work that moves on one step per frame is not held
    /// to the cost of drawing. The first frame and the last one of a frame limit are always presented.
    /// On by default; off presents every frame.
    /// </summary>
    public bool ThinHurriedFrames { get; set; } = true;

    /// <summary>
    /// Asks the loop to end after the current frame; safe from any thread (signal handlers). The quit
    /// callbacks then run on the loop's own thread.
    /// </summary>
    public void Stop() => m_stop = true;

    /// <summary>Called after every frame with the number of frames run so far.</summary>
    public event Action<int>? FrameDone;

    /// <summary>Runs the loop; returns the number of frames run.</summary>
    public int Run()
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double presented = double.NegativeInfinity;
        int frames = 0;
        var stats = FrameStats.FromEnvironment();
        while (!m_stop && !m_engine.QuitRequested && !m_backend.CloseRequested && (MaxFrames <= 0 || frames < MaxFrames))
        {
            m_backend.PollInput(m_engine.Input);
            TrackFocus();
            int rate = Application.targetFrameRate;
            float dt;
            if (RealTime)
            {
                double now = clock.Elapsed.TotalSeconds;
                dt = (float)(now - last);
                last = now;
            }
            else dt = 1f / (rate > 0 ? rate : 60);
            bool draw = !ThinHurriedFrames || !RealTime || !Application.hurryFrames || rate <= 0 || m_engine.RenderPass != null
                        || frames == 0 || (MaxFrames > 0 && frames + 1 >= MaxFrames) || last - presented >= 1.0 / rate;
            m_engine.DrawThisFrame = draw;
            m_engine.Step(dt);
            m_engine.DrawThisFrame = true;
            // The next present waits a frame time from the end of this one, so a slow draw still leaves
            // the frames in between their time.
            if (draw) presented = clock.Elapsed.TotalSeconds;
            if (!draw) m_backend.PumpEvents();
            frames++;
            FrameDone?.Invoke(frames);
            stats?.Frame(clock.Elapsed.TotalSeconds);
            if (RealTime && rate > 0) FrameWait.Until(clock, last + 1.0 / (Application.hurryFrames ? Math.Max(rate, Application.HurriedFrameRate) : rate));
        }
        if (!m_engine.QuitRequested) m_engine.Quit();
        return frames;
    }

    private void TrackFocus()
    {
        bool focused = m_backend.IsFocused, paused = m_backend.IsMinimized;
        if (focused != m_focused)
        {
            m_focused = focused;
            Application.isFocused = focused;
            m_engine.SendApplicationFocus(focused);
        }
        if (paused != m_paused)
        {
            m_paused = paused;
            m_engine.SendApplicationPause(paused);
        }
    }
}
