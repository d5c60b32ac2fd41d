/*
 * Sets up a SoundManager whose clip loads are held back until the test releases them. The replaced
 * ClipLoader only queues each request in Pending, so a test can act between a play call and the
 * arrival of its clip; CompleteLoads then answers with generated tones. Playback time is advanced
 * through Step and StepFor.
 */
using Corvel.Engine;
using Corvel.Tests.Shell;

namespace Corvel.Tests.Audio;

/// <summary>A sound manager on a fresh engine whose clip loads complete when the test says so.</summary>
public sealed class SoundManagerFixture : IDisposable
{
    public readonly ShellSandbox Sandbox = new();
    public readonly SoundManager Sound;
    public readonly List<(string Bundle, string Asset, Action<object?[]?> Done)> Pending = new();
    public readonly Dictionary<string, AudioClip> Clips = new();

    public SoundManagerFixture()
    {
        new GameObject("root");
        Sound = new GameObject("GameManager").AddComponent<SoundManager>();
        Sound.ClipLoader = (ab, asset, done) => Pending.Add((ab, asset, done));
        Step(0.01f); // Start
    }

    /// <summary>
    /// Clips are cached by name, so the length counts only on the first request for a name.
    /// </summary>
    public AudioClip Clip(string name, float seconds = 0.5f) =>
        Clips.TryGetValue(name, out var c) ? c : Clips[name] = new AudioClip(Corvel.Engine.Tests.TestWav.Tone(seconds), name);

    /// <summary>Completes every waiting load with the clip of that asset name.</summary>
    public void CompleteLoads()
    {
        // The queue is copied and emptied before the callbacks run, so a load requested from
        // inside one waits for the next call instead of changing the list being walked.
        var pending = Pending.ToArray();
        Pending.Clear();
        foreach (var (_, asset, done) in pending) done(new object?[] { Clip(asset) });
    }

    public void Step(float dt) => Sandbox.Engine.Step(dt);

    public void StepFor(float seconds, float dt = 0.05f)
    {
        for (float t = 0; t < seconds; t += dt) Step(dt);
    }

    public AudioSource? Child(string name) => Sound.transform.Find(name)?.GetComponent<AudioSource>();

    public void Dispose() => Sandbox.Dispose();
}
