/*
 * Checks the particle emitter by running it for set numbers of frames inside a small UI scene and
 * then reading its particles. `Fixture` builds the scene, seeds the host's random generator and
 * runs one frame, and each test then plays, stops or disables the effect itself. Sixty frames
 * count as one second, so the frame counts in the tests stand for lifetimes and emission rates.
 */
using ReturnFire.Engine.UI;

namespace ReturnFire.Engine.Tests.UI;

public class ParticleTests
{
    /// <summary>
    /// The seed is set before the component is added, so an effect with `playOnEnable` also draws
    /// its first burst from the seeded generator.
    /// </summary>
    private static (UiScene Ui, UiParticles Fx) Fixture(UiParticles fx, ulong seed = 1)
    {
        var ui = new UiScene();
        ui.Host.Rng.Reset(seed);
        ui.Host.CreateObject("Fx", ui.Canvas.Transform).AddComponent(fx);
        fx.RectTransform.SizeDelta = new Vec2(200f, 100f);
        ui.Frames();
        return (ui, fx);
    }

    [Fact]
    public void A_burst_is_born_at_once_falls_and_is_gone_after_its_longest_life()
    {
        var (ui, fx) = Fixture(UiParticles.Confetti());
        using var _ = ui;
        fx.Play();
        Assert.Equal(fx.burst, fx.ParticleCount);
        var area = fx.RectTransform.Rect;
        foreach (var p in fx.Particles)
        {
            // For an area 200 wide this is 40 to 160 from its left edge; 1e-3 absorbs rounding.
            Assert.InRange(p.Position.X, area.X + 0.2f * area.Width - 1e-3f, area.X + 0.8f * area.Width + 1e-3f);
            Assert.True(p.Velocity.Y < 0f, "confetti is shot upwards");
        }
        float vy = fx.Particles[0].Velocity.Y;

        ui.Frames(30);
        Assert.True(fx.Particles[0].Velocity.Y > vy, "gravity pulls it down");
        Assert.False(fx.IsEmitting);                    // a single pass with no rate: only the burst
        Assert.True(fx.IsAlive);

        // With the 30 frames already run, this passes the longest possible life of the burst.
        ui.Frames((int)MathF.Ceiling(fx.lifetime.Y * 60f));
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void A_looping_stream_emits_at_its_rate_until_stopped_then_runs_out()
    {
        // Lives of 10 seconds outlast the run of little more than one, so nothing dies and the
        // count equals the births.
        var (ui, fx) = Fixture(new UiParticles { looping = true, duration = 0.5f, rate = 30f, burst = 4, lifetime = new Vec2(10f, 10f) });
        using var _ = ui;
        fx.Play();
        ui.Frames(60);
        // One second: 30 from the rate, and a burst at the start and at each of the two pass ends.
        Assert.InRange(fx.ParticleCount, 30 + 12 - 1, 30 + 12);

        fx.Stop();
        // Stopping ends births but leaves living particles alone, so the effect stays alive until
        // `Clear` drops them.
        int count = fx.ParticleCount;
        ui.Frames(10);
        Assert.Equal(count, fx.ParticleCount);
        Assert.True(fx.IsAlive);

        fx.Clear();
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Births_stop_at_the_cap_and_switching_off_clears()
    {
        var (ui, fx) = Fixture(new UiParticles { maxParticles = 10, burst = 25, playOnEnable = true, lifetime = new Vec2(5f, 5f) });
        using var _ = ui;
        Assert.Equal(10, fx.ParticleCount);
        // No frame runs between these steps: disabling must empty the list and enabling must
        // replay the burst at once.
        fx.Enabled = false;
        Assert.Equal(0, fx.ParticleCount);
        fx.Enabled = true;
        Assert.Equal(10, fx.ParticleCount);
    }

    [Fact]
    public void The_seed_decides_the_particles()
    {
        static Vec2[] Run(ulong seed)
        {
            var (ui, fx) = Fixture(UiParticles.Confetti(), seed);
            using var _ = ui;
            fx.Play();
            ui.Frames(20);
            // Positions are copied out because the scene is disposed when `Run` returns.
            return fx.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void Particles_draw_two_triangles_each_in_the_emitters_space_and_fade_with_their_groups()
    {
        // With zero speed and no fade-out, size and alpha can change only through the scale and
        // the group set below.
        var (ui, fx) = Fixture(new UiParticles { burst = 3, lifetime = new Vec2(5f, 5f), speed = Vec2.Zero, startSize = new Vec2(40f, 40f), fadeOut = 0f });
        using var _ = ui;
        fx.Play();
        fx.Transform.LocalScale = new Vec3(2f, 2f, 1f);
        ui.Canvas.GameObject.AddComponent(new CanvasGroup { Alpha = 0.5f });
        ui.Frames();
        var mesh = new UiMesh();
        fx.FillMesh(mesh);

        Assert.Equal(6, mesh.TriangleCount);
        // 40 canvas units, doubled by the emitter's scale, halved to view pixels: 40 px squares.
        Assert.Equal(3 * 40f * 40f, mesh.Area(), 1);
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(0.5f, v.Color.A, 5));
        Assert.False(fx.HitTest(fx.RectTransform.ScreenPosition));
        Assert.Null(ui.Ui.Raycast(fx.RectTransform.ScreenPosition));
    }
}
