/*
 * Checks the feedback that lies over the play: the haptic gate, the vignette pulse, the life bar,
 * the health tint, the alarm bubbles and the scrolling materials. Each test makes its own engine
 * host, adds one effect with the images it drives, triggers it and steps a counted number of
 * sixtieths of a second. The expected values come from the effect's own timeline, so the frame
 * counts are chosen to fall inside a phase or just past its end. Bar and Alarm build the shared
 * object trees.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Haptics;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Game.Tests.Feedback;

public class ScreenEffectsTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    // time scale, real seconds after the handler's creation, calls → impulses played
    [InlineData(1f, 0.1f, 1, 0)]    // inside the first 0.2 s: dropped
    [InlineData(1f, 0.25f, 1, 1)]
    [InlineData(1f, 1f, 2, 2)]      // two in the same frame, later on: both play
    [InlineData(0f, 0.1f, 1, 0)]
    [InlineData(0f, 0.3f, 1, 1)]    // the gate counts real time, so a stopped world does not hold it shut
    public void The_haptic_gate_drops_requests_only_in_the_first_fifth_of_a_second_of_real_time(float timeScale, float after, int calls, int played)
    {
        using var host = new EngineHost();
        var haptics = host.CreateObject("haptics").AddComponent(new HapticHandler());
        host.Time.TimeScale = timeScale;
        // The wait is real time: 0.1 s is 6 frames, inside the gate, and 0.25 s is 15 frames,
        // beyond it. The time scale set above does not change the number of frames.
        host.RunFrames((int)MathF.Round(after / Frame));
        for (int i = 0; i < calls; i++)
            haptics.Success();
        Assert.Equal(played, host.GetSystem<HapticsSystem>().ImpulseCount);
    }

    [Fact]
    public void Haptics_switched_off_play_and_count_nothing()
    {
        using var host = new EngineHost();
        var haptics = host.CreateObject("haptics").AddComponent(new HapticHandler());
        // Half a second takes the handler past its opening gate, so the count of 0 can be put down
        // to the switch alone.
        host.RunFrames(30);
        host.GetSystem<HapticsSystem>().Enabled = false;
        haptics.Medium();
        haptics.Heavy();
        Assert.Equal(0, host.GetSystem<HapticsSystem>().ImpulseCount);
    }

    [Fact]
    public void A_vignette_pulse_rises_holds_falls_and_switches_the_image_off()
    {
        using var host = new EngineHost();
        var image = host.CreateObject("vignette").AddComponent(new Image { Shape = UiShape.Vignette });
        var vignette = host.CreateObject("fx").AddComponent(new VignetteImpulsionController { vignetteImage = image });
        // Adding the controller is enough to hide the image; no frame has run yet.
        Assert.False(image.Enabled);
        Assert.Equal(0f, image.Color.A);

        // The pulse holds for 1 s at an alpha of 0.5, after rising for 0.2 s and before falling
        // for 0.3 s, 1.5 s in all.
        vignette.ToggleVignette(1f, 0.5f, 0.2f, 0.3f);
        Assert.True(image.Enabled);
        host.RunFrames(12);   // 0.2 s
        Assert.Equal(0.5f, image.Color.A, 3);
        host.RunFrames(60);   // 1.2 s: held at the top
        Assert.Equal(0.5f, image.Color.A, 3);
        host.RunFrames(12);   // 1.4 s: falling
        Assert.InRange(image.Color.A, 0.01f, 0.49f);
        Assert.True(image.Enabled);
        // That makes 91 frames, one past the end of the fall, so rounding in the summed frame
        // times cannot leave the image on.
        host.RunFrames(7);    // past 1.5 s
        Assert.Equal(0f, image.Color.A);
        Assert.False(image.Enabled);
    }

    [Theory]
    [InlineData(PlayerSettings.FlashLevel.On, 0.5f)]
    [InlineData(PlayerSettings.FlashLevel.Soft, 0.5f * PlayerSettings.SoftFlashFactor)]
    [InlineData(PlayerSettings.FlashLevel.Off, 0f)]
    public void The_flashes_setting_softens_or_removes_the_vignette_pulse(PlayerSettings.FlashLevel flashes, float peak)
    {
        using var host = new EngineHost();
        host.CreateObject("settings").AddComponent(new PlayerSettings()).Flashes = flashes;
        var image = host.CreateObject("vignette").AddComponent(new Image { Shape = UiShape.Vignette });
        var vignette = host.CreateObject("fx").AddComponent(new VignetteImpulsionController { vignetteImage = image });
        vignette.ToggleVignette(1f, 0.5f, 0.2f, 0.3f);
        // The highest alpha over the whole pulse is recorded, so the test need not know on which
        // frame the peak falls.
        float highest = 0f;
        bool shown = false;
        // A hundred frames are about 1.67 s, longer than the pulse of 1.5 s, so the image must be
        // off again afterwards.
        for (int f = 0; f < 100; f++)
        {
            host.Step(1f / 60f);
            highest = MathF.Max(highest, image.Color.A);
            shown |= image.Enabled;
        }
        Assert.Equal(peak, highest, 3);
        // With flashes off the peak is 0 and the image must not be enabled even for one frame.
        Assert.Equal(peak > 0f, shown);
        Assert.False(image.Enabled);
    }

    [Fact]
    public void A_second_pulse_during_the_fall_takes_over_and_the_old_fall_does_not_switch_it_off()
    {
        using var host = new EngineHost();
        var image = host.CreateObject("vignette").AddComponent(new Image());
        var vignette = host.CreateObject("fx").AddComponent(new VignetteImpulsionController { vignetteImage = image });
        vignette.ToggleVignette();
        // The default fall runs from frame 60 to frame 90, so the second pulse starts a third of
        // the way into it.
        host.RunFrames(70);   // into the fall of the default 0.5 + 0.5 + 0.5 s
        vignette.ToggleVignette();
        // This ends at frame 100, past frame 90 where the first fall would have switched the image
        // off, and just as the second pulse completes its rise to 0.7.
        host.RunFrames(30);
        Assert.True(image.Enabled);
        Assert.Equal(0.7f, image.Color.A, 2);
    }

    [Fact]
    public void A_barrel_blast_pulses_the_vignette()
    {
        using var host = new EngineHost();
        var image = host.CreateObject("vignette").AddComponent(new Image());
        host.CreateObject("fx").AddComponent(new VignetteImpulsionController { vignetteImage = image });
        var barrel = host.CreateObject("barrel").AddComponent(new Game.Levels.ExplosiveBarrel());
        // Empty lists leave the blast nothing to hurt or break, and the vignette is all that is
        // checked.
        barrel.Init(Array.Empty<Game.Victims.Kob_Victim>(), Array.Empty<Game.Levels.Kob_DestructibleModule>());
        host.Step(Frame);
        // The barrel is handed no reference to the controller; it reaches the one in the host by
        // itself, within the call.
        barrel.Explose();
        Assert.True(image.Enabled);
    }

    /// <summary>
    /// Builds a bar whose impact colour differs from its three life colours, so a test can tell the
    /// flash from the colour that follows. The mask and the trail are separate fills because they
    /// move at different times.
    /// </summary>
    private static LifeBar Bar(EngineHost host)
    {
        var go = host.CreateObject("bar");
        Image Fill(string name) => host.CreateObject(name, go.Transform).AddComponent(new Image { FillMethod = FillMethod.Horizontal });
        return go.AddComponent(new LifeBar
        {
            fillImageMask = Fill("mask"),
            fillImage = Fill("fill"),
            fillImage2Mask = Fill("trail"),
            impactColor = Color.White,
            fullColor = new Color(0f, 1f, 0f),
            middleColor = new Color(1f, 1f, 0f),
            lowColor = new Color(1f, 0f, 0f),
        });
    }

    /// <summary>
    /// The limits belong to the outer bands: exactly 0.5 still counts as full and exactly 0.2
    /// already as low, with middle strictly between.
    /// </summary>
    [Theory]
    [InlineData(1f, "full")]
    [InlineData(0.5f, "full")]
    [InlineData(0.49f, "middle")]
    [InlineData(0.35f, "middle")]
    [InlineData(0.21f, "middle")]
    [InlineData(0.2f, "low")]
    [InlineData(0f, "low")]
    public void The_life_bar_picks_its_colour_by_the_share_of_life(float share, string colour)
    {
        using var host = new EngineHost();
        var bar = Bar(host);
        bar.SetPercentage(share);
        var expected = colour switch { "full" => bar.fullColor, "middle" => bar.middleColor, _ => bar.lowColor };
        Assert.Equal(expected, bar.targetColor);
        Assert.Equal(Color.White, bar.fillImage!.Color);   // the impact flash first
        // A third of a second is enough for the flash to fade into the target colour.
        host.RunFrames(20);
        Assert.Equal(expected, bar.fillImage.Color);
    }

    [Fact]
    public void The_front_fill_jumps_and_the_trailing_fill_catches_up_a_second_later()
    {
        using var host = new EngineHost();
        var bar = Bar(host);
        bar.SetPercentage(0.4f);
        Assert.Equal(0.4f, bar.fillImageMask!.FillAmount);
        // Just short of one second the trail has not moved from full, while the front fill already
        // stands at 0.4.
        host.RunFrames(57);   // 0.95 s
        Assert.Equal(1f, bar.fillImage2Mask!.FillAmount);
        host.RunFrames(33);   // 1.5 s
        Assert.Equal(0.4f, bar.fillImage2Mask.FillAmount, 4);
        Assert.Equal(Vec3.One, bar.Transform.LocalScale);   // the punch is over and back at rest
    }

    [Fact]
    public void The_health_tint_follows_the_gradient_from_full_life()
    {
        using var host = new EngineHost();
        var image = host.CreateObject("tint").AddComponent(new Image());
        // The gradient is read by life lost, so its start means full life. At a share of 0.25 it
        // is read at 0.75, giving an alpha of 0.6 × 0.75 = 0.45 and a green of 1 − 0.75 = 0.25.
        var gradient = new Gradient(
            new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(1f, 0f, 0f), 1f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(0.6f, 1f) });
        var screen = host.CreateObject("health").AddComponent(new HealthScreen { fullImage = image, colorOverLife = gradient });
        screen.Init();
        Assert.Equal(0f, image.Color.A);
        screen.UpdateScreen(0.25f);
        Assert.Equal(0.45f, image.Color.A, 4);
        Assert.Equal(0.25f, image.Color.G, 4);
    }

    /// <summary>
    /// Returns the host along with the alarm, because the caller has to dispose of it. Both
    /// variants come back as the base type, so a test of the filling one casts to reach its gauge.
    /// </summary>
    private static (EngineHost, AlarmBubble) Alarm(bool filling = false)
    {
        var host = new EngineHost();
        var go = host.CreateObject("alarm");
        var bubble = host.CreateObject("bubble", go.Transform);
        AlarmBubble alarm = filling
            ? go.AddComponent(new AlarmBubbleFilling { bubble = bubble.Transform, fillImage = host.CreateObject("fill", go.Transform).AddComponent(new Image()) })
            : go.AddComponent(new AlarmBubble { bubble = bubble.Transform });
        return (host, alarm);
    }

    [Fact]
    public void A_hidden_alarm_shrinks_and_never_calls_back()
    {
        var (host, alarm) = Alarm();
        using var _ = host;
        Assert.Equal(Vec3.Zero, alarm.bubble!.LocalScale);
        int ended = 0;
        alarm.Show(2f, () => ended++);
        Assert.True(alarm.Active);
        host.RunFrames(60);
        Assert.Equal(1f, alarm.bubble.LocalScale.X, 2);
        alarm.Hide();
        Assert.False(alarm.Active);
        // Three seconds have now passed since Show, beyond the timer of 2 s, so a callback that
        // had survived Hide would have been counted.
        host.RunFrames(120);
        Assert.Equal(0, ended);
        Assert.Equal(0f, alarm.bubble.LocalScale.X);
    }

    [Fact]
    public void An_alarm_of_no_duration_ends_within_the_call()
    {
        var (host, alarm) = Alarm();
        using var _ = host;
        int ended = 0;
        // No frame is stepped after this call, so the callback must come from Show itself.
        alarm.Show(0f, () => ended++);
        Assert.Equal(1, ended);
        Assert.False(alarm.Active);
    }

    [Fact]
    public void A_second_show_runs_a_second_timer_and_the_first_still_ends_the_display()
    {
        var (host, alarm) = Alarm();
        using var _ = host;
        var calls = new List<string>();
        alarm.Show(1f, () => calls.Add("first"));
        host.RunFrames(30);
        alarm.Show(1f, () => calls.Add("second"));
        // At frame 62 the first timer, due at 60, has ended and hidden the bubble although the
        // second runs until frame 90. Each timer keeps its own callback, which is why both names
        // appear in the end.
        host.RunFrames(32);
        Assert.Equal(new[] { "first" }, calls);
        Assert.False(alarm.Active);
        host.RunFrames(30);
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void A_filling_alarm_fills_its_gauge_over_the_timer()
    {
        var (host, alarm) = Alarm(filling: true);
        using var _ = host;
        var fill = ((AlarmBubbleFilling)alarm).fillImage!;
        // A leftover value shows that Show resets the gauge to 0 instead of filling on from where
        // it stood.
        fill.FillAmount = 0.7f;
        int ended = 0;
        alarm.Show(1f, () => ended++);
        Assert.Equal(0f, fill.FillAmount);
        host.RunFrames(30);
        // Half-way through, a wide range is accepted, so the test does not fix the exact curve of
        // the filling.
        Assert.InRange(fill.FillAmount, 0.3f, 0.95f);
        host.RunFrames(32);
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Panning_scrolls_every_material_upward_by_its_speed()
    {
        using var host = new EngineHost();
        var a = new Engine.Rendering.Material(Engine.Rendering.Shader.Lit);
        var b = new Engine.Rendering.Material(Engine.Rendering.Shader.Lit);
        host.CreateObject("water").AddComponent(new MatPanningController { speed = 0.5f, mats = new[] { a, b } });
        // One second at a speed of 0.5 moves the offset by 0.5, and both materials must stay in
        // step.
        host.RunFrames(60);
        Assert.Equal(0.5f, a.MainTextureOffset.Y, 3);
        Assert.Equal(a.MainTextureOffset, b.MainTextureOffset);
        Assert.Equal(0f, a.MainTextureOffset.X);
    }
}
