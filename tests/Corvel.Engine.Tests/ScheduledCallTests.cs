/*
 * Drives calls scheduled on a component by stepping the engine in fixed frame lengths and
 * comparing the game times at which the calls ran. Each test takes an engine, a host and an empty
 * list from Fresh and schedules on the host. It then steps the engine, because the callbacks run
 * inside Step and not when they are scheduled.
 */
namespace Corvel.Engine.Tests;

public class ScheduledCallTests
{
    private sealed class Host : Component { }

    private static (Engine, Host, List<float>) Fresh()
    {
        var engine = Engine.Create();
        return (engine, new GameObject("host").AddComponent<Host>(), new List<float>());
    }

    [Theory]
    [InlineData(0.25f, 0.5f, 0.1f, 12, new[] { 0.3f, 0.8f })]       // first after the delay, then every interval
    [InlineData(0f, 0.2f, 0.1f, 5, new[] { 0.1f, 0.2f, 0.4f })]      // no delay: the first frame, then on the start time's grid
    [InlineData(0.1f, 0f, 0.1f, 6, new[] { 0.1f })]                   // interval 0: once
    [InlineData(0f, 0.125f, 0.25f, 2, new[] { 0.25f, 0.25f, 0.25f, 0.5f, 0.5f })] // long frames keep the count
    public void CallsHappenAtTheirTimes(float delay, float interval, float frame, int frames, float[] expected)
    {
        var (engine, host, at) = Fresh();
        host.InvokeRepeating(() => at.Add(Time.time), delay, interval);
        for (int i = 0; i < frames; i++) engine.Step(frame);
        Assert.Equal(expected.Length, at.Count);
        // In the second row the start time is 0, so the due times are 0, 0.2 and 0.4. The first is
        // met at 0.1, and counting from that call instead would give 0.3 next.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], at[i], 3);
    }

    [Fact]
    public void CancelStopsFurtherCalls()
    {
        var (engine, host, at) = Fresh();
        var call = host.InvokeRepeating(() => at.Add(Time.time), 0.1f, 0.1f);
        var other = host.Invoke(() => at.Add(-1f), 0.5f);
        engine.Step(0.1f);
        engine.Step(0.1f);
        call.Cancel();
        host.CancelInvoke();
        // These steps reach 0.7, past the one-shot's due time of 0.5, so a surviving call would
        // have added -1.
        for (int i = 0; i < 5; i++) engine.Step(0.1f);
        Assert.Equal(2, at.Count);
        Assert.True(other.Cancelled);
    }

    [Fact]
    public void CallsDieWithTheirComponentAndSkipRepeatsWhileInactive()
    {
        var (engine, host, at) = Fresh();
        host.InvokeRepeating(() => at.Add(Time.time), 0.1f, 0.1f);
        engine.Step(0.1f);
        host.gameObject.SetActive(false);
        for (int i = 0; i < 3; i++) engine.Step(0.1f);
        host.gameObject.SetActive(true);
        engine.Step(0.1f);
        Assert.Equal(2, at.Count); // the missed repeats are not made up in a burst
        // This destroys the component alone, and its calls must stop even though the GameObject
        // was not destroyed.
        EngineObject.Destroy(host);
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Equal(2, at.Count);
    }
}
