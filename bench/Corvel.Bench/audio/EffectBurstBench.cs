/*
 * Times starting and stopping the same burst three ways, on one generated clip. Setup builds the
 * engine, a sound manager fed from memory and a set of raylib voices, all of which the benchmarks
 * reuse. Each benchmark starts its sounds, steps the engine and then stops them, so no burst is
 * left for the next call to pile onto.
 */
using BenchmarkDotNet.Attributes;
using Corvel.Engine;
using RL = Raylib_cs;
using EngineLoop = Corvel.Engine.Engine;

namespace Corvel.Bench;

/// <summary>
/// 64 overlapping effects started in one frame: the main thread's cost through the sound manager
/// (plain effects and pooled ones), beside raylib's own PlaySound on 64 voices of one sound.
/// Needs a sound device (scripts/test-env gives a silent ALSA one).
/// </summary>
[MemoryDiagnoser]
public class EffectBurstBench
{
    private const int Burst = 64;
    private EngineLoop m_engine = null!;
    private SoundManager m_sound = null!;
    private AudioClip m_clip = null!;
    private RL.Sound m_rl;
    private RL.Sound[] m_rl_voices = null!;
    /// <summary>
    /// Carries the ids from the start loop to the stop loop; allocated once, so it stays out of the
    /// memory figures.
    /// </summary>
    private readonly int[] m_ids = new int[Burst];

    [GlobalSetup]
    public void Setup()
    {
        if (!AudioDevice.IsAvailable) throw new InvalidOperationException("no sound device: run under scripts/test-env");
        m_engine = EngineLoop.Create();
        AppFacade.Reset();
        m_clip = new AudioClip(Wav(0.3f), "click");
        m_sound = new GameObject("GameManager").AddComponent<SoundManager>();
        // Answers at once with the same clip whatever is asked for, which keeps file loading out
        // of the timings.
        m_sound.ClipLoader = (_, _, done) => done(new object?[] { m_clip });
        m_engine.Step(1f / 60f);

        m_rl = RL.Raylib.LoadSoundFromWave(RL.Raylib.LoadWaveFromMemory(".wav", Wav(0.3f)));
        // Aliases share the sample data but play independently; replaying a single Sound would
        // restart it instead of overlapping.
        m_rl_voices = Enumerable.Range(0, Burst).Select(_ => RL.Raylib.LoadSoundAlias(m_rl)).ToArray();
    }

    [Benchmark(Baseline = true)]
    public void RaylibPlaySound()
    {
        foreach (var v in m_rl_voices) RL.Raylib.PlaySound(v);
        m_engine.Step(1f / 60f);
        foreach (var v in m_rl_voices) RL.Raylib.StopSound(v);
    }

    [Benchmark]
    public void PlainEffects()
    {
        for (int i = 0; i < Burst; i++) m_ids[i] = m_sound.PlayEffect("ui", "click", false, 1f);
        m_engine.Step(1f / 60f);
        for (int i = 0; i < Burst; i++) m_sound.StopEffect(m_ids[i]);
        m_engine.Step(1f / 60f);
    }

    [Benchmark]
    public void PooledEffects()
    {
        for (int i = 0; i < Burst; i++) m_ids[i] = m_sound.PlayEffect("ui", "click", false, 1f, 1f, true);
        m_engine.Step(1f / 60f);
        for (int i = 0; i < Burst; i++) m_sound.StopEffect(m_ids[i]);
        m_engine.Step(1f / 60f);
    }

    private static byte[] Wav(float seconds, int rate = 22050)
    {
        // 0.3 s at 22050 Hz gives 6615 frames, or 13230 bytes of 16-bit mono.
        int frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 36 + 13230 = 13266.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        // The short casts matter, because BinaryWriter takes each field's width from the
        // argument's type.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 0.1) * 8000));
        w.Flush();
        return ms.ToArray();
    }
}
