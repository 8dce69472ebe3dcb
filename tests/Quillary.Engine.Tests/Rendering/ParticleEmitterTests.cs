/*
 * Checks when ParticleEmitter emits, how its particles move and age, and how it follows activation
 * and time scale. Emitter sets up an effect on an inactive object and then activates it, which
 * starts play and fires the burst at once. The tests then step the host in frames of 0.05 s and
 * compare AliveCount or the Particles with what that much time should give.
 */
using System.Numerics;
using Quillary.Engine.Hosting;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;

namespace Quillary.Engine.Tests.Rendering;

public sealed class ParticleEmitterTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.05f };
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object stays inactive until setup has run, so the effect starts with its final settings.
    /// The lifetime variation of 0 makes particle counts exact: 10 a second, a burst of 4, 0.5 s of
    /// life.
    /// </summary>
    private static ParticleEmitter Emitter(string name = "fx", Action<ParticleEmitter>? setup = null)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var e = o.AddComponent<ParticleEmitter>();
        e.Rate = 10f;
        e.Burst = 4;
        e.Lifetime = 0.5f;
        e.LifetimeVariation = 0f;
        e.Duration = 1f;
        setup?.Invoke(e);
        o.SetActive(true);
        return e;
    }

    [Fact]
    public void Burst_and_rate_emit_on_schedule_and_particles_die_after_their_lifetime()
    {
        ParticleEmitter e = Emitter();
        Assert.True(e.IsPlaying);
        Assert.Equal(4, e.AliveCount); // the burst, at once
        _host.Step(4); // 0.2 s: two more at 10 per second
        Assert.Equal(6, e.AliveCount);
        _host.Step(6); // 0.5 s: the burst has died, five from the rate remain (each lives 0.5 s)
        // The rate's particles appear about 0.1 s apart, so the oldest of the five is some 0.4 s
        // old and still alive.
        Assert.Equal(5, e.AliveCount);
        e.Stop();
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying); // still showing its last particles
        // Another 0.5 s is a full lifetime, enough for even the newest particle to die after Stop.
        _host.Step(10);
        Assert.Equal(0, e.AliveCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void A_single_shot_effect_stops_emitting_after_its_duration()
    {
        // A lifetime of 10 s outlasts the 1 s run, so the alive count equals the number emitted.
        ParticleEmitter e = Emitter(setup: p => { p.Loop = false; p.Burst = 0; p.Duration = 0.3f; p.Lifetime = 10f; });
        _host.Step(20);
        Assert.Equal(3, e.AliveCount); // 0.3 s at 10 per second, nothing after
        Assert.False(e.IsEmitting);
        Assert.True(e.IsPlaying);
        e.Play(); // a stopped effect starts over
        Assert.True(e.IsEmitting);
        Assert.Equal(0f, e.Time);
    }

    [Fact]
    public void A_looping_effect_fires_its_burst_again_each_round()
    {
        ParticleEmitter e = Emitter(setup: p => { p.Rate = 0f; p.Burst = 2; p.Duration = 0.5f; p.Lifetime = 10f; });
        // Bursts fall at 0, 0.5 and 1 s. The two frames beyond 1 s keep float rounding in the
        // summed time from hiding the third.
        _host.Step(22); // 1.1 s: the first burst and two more
        Assert.Equal(6, e.AliveCount);
    }

    [Fact]
    public void Particles_fly_in_the_cone_round_up_and_fall_with_gravity()
    {
        ParticleEmitter e = Emitter(setup: p => { p.Spread = 10f; p.Speed = 2f; p.SpeedVariation = 0f; p.Burst = 20; p.Rate = 0f; p.Lifetime = 5f; p.Loop = false; });
        foreach (Particle p in e.Particles)
        {
            // The dot product of two unit vectors is the cosine of the angle between them, so
            // Spread is measured from the up axis to the cone's edge: at least cos 10° ≈ 0.985.
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY) >= MathF.Cos(10f * MathF.PI / 180f) - 1e-4f);
            Assert.Equal(2f, p.Velocity.Length(), 3);
        }
        e.Gravity = new Vector3(0f, -10f, 0f);
        _host.Step(20); // 1 s: 2 up, then −10 m/s² pulls it down
        // Starting near 2 m/s upwards, a particle reaches about 2 − 10 = −8 m/s and a height of
        // about 2 − 5 = −3 m, so the limits leave room for step error.
        foreach (Particle p in e.Particles) Assert.True(p.Velocity.Y < -7f && p.Position.Y < 0f);
    }

    [Fact]
    public void Colour_and_size_move_from_start_to_end_over_a_particle_life()
    {
        ParticleEmitter e = Emitter(setup: p =>
        {
            p.Burst = 1; p.Rate = 0f; p.Lifetime = 1f; p.StartSize = 1f; p.EndSize = 0f;
            p.StartColor = Color.White; p.EndColor = Color.Black;
        });
        _host.Step(10); // half way
        Particle only = e.Particles[0];
        // The blend is linear in age: 1 + (0 − 1) × 0.5.
        Assert.Equal(0.5f, only.Size, 4);
        Assert.Equal(0.5f, only.Color.R, 4);
        Assert.Equal(0.5f, only.NormalizedAge, 4);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // A spread of 180° allows all directions, so equal velocities would hardly come about by
        // chance. The names differ to show that the seed alone decides.
        ParticleEmitter a = Emitter("a", p => { p.Seed = 7; p.Spread = 180f; p.Burst = 8; });
        ParticleEmitter b = Emitter("b", p => { p.Seed = 7; p.Spread = 180f; p.Burst = 8; });
        _host.Step(3);
        Assert.Equal(a.Particles.ToArray().Select(p => p.Velocity), b.Particles.ToArray().Select(p => p.Velocity));
    }

    [Fact]
    public void Deactivating_clears_the_effect_and_activating_plays_it_again()
    {
        ParticleEmitter e = Emitter();
        _host.Step(2);
        e.SceneObject.SetActive(false);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.AliveCount);
        _host.Step(5);
        e.SceneObject.SetActive(true);
        Assert.True(e.IsPlaying);
        // Exactly the new burst: nothing was kept from before, and the five frames spent inactive
        // added nothing.
        Assert.Equal(4, e.AliveCount);
    }

    [Fact]
    public void Paused_time_holds_scaled_effects_but_not_unscaled_ones()
    {
        ParticleEmitter scaled = Emitter("s", p => { p.Burst = 0; p.Lifetime = 10f; });
        ParticleEmitter unscaled = Emitter("u", p => { p.Burst = 0; p.Lifetime = 10f; p.UnscaledTime = true; });
        Time.TimeScale = 0f;
        _host.Step(10);
        Assert.Equal(0, scaled.AliveCount);
        // Ten frames of 0.05 s at 10 per second give 5. Without a burst, elapsed time is the one
        // source of particles, so the paused effect stays at 0.
        Assert.Equal(5, unscaled.AliveCount);
    }
}
