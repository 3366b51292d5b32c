/*
 * Exercises a ParticleEmitter by emission count, lifetime, motion, colour, space and allocation.
 * MakeEmitter gives a stopped emitter with the test's settings applied. Particles then come from
 * Emit, which adds a burst at once, or from a rate while the emitter plays. Time advances either
 * through the host's frames or by calling Simulate directly, which leaves the rest of the engine
 * out. A HeadlessHost must be open before an emitter is made.
 */
using System.Numerics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// AddComponent may already have started the emitter before PlayOnAwake is cleared, so Stop is
    /// called too. The setup runs last and can override both.
    /// </summary>
    static ParticleEmitter MakeEmitter(Action<ParticleEmitter>? setup = null)
    {
        var obj = new SceneObject("sparks");
        var e = obj.AddComponent<ParticleEmitter>();
        e.PlayOnAwake = false;
        e.Stop();
        setup?.Invoke(e);
        return e;
    }

    [Theory]
    [InlineData(new[] { 10 }, 1000, 10)]
    [InlineData(new[] { 10, 10 }, 1000, 20)]
    [InlineData(new[] { 80 }, 50, 50)]
    [InlineData(new[] { 0, -3 }, 1000, 0)]
    public void Bursts_add_their_particles_up_to_the_capacity(int[] bursts, int capacity, int expected)
    {
        using var h = new HeadlessHost();
        var e = MakeEmitter(x => x.MaxParticles = capacity);
        // A burst of 80 into a capacity of 50 leaves 50; bursts of 0 and -3 add nothing and must
        // not throw.
        foreach (int b in bursts) e.Emit(b);
        Assert.Equal(expected, e.ParticleCount);
        // The particle span covers the live particles only, not the whole capacity.
        Assert.Equal(expected, e.Particles.Length);
    }

    [Theory]
    // rate, lifetime, seconds simulated, expected count (steady state = rate x lifetime)
    [InlineData(100f, 10f, 1f, 100)]
    [InlineData(100f, 0.5f, 3f, 50)]
    [InlineData(30f, 10f, 2f, 60)]
    public void A_steady_rate_emits_rate_times_time_until_deaths_balance_births(float rate, float lifetime, float seconds, int expected)
    {
        using var h = new HeadlessHost();
        var e = MakeEmitter(x => { x.RateOverTime = rate; x.Lifetime = lifetime; x.Variation = 0f; });
        e.Play();
        // Fifty frames make a second. In the second case 150 frames pass, but particles live 0.5
        // s, so about 100 x 0.5 = 50 remain.
        h.Frames((int)MathF.Round(seconds * 50), 0.02f);
        // The margin allows for fractions of a particle carried between frames and for deaths that
        // fall on a frame boundary.
        Assert.InRange(e.ParticleCount, expected - 2, expected + 1);
    }

    [Fact]
    public void Stopping_ends_emission_and_the_particles_die_out_after_their_lifetime()
    {
        using var h = new HeadlessHost();
        var e = MakeEmitter(x => { x.RateOverTime = 200; x.Lifetime = 0.5f; x.Variation = 0f; });
        e.Emitting = true;
        // Half a second at 200 per second gives about 100 particles, well above the 50 asked for.
        h.Frames(25, 0.02f);
        Assert.True(e.ParticleCount > 50);

        e.Emitting = false;
        // After 0.2 s the youngest particles have not reached their 0.5 s lifetime; the 20 frames
        // further down bring the total to 0.6 s and outlive them.
        h.Frames(10, 0.02f);
        Assert.True(e.ParticleCount > 0);
        Assert.True(e.IsAlive);
        h.Frames(20, 0.02f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_colour_runs_from_start_to_end()
    {
        using var h = new HeadlessHost();
        var e = MakeEmitter(x =>
        {
            x.StartSpeed = 0; x.GravityModifier = 1; x.Lifetime = 1; x.Variation = 0;
            x.StartColor = new Engine.Maths.Color(1, 0, 0, 1); x.EndColor = new Engine.Maths.Color(0, 0, 1, 0);
        });
        e.Emit(1);
        // Speed goes to -2.4525 and then -4.905, so the height is -0.613 - 1.226 = -1.839. The
        // exact integral would be -1.226, so the step count matters here.
        e.Simulate(0.25f);
        e.Simulate(0.25f);

        var p = e.Particles[0];
        // Semi-implicit Euler over two steps: v = g t, y = sum of v dt.
        Assert.Equal(-9.81f * (0.25f * 0.25f + 0.5f * 0.25f), p.Position.Y, 3);
        // At 0.5 s of a 1 s lifetime, red has fallen from 1 to 0.5, blue has risen from 0 to 0.5
        // and alpha has halved.
        Assert.Equal(0.5f, p.Color.r, 3);
        Assert.Equal(0.5f, p.Color.b, 3);
        Assert.Equal(0.5f, p.Color.a, 3);
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it()
    {
        using var h = new HeadlessHost();
        var world = MakeEmitter(x => { x.StartSpeed = 0; x.SimulationSpace = SimulationSpace.World; });
        var local = MakeEmitter(x => { x.StartSpeed = 0; x.SimulationSpace = SimulationSpace.Local; });
        world.Emit(1);
        local.Emit(1);

        // The move comes after emission and without a simulation step, so only the choice of space
        // can make the two results differ.
        world.Transform.Position = new Vector3(0, 0, 10);
        local.Transform.Position = new Vector3(0, 0, 10);

        Assert.Equal(Vector3.Zero, world.WorldPosition(world.Particles[0]));
        Assert.Equal(new Vector3(0, 0, 10), local.WorldPosition(local.Particles[0]));
    }

    [Fact]
    public void Particles_leave_within_the_cone_around_the_emitters_direction()
    {
        using var h = new HeadlessHost();
        var e = MakeEmitter(x => { x.ConeAngle = 30; x.StartSpeed = 1; x.Variation = 0; });
        e.Transform.Rotation = Engine.Maths.Rotation.Euler(-90, 0, 0); // local +Z turned to world +Y
        e.Emit(500);
        float minCos = 1f;
        // The smallest cosine belongs to the widest angle, so one comparison covers all 500
        // particles.
        foreach (var p in e.Particles) minCos = MathF.Min(minCos, Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY));
        Assert.True(minCos >= MathF.Cos(30f * MathF.PI / 180f) - 1e-3f, $"a particle left {MathF.Acos(minCos) * 180 / MathF.PI} degrees off the axis");
    }

    [Fact]
    public void An_emitter_draws_through_a_particle_renderer_added_for_it()
    {
        using var h = new HeadlessHost();
        var e = MakeEmitter();
        // MakeEmitter adds no renderer, so the one found here came with the emitter.
        var r = e.GetComponent<ParticleRenderer>();
        Assert.NotNull(r);
        Assert.Same(e, r.Emitter);
        Assert.Contains(r, RenderRegistry.ActiveRenderers);
    }

    [Fact]
    public void Simulating_a_full_buffer_makes_no_garbage()
    {
        using var h = new HeadlessHost();
        // 3000 per second for 0.5 s would be about 1500 particles, so the cap of 1000 is what
        // limits the count.
        var e = MakeEmitter(x => { x.RateOverTime = 3000; x.Lifetime = 0.5f; x.Variation = 0.2f; x.MaxParticles = 1000; });
        e.Play();
        // A second of warm-up fills the buffer and gets one-time allocations out of the way before
        // measuring.
        for (int i = 0; i < 60; i++) e.Simulate(1 / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) e.Simulate(1 / 60f);
        long after = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(1000, e.ParticleCount);
        Assert.Equal(0, after - before);
    }
}
