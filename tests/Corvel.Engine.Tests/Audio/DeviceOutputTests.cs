namespace Corvel.Engine.Tests;

/// <summary>
/// What reaches the speakers, read from the file the sound device writes. The file sink takes sound
/// faster than real time, so each check plays the whole clip once and compares summed levels. A check reads
/// the file only once the device has written the whole clip, not after a fixed time: under load the
/// device's thread can fall behind.
/// </summary>
public class DeviceOutputTests
{
    private static readonly byte[] Tone = AudioTests.Wav(0.1f, 22050);

    private static (double Left, double Right) Play(DeviceSink sink, Action<AudioSource> setUp, int sources = 1, AudioClip? clip = null)
    {
        Assert.True(AudioDevice.IsAvailable, "the sink pass needs its sound device");
        var engine = Engine.Create();
        clip ??= new AudioClip(Tone, "tone");
        var speakers = Enumerable.Range(0, sources).Select(i => new GameObject("speaker" + i).AddComponent<AudioSource>()).ToArray();
        foreach (var s in speakers) { s.clip = clip; setUp(s); }
        long from = sink.Mark();
        foreach (var s in speakers) s.Play();
        var limit = DateTime.UtcNow.AddSeconds(60);
        while (speakers.Any(s => s.isPlaying))
        {
            Assert.True(DateTime.UtcNow < limit, "the sources never finished their clip");
            Thread.Sleep(5);
            engine.Step(0.01f);
        }
        // The device's thread may lag behind frame time, and its buffers hold what it mixed last: the rest
        // of the clip and those buffers reach the file within the clip's length and a margin of device time.
        long to = sink.AfterDeviceTime(clip.length + 0.5);
        foreach (var s in speakers) EngineObject.Destroy(s.gameObject);
        engine.Step(0.01f);
        return sink.Levels(from, to);
    }

    [AudioSinkFact]
    public void MuteVolumeAndPanReachTheDevice()
    {
        var sink = DeviceSink.FromEnvironment();
        var plain = Play(sink, _ => { });
        Assert.True(plain.Left > 0 && plain.Right > 0 && Math.Abs(plain.Left / plain.Right - 1) < 0.1, $"a centred tone sounds on both sides alike: {plain}");

        var muted = Play(sink, s => s.mute = true);
        Assert.Equal((0.0, 0.0), muted);
        var unmuted = Play(sink, s => { s.mute = true; s.mute = false; });
        Assert.InRange(unmuted.Left / plain.Left, 0.9, 1.1);

        var quiet = Play(sink, s => s.volume = 0.25f);
        Assert.True(quiet.Left / plain.Left is > 0.2 and < 0.3, $"quarter volume: {quiet} against {plain}");

        var left = Play(sink, s => s.panStereo = -1f);
        Assert.True(left.Left > 10 * left.Right, $"panned left: {left}");
        var right = Play(sink, s => s.panStereo = 1f);
        Assert.True(right.Right > 10 * right.Left, $"panned right: {right}");
    }

    [AudioSinkFact]
    public void OneClipSoundsOnSeveralVoicesAndMadeAndStreamedClipsPlay()
    {
        var sink = DeviceSink.FromEnvironment();
        // a steady level adds up however the voices' starts fall in the device's buffers
        var level = AudioClip.Create("level", 2205, 1, 22050);
        level.SetData(Enumerable.Repeat(0.1f, 2205).ToArray(), 0);
        var one = Play(sink, _ => { }, clip: level);
        Assert.True(one.Left > 0, "a clip made from samples plays");
        var three = Play(sink, _ => { }, sources: 3, clip: level);
        Assert.InRange(three.Left / one.Left, 2.9, 3.1);

        var streamed = new AudioClip(AudioTests.Wav(1f, 22050), "streamed", AudioClipLoadType.Streaming);
        var st = Play(sink, _ => { }, clip: streamed);
        Assert.True(st.Left > 0.3 * one.Left, $"streamed {st} against {one}");
    }
}
