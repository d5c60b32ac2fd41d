/*
 * Synthesises every sound as an array of float samples and only then turns it into a complete WAV
 * file in memory. All yields the sounds lazily, so each one is computed when the caller reaches
 * it. Tune and Click fill the samples, and both finish in Wav, which adds the header and converts
 * to 16-bit. Nothing is cached, so enumerating again repeats the work.
 */
using System.Buffers.Binary;

namespace Corvel.Tools;

/// <summary>
/// The demo's sounds, made here so the demo carries no recorded files: two looping tunes (login and
/// town) and a short click, as 16-bit mono WAV at 22,050 Hz.
/// </summary>
public static class DemoSounds
{
    private const int Rate = 22050;

    /// <summary>(asset name, WAV bytes) of every demo sound.</summary>
    public static IEnumerable<(string name, byte[] wav)> All()
    {
        // a slow arpeggio in A minor for the login screen, a livelier one in C major for the town
        yield return ("login_theme", Tune([57, 60, 64, 69, 64, 60, 55, 59, 62, 67, 62, 59], 0.42, 0.18));
        yield return ("town_theme", Tune([60, 64, 67, 72, 67, 64, 65, 69, 72, 77, 72, 69, 67, 71, 74, 79], 0.26, 0.16));
        yield return ("click", Click());
    }

    private static byte[] Tune(int[] notes, double step, double level)
    {
        int bars = 4;
        // Samples per note step: a step of 0.26 s gives 5,733.
        int per = (int)(step * Rate);
        var samples = new float[per * notes.Length * bars];
        for (int bar = 0; bar < bars; bar++)
            for (int n = 0; n < notes.Length; n++)
            {
                // Note 69 is 440 Hz and 12 notes make an octave, so 57 gives 220 Hz. Odd bars play
                // the same pattern 5 semitones lower.
                double f = 440 * Math.Pow(2, (notes[n] - 69 + (bar % 2 == 1 ? -5 : 0)) / 12.0);
                int start = (bar * notes.Length + n) * per;
                // Each note rings for two steps, so it overlaps the next one; that is why samples
                // are added, not assigned. The bound cuts the last note at the end of the buffer.
                for (int i = 0; i < per * 2 && start + i < samples.Length; i++)
                {
                    double t = i / (double)Rate;
                    // The volume rises over the first 5 ms, which avoids a click at the note's
                    // start, then decays exponentially.
                    double env = Math.Exp(-3.2 * t) * Math.Min(1, t * 200);
                    samples[start + i] += (float)(level * env * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t)));
                }
            }
        return Wav(samples);
    }

    private static byte[] Click()
    {
        var samples = new float[(int)(0.06 * Rate)];
        // The fixed seed keeps the noise repeatable from one run to the next.
        var noise = new Random(7);
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / (double)Rate;
            samples[i] = (float)(Math.Exp(-70 * t) * (0.5 * Math.Sin(2 * Math.PI * 1800 * t) + 0.25 * (noise.NextDouble() - 0.5)));
        }
        return Wav(samples);
    }

    private static byte[] Wav(float[] samples)
    {
        var b = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the 8 bytes of the tag and of the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * 2);
        // Overlapping notes can add up beyond 1, so samples are clamped before the cast to short.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), (short)(Math.Clamp(samples[i], -1f, 1f) * 32767));
        return b;
    }
}
