using System.Globalization;

namespace Corvel;

public static partial class Util
{
    private static readonly Random s_engine_random = new();

    /// <summary>Whole seconds since the Unix epoch, rounded to the nearest second, as decimal text.</summary>
    public static string GetTimeStamp()
    {
        double seconds = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        return ((long)Math.Round(seconds, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Milliseconds since the Unix epoch, fraction dropped.</summary>
    public static long GetTime() => (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// An integer in [min, max) from a generator seeded with the low 32 bits of the local clock's ticks,
    /// so calls within one tick give the same value.
    /// </summary>
    public static int RandomNum(int min, int max)
    {
        int seed = unchecked((int)(DateTime.Now.Ticks & 0xFFFFFFFF));
        return max <= min ? min : new Random(seed).Next(min, max);
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Random(int min, int max) => max <= min ? min : s_engine_random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Random(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble never returns 1; scaling by the next float above 1 lets max itself come out.
        float v = min + (float)(s_engine_random.NextDouble() * 1.0000001) * (max - min);
        return Math.Min(v, max);
    }
}
