/*
 * Tests recording through Microphone with an ALSA backend, fed by SpokenMicrophone or deliberately
 * broken. Microphone.backend is static, so each test sets its own before any other call. Capture
 * runs in real time, which is why the tests poll the captured sample count instead of assuming
 * when data arrives.
 */
using System.Diagnostics;

namespace Corvel.Engine.Tests;

public class MicrophoneTests
{
    /// <summary>
    /// Gives up after 10 seconds and returns whatever count was reached, so the caller's assertion
    /// reports the shortfall. The count is read again at the end and may exceed the one asked for.
    /// </summary>
    private static long WaitForSamples(long count, string? device = null)
    {
        var clock = Stopwatch.StartNew();
        while (Microphone.GetCapturedSamples(device) < count && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        return Microphone.GetCapturedSamples(device);
    }

    [Fact]
    public void TheFileMicrophoneDeliversTheSpokenSamplesAtItsRate()
    {
        using var mic = new SpokenMicrophone();
        Microphone.backend = mic.Backend;
        Assert.Equal(new[] { "spoken" }, Microphone.devices);

        var clock = Stopwatch.StartNew();
        var clip = Microphone.Start(null, false, 2, 16000);
        Assert.NotNull(clip);
        Assert.Equal((32000, 1, 16000), (clip.samples, clip.channels, clip.frequency));
        Thread.Sleep(500);
        long early = Microphone.GetCapturedSamples(null);
        double elapsed = clock.Elapsed.TotalSeconds;
        // The extra 0.1 s is slack: at 0.5 s elapsed, up to 9600 samples pass.
        Assert.InRange(early, 1, (long)((elapsed + 0.1) * 16000)); // held to real time, not read at file speed

        Assert.Equal(32000, WaitForSamples(32000));
        Thread.Sleep(100);
        Assert.False(Microphone.IsRecording(null)); // a full buffer ends a recording that does not loop
        Assert.Equal(32000, Microphone.GetPosition(null));

        var got = new float[32000];
        clip.GetData(got, 0);
        // A stride of 97 compares 330 samples spread over the buffer; dividing by 32768 scales
        // 16-bit values to floats.
        for (int i = 0; i < got.Length; i += 97)
            Assert.Equal(mic.Samples[i] / 32768f, got[i], 5);
        Assert.Contains(got, v => Math.Abs(v) > 0.05f); // speech, not silence
        Microphone.End(null);
    }

    [Fact]
    public void ALoopingRecordingWrapsItsPosition()
    {
        using var mic = new SpokenMicrophone();
        Microphone.backend = mic.Backend;
        Assert.NotNull(Microphone.Start("spoken", true, 1, 16000));
        // The buffer holds 1 s, or 16000 samples, so reaching 20000 proves that recording went on
        // past its end.
        long captured = WaitForSamples(20000, "spoken");
        Assert.True(Microphone.IsRecording("spoken"));
        Microphone.End("spoken");
        Assert.True(captured >= 20000);
        Assert.False(Microphone.IsRecording("spoken"));
        Assert.Equal(0, Microphone.GetPosition("spoken"));
    }

    /// <summary>
    /// The cases are an unknown device name, a configuration whose input file does not exist, and
    /// one that does not parse.
    /// </summary>
    [Theory]
    [InlineData("no-such-device", null)]
    [InlineData("spoken", "pcm.spoken { type file slave.pcm { type null } file \"/dev/null\" infile \"/nonexistent/x.raw\" format \"raw\" }")]
    [InlineData("spoken", "pcm.spoken { this is not alsa configuration")]
    public void WithoutAMicrophoneStartAnswersNullAndSaysWhy(string pcm, string? config)
    {
        Microphone.backend = new AlsaMicrophone(pcm, config);
        Assert.Empty(Microphone.devices);
        Assert.Null(Microphone.Start(null, false, 1, 16000));
        Assert.NotEqual("", Microphone.lastError);
        Assert.False(Microphone.IsRecording(null));
        Assert.Null(Microphone.Start("some-other-name", false, 1, 16000));
    }
}
