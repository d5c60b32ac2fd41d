namespace Corvel.Engine.Tests;

/// <summary>
/// A test that reads what the sound device played: it runs in its own pass, where the device is an ALSA
/// file sink named by CORVEL_AUDIO_SINK (scripts/test.d/audio-sink.sh), and is skipped elsewhere.
/// </summary>
public sealed class AudioSinkFactAttribute : FactAttribute
{
    public AudioSinkFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CORVEL_AUDIO_SINK")))
            Skip = "runs in the audio sink pass (CORVEL_AUDIO_SINK names the device's output file)";
    }
}
