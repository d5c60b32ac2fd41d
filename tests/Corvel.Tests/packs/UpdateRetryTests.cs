using Corvel.Tools;

namespace Corvel.Tests.Packs;

/// <summary>
/// Failed downloads against a failing CDN, on a simulated clock: each frame moves the clock by 1/60 s
/// and waits for the frame's transfers to answer, so the number of requests in a simulated minute
/// depends only on the update's retry rules.
/// </summary>
public class UpdateRetryTests
{
    private sealed class SimClock : PackContext
    {
        public double Now;
        public override double RealtimeSeconds() => Now;
    }

    /// <summary>Runs simulated frames until <paramref name="seconds"/> pass or <paramref name="stop"/> holds.</summary>
    private static void Frames(ResUpdateManager manager, SimClock clock, double seconds, Func<bool>? stop = null)
    {
        for (var i = 0; i < seconds * 60; i++)
        {
            clock.Now += 1.0 / 60;
            manager.Update();
            var giveUp = DateTime.UtcNow.AddSeconds(20);
            while (manager.m_loadind_map.Count > 0 && DateTime.UtcNow < giveUp)
            {
                Thread.Sleep(1);
                ResRequest.Instance.Update();
            }
            if (stop?.Invoke() == true) return;
        }
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task A_CDN_answering_500_for_a_minute_gets_a_few_requests_then_the_user_is_asked()
    {
        var clock = new SimClock();
        // Version list and head files answer; every file fails.
        await using var f = new UpdateFixture(new CdnFaults { FailRate = 1, PathFilter = "/d" }, filesPerPack: 10, context: clock);
        var manager = new ResUpdateManager();
        UpdateFixture.StepPast(manager, UpdateState.Init_Sqlite, UpdateState.Check_List, UpdateState.Show_Update);
        var before = f.Server.RequestCount;

        Frames(manager, clock, 60, () => manager.Failure != null);
        var asked = clock.Now;
        var requests = f.Server.RequestCount - before;
        Assert.NotNull(manager.Failure);
        Assert.Contains("rounds in a row", manager.Failure);
        // Rounds of 1, 2, 4 and 8 s (each up to a quarter shorter) pass before the fifth failed round asks.
        Assert.InRange(asked, 0.75 * 15, 16);
        Assert.InRange(requests, 1, 3 * ResUpdateManager.RoundsBeforeAsking);

        // While the window is up nothing is sent.
        Frames(manager, clock, 60 - asked);
        Assert.Equal(requests, f.Server.RequestCount - before);

        // The CDN is back and the user retries: the update goes on at once and completes.
        f.Server.Faults.FailRate = 0;
        Assert.Null(manager.Retry());
        Assert.Null(manager.Failure);
        Frames(manager, clock, 60, () => manager.IsFinish);
        Assert.True(manager.IsFinish);
        Assert.False(manager.HasUninstalledFiles);
        manager.Close();
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task One_failing_file_waits_for_the_retry_clock_and_holds_no_other_file()
    {
        var clock = new SimClock();
        const string bad = "/scripts/d0/f0.bin";
        await using var f = new UpdateFixture(new CdnFaults { FailRate = 1, PathFilter = bad }, filesPerPack: 10, context: clock);
        var manager = new ResUpdateManager();
        UpdateFixture.StepPast(manager, UpdateState.Init_Sqlite, UpdateState.Check_List, UpdateState.Show_Update);

        Frames(manager, clock, 60, () => manager.Failure != null);
        Assert.Equal(manager.m_res_count - 1, manager.m_loaded_count);
        Assert.EndsWith(bad, manager.m_update_infos.Single().file_path);
        // Spaced by the shared clock: a handful of attempts, not one per frame.
        Assert.InRange(f.Server.Hits(bad), 2, 2 + ResUpdateManager.RoundsBeforeAsking);
        Assert.NotNull(manager.Failure);
        manager.Close();
    }

    [Fact]
    public void The_retry_clock_doubles_to_its_cap_joins_failures_and_starts_over_after_a_success()
    {
        var clock = new RetryBackoff(1, 30, new Random(9));
        var now = 0.0;
        var rounds = new List<double>();
        for (var i = 0; i < 7; i++)
        {
            clock.Failed(now);
            // A second failure in the same round changes nothing but holds everything.
            var end = clock.RoundEnd;
            clock.Failed(now + 0.01);
            Assert.Equal(end, clock.RoundEnd);
            Assert.True(clock.HoldAll(now + 0.01));
            rounds.Add(end - now);
            now = end;
            Assert.False(clock.Waiting(now));
        }
        var nominal = new[] { 1.0, 2, 4, 8, 16, 30, 30 };
        for (var i = 0; i < nominal.Length; i++) Assert.InRange(rounds[i], 0.75 * nominal[i], nominal[i]);
        Assert.Equal(7, clock.FailedRounds);

        clock.Failed(now);
        clock.Succeeded();
        Assert.Equal(0, clock.FailedRounds);
        Assert.True(clock.Waiting(now));      // the open round still keeps failed work waiting
        Assert.False(clock.HoldAll(now));     // but fresh work goes on
        now = clock.RoundEnd;
        clock.Failed(now);
        Assert.InRange(clock.RoundEnd - now, 0.75, 1);
    }
}
