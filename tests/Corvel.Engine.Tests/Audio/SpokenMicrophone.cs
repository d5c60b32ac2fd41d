/*
 * Speaks a sentence into a WAV with espeak-ng, has sox turn it into headerless PCM, and offers
 * that audio both as a sample array and as the input of an ALSA device. The constructor does all
 * the work, in an order where each step reads the output of the one before. Dispose swaps the
 * global microphone backend and removes the temporary directory.
 */
using System.Diagnostics;

namespace Corvel.Engine.Tests;

/// <summary>
/// A deterministic microphone: an ALSA file device whose capture side replays a sentence spoken by
/// espeak-ng and converted by sox to 16 kHz mono 16-bit samples.
/// </summary>
internal sealed class SpokenMicrophone : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("corvel-mic-").FullName;

    public SpokenMicrophone(string sentence = "Meet me at the town gate when the bell rings twice.")
    {
        string wav = Path.Combine(m_dir, "spoken.wav");
        RawPath = Path.Combine(m_dir, "spoken.raw");
        Run("espeak-ng", "-w", wav, sentence);
        Run("sox", wav, "-r", "16000", "-c", "1", "-b", "16", "-e", "signed-integer", "-t", "raw", RawPath);
        var bytes = File.ReadAllBytes(RawPath);
        // Two bytes make one sample, so one second of audio is 32000 bytes and 16000 samples.
        // BlockCopy counts in bytes, hence the factor of two.
        Samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, Samples, 0, Samples.Length * 2);
        Backend = new AlsaMicrophone("spoken", $$"""
            pcm.spoken {
              type file
              slave.pcm { type null }
              file "/dev/null"
              infile "{{RawPath}}"
              format "raw"
            }
            """);
    }

    public string RawPath { get; }
    public short[] Samples { get; }
    public AlsaMicrophone Backend { get; }

    private static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(tool + " did not start");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {err} (scripts/setup installs it)");
    }

    public void Dispose()
    {
        // Replaces the shared backend before the delete, so it no longer names a device whose
        // input file is about to go.
        Microphone.backend = new AlsaMicrophone("none-after-test");
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }
}
