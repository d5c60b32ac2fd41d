namespace Corvel;

/// <summary>
/// Slide order and fade of the loading view's background slideshow. Time is the system millisecond tick.
/// </summary>
public sealed class LoopSlideshow
{
    public int now_index;
    public float last_play_time;
    public float time_gap_ms;
    public bool health_in_bg_list;

    /// <summary>Whether the current slide's time is up at <paramref name="now"/> (or none has started).</summary>
    public bool SlideDue(float now) => last_play_time == 0 || now - last_play_time > time_gap_ms;

    /// <summary>
    /// Moves to the next slide. The first slide skips the health notice (index 0) when the list starts
    /// with one; after the last slide it wraps to 0, or to 2 when a health notice and a title slide lead.
    /// </summary>
    public void Advance(int count, float now)
    {
        if (last_play_time == 0)
        {
            if (health_in_bg_list) now_index = 1;
        }
        else if (now_index >= count - 1)
        {
            now_index = health_in_bg_list && count > 2 ? 2 : 0;
        }
        else
        {
            now_index++;
        }
        last_play_time = now;
    }

    /// <summary>Fade alpha t milliseconds into a slide of <paramref name="gapMs"/>: in over the first quarter, out over the last.</summary>
    public static float Alpha(float t, float gapMs)
    {
        float q = gapMs / 4f;
        if (t < 0) return 0.2f;
        if (t < q) return t / q + 0.2f;
        if (t < 3 * q) return 1f;
        return 1.2f - (t - 3 * q) / q;
    }
}
