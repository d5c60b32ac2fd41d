/*
 * Drives a RecordManager through recordings and checks the WAV file it writes and the messages it
 * raises, which m_game collects from the SDKManager's GameFuncCalled event. Each test first puts
 * its own backend into the static Microphone.backend. Two clocks are involved: the game clock
 * advances through Engine.Step, while the microphone delivers samples on a background of real
 * time, so the tests step the one and wait for the other.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Corvel.Engine;
using Corvel.Engine.Tests;
using Corvel.Tests.Shell;

namespace Corvel.Tests.Audio;

public sealed class RecordManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the sandbox and its engine exist by
    /// the time the body creates game objects.
    /// </summary>
    private readonly ShellSandbox m_box = new();
    private readonly RecordManager m_record;
    private readonly List<string> m_game = new();

    public RecordManagerTests()
    {
        var managers = new GameObject("GameManager");
        m_record = managers.AddComponent<RecordManager>();
        var sdk = AppFacade.Instance.AddManager<SDKManager>("SDKManager");
        sdk.GameFuncCalled += m_game.Add;
    }

    public void Dispose()
    {
        // The backend is static and would outlive this test, so the test's own microphone, already
        // disposed by now, is swapped for one opened on a device name that is not expected to
        // exist.
        Microphone.backend = new AlsaMicrophone("none-after-test");
        m_box.Dispose();
    }

    /// <summary>Records for <paramref name="gameSeconds"/> of game clock, with the microphone delivering at least as much.</summary>
    private void Record(string file, float gameSeconds)
    {
        m_record.StartRecord(file);
        const float dt = 0.125f; // exact in binary, so the game clock lands on the length asked for
        // A length of 2.5 s takes exactly 20 steps of 0.125 s.
        for (float t = 0; t < gameSeconds; t += dt) m_box.Engine.Step(dt);
        var clock = Stopwatch.StartNew();
        // Converts the length to samples, for example 2.5 s at 16000 Hz is 40000. The ten-second
        // cap keeps a stalled microphone from hanging the run; the shortfall then shows in the
        // caller's assertions.
        long want = (long)(gameSeconds * m_record.Frequency);
        while (Microphone.GetCapturedSamples(null) < want && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        m_record.StopRecord();
        m_box.Engine.Step(0.01f);
    }

    [Fact]
    public void ARecordingIsWrittenAsMonoSixteenBitWavWithTheSpokenSamples()
    {
        using var mic = new SpokenMicrophone();
        Microphone.backend = mic.Backend;
        string file = m_box.Data("voice/out.wav");
        Record(file, 2.5f);

        var bytes = File.ReadAllBytes(file);
        // 44 header bytes plus 40000 samples of 2 bytes. The microphone may have delivered more
        // than that, so the exact size also shows that the file is cut to the recorded length.
        Assert.Equal(80044, bytes.Length);
        int I32(int at) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
        int I16(int at) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // In header order: RIFF size (80044 less the first 8 bytes), PCM format, one channel,
        // sample rate, bytes per second (16000 × 2), bytes per frame, bits per sample and data
        // size.
        Assert.Equal((80036, 1, 1, 16000, 32000, 2, 16, 80000), (I32(4), I16(20), I16(22), I32(24), I32(28), I16(32), I16(34), I32(40)));
        for (int i = 0; i < 40000; i += 101)
            Assert.InRange(I16(44 + 2 * i) - mic.Samples[i], -1, 1); // ×32767 of value/32768
        Assert.Equal(new[] { RecordManager.EndOfSpeech }, m_game);
        // StopRecord has already ended the recording, so there is nothing left to cancel.
        Assert.False(m_record.CancelRecord());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEndOfSpeechReachesTheLuaCallbackWithOrWithoutTheSdk(bool sdkMode)
    {
        AppConst.SupportSDKMode = sdkMode;
        using var lua = new Corvel.Lua.LuaState();
        lua.BindAll();
        lua["sdk"] = AppFacade.Instance.GetManager<SDKManager>("SDKManager");
        // The callback appends to a list instead of setting a variable, so a message delivered
        // twice would raise the count. Lua numbers come back as doubles, hence the 1.0 expected
        // below.
        lua.DoString("heard = {} sdk:RegisterCallbackFunc(function(text) heard[#heard + 1] = text end)");
        using var mic = new SpokenMicrophone();
        Microphone.backend = mic.Backend;
        Record(m_box.Data("voice/lua.wav"), 1.5f);
        Assert.Equal(new object?[] { 1.0, RecordManager.EndOfSpeech }, lua.DoString("return #heard, heard[1]"));
    }

    [Fact]
    public void RecordedSecondsFollowWhatTheMicrophoneDeliveredNotTheClock()
    {
        using var mic = new SpokenMicrophone();
        Microphone.backend = mic.Backend;
        Assert.Equal(0f, m_record.recordedSeconds);
        m_record.StartRecord(m_box.Data("voice/timed.wav"));
        // A whole second of game clock passes before the microphone has delivered anything worth counting.
        for (int i = 0; i < 8; i++) m_box.Engine.Step(0.125f);
        var clock = Stopwatch.StartNew();
        while (Microphone.GetCapturedSamples(null) < 8000 && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        float seen = m_record.recordedSeconds;
        // Read after recordedSeconds on purpose: the microphone keeps delivering between the two
        // reads, so this count can only be equal or higher and is a valid upper bound. The lower
        // bound is the 8000 samples waited for, 0.5 s at 16000 Hz.
        long captured = Microphone.GetCapturedSamples(null);
        Assert.InRange(seen, 0.5f, captured / 16000f);
        m_record.StopRecord();
        Assert.Equal(0f, m_record.recordedSeconds);
    }

    [Fact]
    public void ARecordingUnderASecondWritesNothingAndSaysNothing()
    {
        using var mic = new SpokenMicrophone();
        Microphone.backend = mic.Backend;
        string file = m_box.Data("voice/short.wav");
        Record(file, 0.5f);
        Assert.False(File.Exists(file));
        Assert.Empty(m_game);
    }

    [Fact]
    public void WithoutAMicrophoneTheRecordingFailsAtOnce()
    {
        Microphone.backend = new AlsaMicrophone("no-such-microphone");
        m_record.StartRecord(m_box.Data("x.wav"));
        // No engine step comes before this check, so the failure has to be reported from within
        // StartRecord itself.
        var message = Assert.Single(m_game);
        Assert.StartsWith("{\"module\":\"ChatSpeaker\",\"func\":\"onRecordFailed\",\"data\":\"microphone", message);
        Assert.False(m_record.CancelRecord());
    }

    /// <summary>
    /// Opens without error but hands over zero samples on every read, like a device that exists and
    /// never starts. The short sleep in Read keeps a polling reader from spinning.
    /// </summary>
    private sealed class SilentBackend : IMicrophoneBackend
    {
        public string[] Devices => new[] { "mute" };
        public IMicrophoneInput? Open(string? device, int frequency, out string error) { error = ""; return new Input(); }
        private sealed class Input : IMicrophoneInput
        {
            public int Frequency => 16000;
            public int Read(Span<short> buffer) { Thread.Sleep(10); return 0; }
            public void Dispose() { }
        }
    }

    [Fact]
    public void AMicrophoneThatNeverStartsFailsAfterABoundedWait()
    {
        Microphone.backend = new SilentBackend();
        m_record.StartTimeout = 0.2f;
        m_record.StartRecord(m_box.Data("x.wav"));
        var clock = Stopwatch.StartNew();
        // Each round passes 10 ms of real time and 10 ms of game time, so the 0.2 s timeout is
        // reached whichever clock it is measured on. The five-second cap bounds the test if no
        // message comes.
        while (m_game.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(5)) { Thread.Sleep(10); m_box.Engine.Step(0.01f); }
        Assert.Equal("{\"module\":\"ChatSpeaker\",\"func\":\"onRecordFailed\",\"data\":\"the microphone delivered nothing\"}", Assert.Single(m_game));
        Assert.False(m_record.CancelRecord());
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void FullScaleSamplesAreClampedAndWrittenSymmetrically()
    {
        string file = m_box.Data("edge.wav");
        // Values beyond ±1 are clamped first, so 2 gives 32767 and -7 gives -32767; NaN becomes 0.
        // Scaling is by 32767 on both sides and truncates: 0.5 gives 16383.5, written as 16383.
        WavWriter.Write(file, new[] { 1f, -1f, 2f, -7f, float.NaN, 0.5f }, 1, 16000);
        var b = File.ReadAllBytes(file);
        var values = Enumerable.Range(0, 6).Select(i => (int)BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i)));
        Assert.Equal(new[] { 32767, -32767, 32767, -32767, 0, 16383 }, values);
    }
}
