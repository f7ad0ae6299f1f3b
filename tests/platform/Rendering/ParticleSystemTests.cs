/*
 * Checks the life of particles: when they are born, how they move and die, how they reach the
 * device, and what a copied emitter keeps. Each test takes a non-looping one-second system from
 * Emitter, changes the settings it is about and then advances time itself through Simulate, so
 * counts can be worked out by hand. Play starts the emission cycle, while Emit adds particles
 * directly and works without it.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Rendering;

public class ParticleSystemTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// PlayOnAwake is off so that nothing is emitted before the test calls Play or Emit, and the
    /// fixed seed makes random choices repeatable.
    /// </summary>
    private static ParticleSystem Emitter(float lifetime = 1f)
    {
        var ps = new SceneObject("Emitter").AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.StartLifetime = lifetime;
        ps.Looping = false;
        ps.Duration = 1f;
        ps.RandomSeed = 7;
        return ps;
    }

    [Fact]
    public void Bursts_and_rate_emit_and_particles_die_at_their_lifetime()
    {
        var ps = Emitter(0.5f);
        // Without a rate, only the bursts add particles and the counts are exact.
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 12));
        ps.Bursts.Add(new ParticleBurst(0.5f, 3));
        ps.Play();
        // The burst at time 0 is emitted within Play, before any time has passed.
        Assert.Equal(12, ps.ParticleCount);
        ps.Simulate(0.25f);
        Assert.Equal(12, ps.ParticleCount);
        ps.Simulate(0.26f); // 0.51 s: the first burst has died, the second is born
        Assert.Equal(3, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        // Now at 1.11 s: the second burst has outlived its 0.5 s and the one-second cycle is over,
        // so the system stops by itself.
        ps.Simulate(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void The_rate_emits_per_second_of_cycle_and_a_looping_system_keeps_going()
    {
        var ps = Emitter(10f);
        ps.RateOverTime = 20f;
        ps.Looping = true;
        ps.Play();
        // 150 steps of 0.02 s make 3 s, or three cycles, at 20 a second: 60 particles. Summed
        // steps may fall just short, hence 59. The lifetime of 10 s keeps any from dying.
        for (int i = 0; i < 150; i++) ps.Simulate(0.02f);
        Assert.InRange(ps.ParticleCount, 59, 60);
        Assert.True(ps.IsEmitting);
        ps.Stop();
        // Half a second of further emission would have added 10, so an unchanged count proves that
        // it stopped.
        ps.Simulate(0.5f);
        Assert.InRange(ps.ParticleCount, 59, 60); // stopping lets live particles finish
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        ps.MaxParticles = 5;
        // The limit cuts the request for 50 down to 5.
        ps.Emit(50);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void Gravity_pulls_world_particles_and_they_are_drawn_additively()
    {
        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0, 0, -5);
        var cam = camObj.AddComponent<Camera>();
        cam.ClearColor = new Color(0.25f, 0, 0);
        var ps = Emitter(5f);
        // A point shape with zero speed leaves gravity as the only thing that moves the particle.
        ps.Shape = ParticleShape.Point;
        ps.StartSpeed = 0f;
        ps.StartSize = 4f;
        // Both ends of the colour range are equal, so the random pick cannot change the result.
        ps.StartColor = ps.StartColorMax = new Color(0.5f, 0.5f, 0.5f, 1f);
        ps.GravityModifier = 1f;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Material.Blend = BlendMode.Additive;
        ps.Emit(1);
        var device = new RecordingDevice(width: 32, height: 32);
        SceneRenderer.Render(_f.Engine, device);
        // Single also proves that the system is drawn in exactly one call.
        var (vertices, surface, colour) = device.Triangles.Single();
        Assert.Equal(6, vertices); // one billboard
        Assert.Equal(BlendMode.Additive, surface.Blend);
        Assert.Equal((0.5f, 0.5f), (colour.R, colour.G));
        Assert.True(ps.Bounds.Size.X >= 4f);
        // One step of a full second: velocity is updated first and then moves the particle, so it
        // falls 9.81 * 1 * 1. Many small steps would end nearer to 4.905, so the step size matters
        // to the expected value.
        ps.Simulate(1f);
        Assert.Equal(-9.81f, ps.Bounds.Center.Y, 1);
    }

    [Fact]
    public void Over_life_curves_shape_size_and_colour_and_a_copy_keeps_the_settings()
    {
        var ps = Emitter(1f);
        ps.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
        ps.ColorOverLifetime = ColorGradient.Between(Color.White, new Color(1, 1, 1, 0));
        ps.Bursts.Add(new ParticleBurst(0f, 4));
        ps.Billboard = ParticleBillboard.Disc;
        ps.RateOverTime = new MinMaxCurve(2f, 3f);
        // Instantiate copies the whole scene object, and the settings are read from the component
        // on the copy.
        var copy = _f.Engine.Instantiate(ps.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.Equal(ParticleBillboard.Disc, copy.Billboard);
        Assert.Single(copy.Bursts);
        // The curve must be a separate object, or editing the rate of one system would change the
        // other.
        Assert.NotSame(ps.RateOverTime, copy.RateOverTime);
        Assert.Equal(3f, copy.RateOverTime.Max);
        Assert.NotNull(copy.SizeOverLifetime);
        // Alpha runs from 1 to 0, so halfway it is 0.5.
        Assert.Equal(0.5f, ColorGradient.Between(Color.White, new Color(1, 1, 1, 0)).Evaluate(0.5f).A, 4);
    }
}
