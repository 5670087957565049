/*
 * Exercises ParticleSystem through a real EngineHost: bursts, looping, lifetime, the particle cap,
 * simulation space, motion, curves, seeding and replay. Make attaches a configured system to a new
 * object, the host is then stepped in simulated time, and the tests read particle counts, states
 * or positions. Where the drawn result matters, BuildOnePixelView adds a camera and builds a
 * frame, and QuadCentre turns its vertices back into a position. Hosts are not shared, so a test
 * starts from its own clock and particles.
 */
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The position is set before the component is added, so the system is already in place when it
    /// is attached. The instance passed in as settings carries the configuration.
    /// </summary>
    private static ParticleSystem Make(EngineHost host, ParticleSystem settings, Vec3 position = default)
    {
        var go = host.CreateObject("Effect");
        go.Transform.Position = position;
        return go.AddComponent(settings);
    }

    [Fact]
    public void Bursts_fire_at_their_moments_and_again_each_cycle_when_looping()
    {
        using var host = new EngineHost();
        // The ten second lifetime outlasts the run, so the count only grows and shows which bursts
        // have fired: 5 at 0 s, 3 at 0.5 s, 3 more at 0.75 s, then 5 again when the one second
        // cycle wraps.
        var ps = Make(host, new ParticleSystem
        {
            duration = 1f,
            rateOverTime = 0f,
            startLifetime = 10f,
            bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3, cycles: 2, interval: 0.25f)],
        });

        host.Step(Frame);
        Assert.Equal(5, ps.ParticleCount);
        // One frame has already run, so it is subtracted; the extra millisecond carries the clock
        // past 0.5 s in spite of rounding.
        host.RunSeconds(0.5f - Frame + 0.001f);
        Assert.Equal(8, ps.ParticleCount);
        host.RunSeconds(0.25f);
        Assert.Equal(11, ps.ParticleCount);
        host.RunSeconds(0.25f);
        Assert.Equal(16, ps.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_stops_emitting_after_its_cycle_and_stops_playing_when_its_particles_are_gone()
    {
        using var host = new EngineHost();
        var ps = Make(host, new ParticleSystem { duration = 0.5f, looping = false, rateOverTime = 20f, startLifetime = 0.3f });

        host.RunSeconds(0.5f);
        int made = ps.ParticleCount;
        // Ten particles are emitted in 0.5 s at 20 a second, but only those from the last 0.3 s
        // still live: 20 × 0.3 = 6, or 5 if one has just expired.
        Assert.InRange(made, 5, 6);
        // Emission ends with the cycle, while playing lasts until the last particle is gone.
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);

        host.RunSeconds(0.35f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_the_cap_holds()
    {
        using var host = new EngineHost();
        var ps = Make(host, new ParticleSystem { rateOverTime = 0f, startLifetime = 0.5f, maxParticles = 10 });
        ps.Emit(25);
        Assert.Equal(10, ps.ParticleCount);

        // 0.45 s is just short of the 0.5 s lifetime and the next 0.1 s passes it, so the check
        // holds without relying on the exact frame of death.
        host.RunSeconds(0.45f);
        Assert.Equal(10, ps.ParticleCount);
        host.RunSeconds(0.1f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void World_particles_stay_behind_a_moving_emitter_while_local_ones_move_with_it(SimulationSpace space)
    {
        using var host = new EngineHost();
        var ps = Make(host, new ParticleSystem { simulationSpace = space, rateOverTime = 0f, startSpeed = 0f, startLifetime = 5f, shape = ParticleShape.Point }, new Vec3(1f, 0f, 0f));
        ps.Emit(1);

        // The move comes after the emission; otherwise both spaces would put the particle at the
        // new position.
        ps.Transform.Position = new Vec3(5f, 0f, 0f);
        host.Step(Frame);
        var frame = BuildOnePixelView(host);

        // Position is in the simulation space, so a local particle still reads zero although it is
        // drawn at the emitter's x = 5.
        var p = ps.Particles[0].Position;
        var drawnCentre = QuadCentre(frame, 0);
        if (space == SimulationSpace.World)
        {
            Assert.Equal(new Vec3(1f, 0f, 0f), p);
            Assert.True(Vec3.Distance(new Vec3(1f, 0f, 0f), drawnCentre) < 1e-4f);
        }
        else
        {
            Assert.Equal(Vec3.Zero, p);
            Assert.True(Vec3.Distance(new Vec3(5f, 0f, 0f), drawnCentre) < 1e-4f);
        }
    }

    [Fact]
    public void Gravity_and_speed_move_particles_along_their_emission_direction()
    {
        using var host = new EngineHost();
        var ps = Make(host, new ParticleSystem { rateOverTime = 0f, shape = ParticleShape.Point, startSpeed = 2f, gravityModifier = 1f, startLifetime = 5f, simulationSpace = SimulationSpace.World });
        ps.Emit(1);

        host.RunFrames(60);

        var p = ps.Particles[0];
        // A point shape emits along the object's +Z, so 2 units a second for 60 frames gives 2.
        // Gravity acts on Y alone and leaves this untouched.
        Assert.Equal(2f, p.Position.Z, 2);
        // One second of −9.81 units/s² from rest, stepped per frame: about half of 9.81.
        Assert.InRange(p.Position.Y, -5.1f, -4.8f);
    }

    [Fact]
    public void Stop_keeps_living_particles_stop_and_clear_removes_them_and_play_restarts_the_cycle()
    {
        using var host = new EngineHost();
        var ps = Make(host, new ParticleSystem { rateOverTime = 30f, startLifetime = 5f });
        host.RunSeconds(0.5f);
        int alive = ps.ParticleCount;
        Assert.True(alive > 10);

        ps.Stop();
        host.RunSeconds(0.5f);
        // The five second lifetime outlasts the whole test, so an unchanged count means that
        // nothing was emitted and nothing removed.
        Assert.Equal(alive, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        Assert.True(ps.IsEmitting);
        Assert.Equal(0f, ps.CycleTime);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_the_particles_life()
    {
        using var host = new EngineHost();
        var ps = Make(host, new ParticleSystem
        {
            rateOverTime = 0f,
            startLifetime = 1f,
            startSize = 2f,
            sizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0f),
            colorOverLifetime = Gradient.TwoColors(Color.White, new Color(1f, 1f, 1f, 0f)),
        });
        ps.Emit(1);
        host.RunSeconds(0.25f);

        var p = ps.Particles[0];
        // A quarter into a one second life both curves stand at 0.75: the size is 2 × 0.75 = 1.5
        // and the alpha 0.75.
        Assert.Equal(1.5f, ps.SizeOf(p), 2);
        Assert.Equal(0.75f, ps.ColorOf(p).A, 2);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vec3[] Run()
        {
            using var host = new EngineHost(new EngineOptions { Seed = 42 });
            var ps = Make(host, new ParticleSystem { shape = ParticleShape.Sphere, startSpeed = new FloatRange(1f, 4f), rateOverTime = 50f });
            host.RunFrames(30);
            var result = new Vec3[ps.ParticleCount];
            for (int i = 0; i < result.Length; i++)
                result[i] = ps.Particles[i].Position;
            return result;
        }

        var a = Run();
        // Two empty arrays would compare equal, so this makes sure there is something to compare.
        Assert.NotEmpty(a);
        Assert.Equal(a, Run());
    }

    [Fact]
    public void A_pooled_effect_replays_when_switched_back_on()
    {
        using var host = new EngineHost();
        var ps = Make(host, new ParticleSystem { looping = false, duration = 0.2f, bursts = [new ParticleBurst(0f, 4)], rateOverTime = 0f, startLifetime = 0.1f });
        host.RunSeconds(0.5f);
        Assert.False(ps.IsAlive());

        ps.GameObject.SetActive(false);
        ps.GameObject.SetActive(true);

        Assert.True(ps.IsPlaying);
        // No step runs after the reactivation: switching the object on has already restarted the
        // cycle and fired the burst at time zero.
        Assert.Equal(4, ps.ParticleCount);
    }

    private static RenderFrame BuildOnePixelView(EngineHost host)
    {
        var cam = host.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vec3(0f, 0f, -10f);
        cam.AddComponent(new Camera());
        return host.GetSystem<RenderSystem>().BuildFrame();
    }

    private static Vec3 QuadCentre(RenderFrame frame, int quad)
    {
        // A quad takes six vertices, two triangles; the first and the last are opposite corners,
        // so their midpoint is the centre.
        var v = frame.DynamicVertices.Span.Slice(quad * 6, 6);
        return (v[0].Position + v[5].Position) * 0.5f;
    }
}
