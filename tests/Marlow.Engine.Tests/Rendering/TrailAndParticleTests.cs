/*
 * Drives TrailRenderer and ParticleSystem through a HeadlessHost with frames of 0.1 s and checks
 * what is alive after a known number of steps. The particle tests share Burst, which resets the
 * world, seeds the random numbers and returns a configured system that has not been stepped yet.
 * Each test may still change settings before its first Step, and the expected counts follow from
 * frame length, lifetime and cycle duration.
 */
using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.Rendering;

public sealed class TrailAndParticleTests
{
    [Fact]
    public void A_trail_lays_points_as_it_moves_and_they_age_out()
    {
        var world = World.Reset();
        var host = new HeadlessHost(world, 0.1f);
        var go = new GameObject("ball");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;

        for (var i = 0; i < 3; i++)
        {
            go.Transform.Position = new Vector3(i, 0f, 0f);
            host.Step();
        }
        Assert.Equal(new[] { 0f, 1f, 2f }, trail.Points.Select(p => p.Position.X));
        // The first point was laid at age 0 in the first step and aged through two more: 2 * 0.1 =
        // 0.2.
        Assert.Equal(0.2f, trail.Points[0].Age, 4);

        host.Step(); // standing still lays nothing new
        Assert.Equal(3, trail.Points.Count);

        trail.Emitting = false;
        // The newest point is 0.1 s old here, so five more frames bring it to 0.6 s, past the 0.5
        // s limit.
        host.Run(5);
        Assert.Empty(trail.Points);

        trail.Emitting = true;
        // An empty trail lays a point even though the object has not moved.
        host.Step();
        Assert.Single(trail.Points);
        trail.Clear();
        Assert.Empty(trail.Points);
    }

    /// <summary>
    /// Makes a one-shot system with a single burst at time 0 and no steady rate. It starts without
    /// a Play call, so the first Step emits.
    /// </summary>
    private static (HeadlessHost host, ParticleSystem ps) Burst(int count, float lifetime)
    {
        var world = World.Reset();
        GameRandom.Seed(7);
        var host = new HeadlessHost(world, 0.1f);
        var go = new GameObject("award");
        var ps = go.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0f;
        ps.Looping = false;
        ps.Duration = 1f;
        ps.StartLifetime = lifetime;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        return (host, ps);
    }

    [Fact]
    public void A_burst_emits_its_count_once_and_the_particles_die_at_their_lifetime()
    {
        var (host, ps) = Burst(12, 0.35f);
        host.Step();
        Assert.Equal(12, ps.ParticleCount);
        host.Step();
        host.Step();
        Assert.Equal(12, ps.ParticleCount); // 0.2 s old, no second burst
        host.Step();
        Assert.Equal(12, ps.ParticleCount); // 0.3 s old
        // The fifth step takes the age from 0.3 to 0.4 s, past the lifetime of 0.35 s.
        host.Step();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying); // the cycle is not over yet
        host.Run(6);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void A_looping_system_bursts_again_each_cycle_and_the_rate_adds_up()
    {
        var (host, ps) = Burst(5, 10f);
        ps.Looping = true;
        ps.Duration = 0.5f;
        host.Run(11); // 1.1 s: cycles starting at 0, 0.5 and 1.0
        Assert.Equal(15, ps.ParticleCount);

        // Without clearing, the 15 long-lived particles would be added to the next count.
        ps.Stop(clear: true);
        ps.Bursts.Clear();
        ps.RateOverTime = 20f;
        ps.Play();
        // Ten frames make one second, so a rate of 20 gives 20 particles.
        host.Run(10);
        Assert.Equal(20, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleStopAction.Disable)]
    [InlineData(ParticleStopAction.Destroy)]
    public void The_stop_action_runs_when_the_last_particle_of_a_stopped_system_dies(ParticleStopAction action)
    {
        var (host, ps) = Burst(3, 0.25f);
        ps.StopAction = action;
        host.Step();
        ps.Stop();
        Assert.True(ps.GameObject.ActiveSelf);
        // Stop lets living particles finish. Their ages go 0.1, 0.2, 0.3 s, so the third frame
        // passes 0.25 s and triggers the action.
        host.Run(3);
        if (action == ParticleStopAction.Disable) Assert.False(ps.GameObject.ActiveSelf);
        else Assert.True(ps.GameObject.IsDestroyed);
    }

    [Fact]
    public void Particles_read_and_written_back_keep_their_edits_and_drop_the_dead()
    {
        var (host, ps) = Burst(4, 1f);
        ps.SimulationSpace = ParticleSimulationSpace.World;
        host.Step();

        var buffer = new Particle[10];
        var n = ps.GetParticles(buffer);
        Assert.Equal(4, n);
        buffer[0].Position = new Vector3(9f, 9f, 9f);
        buffer[0].Velocity = Vector3.Zero;
        buffer[1].RemainingLifetime = 0f;
        ps.SetParticles(buffer, n);

        var again = new Particle[10];
        Assert.Equal(3, ps.GetParticles(again));
        Assert.Equal(new Vector3(9f, 9f, 9f), again[0].Position);
        // Dropping particle 1 closes the gap and keeps the order, so the former index 2 is now
        // index 1.
        Assert.Equal(buffer[2].Velocity, again[1].Velocity);

        host.Step();
        ps.GetParticles(again);
        Assert.Equal(new Vector3(9f, 9f, 9f), again[0].Position); // no velocity, no gravity: it stays
    }

    [Fact]
    public void Gravity_pulls_world_particles_down_and_emit_works_while_stopped()
    {
        var (host, ps) = Burst(0, 5f);
        ps.Stop();
        ps.StartSpeed = 0f;
        ps.GravityModifier = 1f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Emit(2);
        host.Run(10);
        var buffer = new Particle[2];
        Assert.Equal(2, ps.GetParticles(buffer));
        // One second of fall at 9.81 gives a speed near -9.8 and a height near -4.9; the looser
        // bounds allow for the error of stepping in frames.
        Assert.True(buffer[0].Velocity.Y < -9f && buffer[0].Position.Y < -4f, buffer[0].Position.ToString());
    }
}
