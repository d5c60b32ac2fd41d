using System.Collections;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Records a short voice message from the microphone for the chat. <see cref="StopRecord"/> writes what
/// was spoken as a 16-bit PCM WAV file and tells the game through the SDK manager's game channel
/// ("onEndOfSpeech"); a microphone that is missing or never starts is reported the same way
/// ("onRecordFailed", with the reason) after a bounded wait.
/// </summary>
[LuaExport]
public class RecordManager : Manager
{
    public const string EndOfSpeech = "{\"module\":\"ChatSpeaker\",\"func\":\"onEndOfSpeech\",\"data\":\"\"}";

    public int Frequency = 16000;
    public int MaxSecond = 30;

    private float realTime;
    private string? fileName;
    private AudioSource? _curAudioSource;
    private AudioClip? m_micClip;
    private bool m_recording;
    private long m_captured;
    private TaskRoutine? m_waitStart;

    /// <summary>Seconds to wait for the microphone's first sample before the recording fails.</summary>
    [LuaHide] public float StartTimeout { get; set; } = 2f;

    /// <summary>The input recorded from; null is the default microphone.</summary>
    [LuaHide] public string? Device { get; set; }

    private AudioSource Source => _curAudioSource ??= gameObject.AddComponent<AudioSource>();

    /// <summary>
    /// Seconds of sound the microphone has delivered to the running recording (0 when none runs). The
    /// microphone starts delivering a little after <see cref="StartRecord"/>; a message of a given length
    /// is timed on this, not on the clock.
    /// </summary>
    public float recordedSeconds => m_recording && Frequency > 0 ? Microphone.GetCapturedSamples(Device) / (float)Frequency : 0f;

    public void StartRecord(string curFileName)
    {
        if (m_recording) CancelRecord();
        fileName = curFileName;
        realTime = Time.time;
        var source = Source;
        source.Stop();
        source.loop = false;
        source.mute = true;
        m_micClip = Microphone.Start(Device, true, MaxSecond, Frequency);
        if (m_micClip == null)
        {
            Fail(Microphone.lastError);
            return;
        }
        source.clip = m_micClip;
        m_recording = true;
        m_waitStart = StartCoroutine(WaitForFirstSample());
    }

    private IEnumerator WaitForFirstSample()
    {
        float deadline = Time.realtimeSinceStartup + StartTimeout;
        while (Microphone.GetPosition(Device) <= 0)
        {
            if (Time.realtimeSinceStartup > deadline)
            {
                m_waitStart = null;
                CancelRecord();
                Fail("the microphone delivered nothing");
                yield break;
            }
            yield return null;
        }
        m_waitStart = null;
        Source.Play();
    }

    public void StopRecord()
    {
        if (CancelRecord()) StartCoroutine(WriteRecording());
    }

    /// <summary>Ends the microphone and stops the source; false when nothing was recording.</summary>
    public bool CancelRecord()
    {
        if (!m_recording) return false;
        m_recording = false;
        if (m_waitStart != null) { StopCoroutine(m_waitStart); m_waitStart = null; }
        m_captured = Microphone.GetCapturedSamples(Device);
        Microphone.End(Device);
        _curAudioSource?.Stop();
        return true;
    }

    private IEnumerator WriteRecording()
    {
        WriteFile();
        yield break;
    }

    private void WriteFile()
    {
        float elapsed = Time.time - realTime;
        var clip = m_micClip;
        if (clip == null || fileName == null || elapsed < 1f || elapsed >= MaxSecond) return;
        // what was spoken: the time taken, but never more than the microphone really delivered
        long bySeconds = (long)(elapsed * (clip.samples / MaxSecond));
        int n = (int)Math.Min(Math.Min(bySeconds, m_captured), clip.samples);
        if (n <= 0)
        {
            Fail("the microphone delivered nothing");
            return;
        }
        var all = new float[clip.samples * clip.channels];
        clip.GetData(all, 0);
        var trimmed = AudioClip.Create(clip.name, n, clip.channels, clip.frequency);
        trimmed.SetData(all.AsSpan(0, n * clip.channels), 0);
        Source.clip = trimmed;
        try
        {
            WavWriter.Write(fileName, all.AsSpan(0, n * clip.channels), clip.channels, clip.frequency);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Util.ThrowLuaException("RecordManager: cannot write " + fileName + ": " + ex.Message);
            return;
        }
        NotifyGame(EndOfSpeech);
    }

    private void Fail(string reason)
    {
        Util.Log("RecordManager: recording failed: " + reason);
        NotifyGame(System.Text.Json.JsonSerializer.Serialize(new RecordFailure("ChatSpeaker", "onRecordFailed", reason), RecordJson.Default.RecordFailure));
    }

    private void NotifyGame(string text) =>
        AudioContext.Current.NotifyGame(text);
}
