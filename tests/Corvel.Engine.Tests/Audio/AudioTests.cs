/*
 * Checks how AudioClip reads WAV data and how AudioSource keeps its playing state and position.
 * Sound comes from generated tones, and the playback tests create an Engine first and then move
 * time with Step, so positions are exact sums of the steps and not of real time.
 */
namespace Corvel.Engine.Tests;

public class AudioTests
{
    internal static byte[] Wav(float seconds, int rate = 8000) => TestWav.Tone(seconds, rate);

    [Fact]
    public void WavClipsReportTheirLength()
    {
        var clip = new AudioClip(Wav(0.5f), "beep");
        Assert.Equal(0.5f, clip.length, 3);
        Assert.Equal((8000, 1), (clip.frequency, clip.channels));
    }

    /// <summary>
    /// The cases are three bytes with no known header, a RIFF/WAVE header with no chunks after it,
    /// and a bare Ogg signature.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0 })]
    public void DamagedAudioIsRejected(byte[] bytes) => Assert.Throws<InvalidDataException>(() => new AudioClip(bytes));

    [Fact]
    public void SourcesPlayPauseLoopAndStopOnFrameTime()
    {
        var engine = Engine.Create();
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = new AudioClip(Wav(0.5f));
        source.volume = 2f;
        Assert.Equal(1f, source.volume);
        source.Play();
        engine.Step(0.2f);
        Assert.True(source.isPlaying);
        source.Pause();
        engine.Step(0.2f);
        Assert.False(source.isPlaying);
        // The step taken while paused adds nothing, so only the first 0.2 s counts.
        Assert.Equal(0.2f, source.time, 3);
        source.UnPause();
        engine.Step(0.2f);
        engine.Step(0.2f); // 0.6 s played: a one-shot clip has ended
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        for (int i = 0; i < 3; i++) engine.Step(0.2f);
        Assert.True(source.isPlaying);
        // Three steps make 0.6 s; past the 0.5 s clip the position wraps to 0.1 s.
        Assert.Equal(0.1f, source.time, 3);
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void DisablingASourcePausesItAndEnablingResumes()
    {
        var engine = Engine.Create();
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.clip = new AudioClip(Wav(1f));
        source.Play();
        source.enabled = false;
        Assert.False(source.isPlaying);
        // Play is not called again: enabling alone must resume the source.
        source.enabled = true;
        Assert.True(source.isPlaying);
        engine.Step(0.1f);
    }
}
