/*
 * Tests particle systems by themselves and the ParticleManager calls that steer a whole object
 * tree. Burst sets up a system with a known number of particles, and Tree hangs three of these
 * under one root, one of them inactive. Time passes only through the fixture's steps, so counts
 * can be worked out from cycle length, lifetime and rate.
 */
using System.Numerics;
using Corvel.Engine;

namespace Corvel.Tests.Effects;

public class ParticleTests
{
    /// <summary>
    /// The rate is zero, so particles come from the burst alone. The cycle of 0.5 s is shorter than
    /// the 1 s lifetime, which separates the end of emission from the end of the last particle.
    /// </summary>
    private static ParticleSystem Burst(GameObject go, int count, bool loop = false)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = loop;
        ps.duration = 0.5f;
        ps.burstCount = count;
        ps.emissionRate = 0f;
        ps.startLifetime = 1f;
        return ps;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_then_the_system_has_ended()
    {
        var fx = new EffectFixture();
        var ps = Burst(new GameObject("sparks"), 40);
        fx.Frames(1, 0.1f);
        Assert.Equal(40, ps.particleCount);
        Assert.False(ps.isStopped);
        fx.Frames(5, 0.1f); // 0.6 s: the cycle is over, the sparks are not
        Assert.False(ps.isPlaying);
        Assert.Equal(40, ps.particleCount);
        // This brings the time to 1.1 s, past the lifetime; isStopped needs both the cycle over
        // and no particles left.
        fx.Frames(5, 0.1f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Theory]
    [InlineData(100f, 1f, 1f, 100)]
    [InlineData(100f, 1f, 2f, 200)]     // twice the simulation speed: twice the emission in the same time
    [InlineData(1000f, 1f, 1f, 250)]    // capped by maxParticles
    public void Emission_over_time_counts_its_particles(float rate, float seconds, float speed, int want)
    {
        var fx = new EffectFixture();
        var ps = new GameObject("fountain").AddComponent<ParticleSystem>();
        ps.emissionRate = rate;
        // Ten seconds outlast the run, so no particle dies and the count equals what was emitted.
        ps.startLifetime = 10f;
        ps.maxParticles = 250;
        ps.simulationSpeed = speed;
        fx.Frames((int)(seconds * 50), 0.02f);
        // One particle fewer is accepted, since fifty added steps of 0.02 s can fall just short of
        // a whole particle.
        Assert.InRange(ps.particleCount, want - 1, want);
    }

    [Fact]
    public void Looping_repeats_the_burst_each_cycle_and_a_single_cycle_does_not()
    {
        var fx = new EffectFixture();
        var looping = Burst(new GameObject("a"), 10, loop: true);
        // With a lifetime beyond the 1.45 s run the bursts add up: those at 0, 0.5 and 1 s give 3
        // * 10 = 30.
        looping.startLifetime = 5f;
        var once = Burst(new GameObject("b"), 10);
        once.startLifetime = 5f;
        fx.Frames(58, 0.025f); // 1.45 s: into the third cycle of 0.5 s
        Assert.Equal(30, looping.particleCount);
        Assert.Equal(10, once.particleCount);
    }

    [Fact]
    public void Particles_move_fall_and_are_drawn_as_one_batch_of_quads()
    {
        var fx = new EffectFixture();
        var go = new GameObject("sparks");
        go.transform.position = new Vector3(100, 100, 0);
        var ps = Burst(go, 25);
        // Without a start speed, gravity is the one thing that moves the particles.
        ps.startSpeed = 0f;
        ps.gravity = new Vector2(0, 100);
        ps.startSize = 4f;
        fx.Frames(1, 0.1f);
        // Assert.Single proves the batching: 25 particles come as one command with 25 * 6 = 150
        // vertices.
        var mesh = Assert.Single(fx.Backend.Commands, c => c.Kind == DrawKind.Mesh && c.Origin == "sparks");
        Assert.Equal(25 * 6, mesh.MeshCount);
        fx.Frames(5, 0.1f);
        mesh = Assert.Single(fx.Backend.Commands, c => c.Kind == DrawKind.Mesh && c.Origin == "sparks");
        // Screen y grows downwards. Falling at 100 units per second squared for 0.6 s covers about
        // 18 units from y = 100, well past the limit of 110.
        Assert.True(mesh.Dest.center.Y > 110f, $"particles should fall: {mesh.Dest}");
    }

    /// <summary>
    /// Builds a root with a system, an active child with a system and a sprite animation, and a
    /// second child whose system is set up before it is switched off.
    /// </summary>
    private static GameObject Tree(out ParticleSystem own, out ParticleSystem child, out ParticleSystem hidden, out AnimationSpriteSheet anim)
    {
        var root = new GameObject("fx");
        own = Burst(root, 5);
        var a = new GameObject("a");
        a.transform.SetParent(root.transform);
        child = Burst(a, 5);
        anim = a.AddComponent<AnimationSpriteSheet>();
        var b = new GameObject("b");
        b.transform.SetParent(root.transform);
        hidden = Burst(b, 5);
        b.SetActive(false);
        return root;
    }

    [Fact]
    public void Controls_reach_every_system_under_the_object_inactive_ones_included()
    {
        var fx = new EffectFixture();
        var pm = new GameObject("Particle").AddComponent<ParticleManager>();
        var root = Tree(out var own, out var child, out var hidden, out var anim);
        pm.SetSpeed(root, 2.5f);
        pm.SetLoop(root, true);
        // The hidden system is in the list too, so the manager's search must include inactive
        // children.
        Assert.All(new[] { own, child, hidden }, p => Assert.Equal((2.5f, true), (p.simulationSpeed, p.loop)));
        Assert.Equal(2.5f, anim.speed);
        pm.SetScale(root, 2f);
        Assert.All(new[] { own, child, hidden }, p => Assert.Equal((2f, 2f), (p.startSizeMultiplier, p.startSpeedMultiplier)));
        Assert.Equal(new Vector3(2, 2, 2), child.transform.localScale);
        Assert.Equal(new Vector3(2, 2, 2), root.transform.localScale); // set, not multiplied
        pm.SetScale(root, 3f);
        Assert.Equal(new Vector3(3, 3, 3), root.transform.localScale);
        // The transform's scale is replaced, but the size multiplier is multiplied: 2 and then 3
        // give 6.
        Assert.Equal(6f, child.startSizeMultiplier);
    }

    [Fact]
    public void PlayEnd_is_true_for_nothing_and_for_finished_systems_and_ignores_inactive_ones()
    {
        var fx = new EffectFixture();
        var pm = new GameObject("Particle").AddComponent<ParticleManager>();
        // Null and an object without any system both count as finished, so a caller waiting for
        // the end isn't held up.
        Assert.True(pm.PlayEnd(null));
        Assert.True(pm.PlayEnd(new GameObject("plain")));
        var root = Tree(out _, out _, out var hidden, out _);
        // A looping system would never finish, so the final check passes only if the inactive
        // child is skipped.
        hidden.loop = true;
        fx.Frames(1, 0.1f);
        Assert.False(pm.PlayEnd(root));
        // By now 2.1 s have passed, beyond the 1 s lifetime of the two active bursts.
        fx.Frames(20, 0.1f);
        Assert.True(pm.PlayEnd(root)); // the looping one is inactive
        // The calls need no assertion: with a null object they must simply return without
        // throwing.
        pm.SetSpeed(null, 1f);
        pm.SetLoop(null, true);
        pm.SetScale(null, 2f);
    }
}
