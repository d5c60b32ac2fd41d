namespace Corvel;

/// <summary>
/// One retry clock for a whole update. A failure opens a round: nothing failed is retried before the
/// round's end, which lies 1 s after the first failure, then 2, 4 … up to 30 s (by default; each drawn
/// with up to a quarter less, so that clients failing together do not come back together). Failures arriving while a
/// round is open join it; a success brings the next round back to 1 s and clears the count of rounds
/// failed in a row. While a round is open only failed work waits, unless two or more failures came in
/// it with no success since: then the server looks down rather than one file bad, and nothing starts.
/// Main thread only.
/// </summary>
public sealed class RetryBackoff
{
    public const double FirstDelaySeconds = 1;
    public const double MaxDelaySeconds = 30;

    private readonly Random m_random;
    private readonly double m_first;
    private readonly double m_max;
    private double m_delay;
    private double m_round_end = double.NegativeInfinity;
    private int m_round_failures;

    public RetryBackoff(double first = FirstDelaySeconds, double max = MaxDelaySeconds, Random? random = null)
    {
        m_first = first;
        m_max = Math.Max(first, max);
        m_delay = first;
        m_random = random ?? new Random();
    }

    /// <summary>Rounds opened since the last success.</summary>
    public int FailedRounds { get; private set; }

    /// <summary>When the open round ends (negative infinity before the first failure).</summary>
    public double RoundEnd => m_round_end;

    /// <summary>Whether a round is open at <paramref name="now"/>: failed work waits.</summary>
    public bool Waiting(double now) => now < m_round_end;

    /// <summary>Whether no work at all should start at <paramref name="now"/> (see the class remarks).</summary>
    public bool HoldAll(double now) => Waiting(now) && FailedRounds > 0 && m_round_failures >= 2;

    public void Failed(double now)
    {
        if (Waiting(now))
        {
            m_round_failures++;
            return;
        }
        m_round_failures = 1;
        var jitter = 1 - 0.25 * m_random.NextDouble();
        m_round_end = now + m_delay * jitter;
        m_delay = Math.Min(m_delay * 2, m_max);
        FailedRounds++;
    }

    public void Succeeded()
    {
        m_delay = m_first;
        FailedRounds = 0;
    }

    /// <summary>Starts afresh: the user asked to try again now.</summary>
    public void Reset()
    {
        Succeeded();
        m_round_end = double.NegativeInfinity;
    }
}
