/*
 * Drives a real combo system inside a headless engine host and checks the counter, freeze frames,
 * flames, named texts and rocking that follow from a run of hits. Setup builds the small object
 * tree the system needs; a test then calls Hits, which lands hits without advancing time, and
 * Seconds, which steps frames of a sixtieth. Checks placed right after Hits therefore see what the
 * call itself did, and checks after Seconds see what tweens and countdowns did. Scaled and real
 * time differ while a freeze frame holds the time scale at 0, so several tests depend on exact
 * durations.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using Step = ReturnFire.Game.Feedback.ComboSystem.ComboStep;
using TextFeedback = ReturnFire.Game.Feedback.ComboSystem.ComboTextFeedback;

namespace ReturnFire.Game.Tests.Feedback;

public class ComboTests
{
    private const float Frame = 1f / 60f;

    private sealed class Setup : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly ComboSystem Combo;
        public readonly UiParticles Flames;
        public readonly MyTimeManager Time;

        /// <summary>
        /// Builds the tree from the parents down, because the combo system takes the finished
        /// transforms, texts and flames as fields. A test that gives no texts gets an empty list,
        /// so no count brings up a name.
        /// </summary>
        public Setup(Step[] steps, TextFeedback[]? texts = null)
        {
            Time = Host.CreateObject("time").AddComponent(new MyTimeManager());
            var canvas = Host.CreateObject("canvas").AddComponent(new Canvas());
            var hits = Host.CreateObject("hits", canvas.Transform);
            var numberParent = Host.CreateObject("numberParent", hits.Transform);
            var number = Host.CreateObject("number", numberParent.Transform).AddComponent(new Text());
            var name = Host.CreateObject("name", canvas.Transform).AddComponent(new Text());
            var places = Host.CreateObject("places", canvas.Transform);
            Host.CreateObject("place", places.Transform).AddComponent(new Image());
            Flames = Host.CreateObject("flames", hits.Transform).AddComponent(UiParticles.Flames());
            Combo = Host.CreateObject("combo").AddComponent(new ComboSystem
            {
                hitsParent = hits.Transform,
                numberParent = numberParent.Transform,
                numberText = number,
                comboNameText = name,
                positionsParent = places.Transform,
                flamesFXs = new[] { Flames },
                steps = steps,
                textFeedbacks = texts ?? Array.Empty<TextFeedback>(),
            });
            // One frame runs before the first hit, so tests start from a system that has already
            // been stepped.
            Host.Step(Frame);
        }

        /// <summary>
        /// The hits land within one frame: n hits raise the count by n with no countdown running
        /// between them.
        /// </summary>
        public void Hits(int n)
        {
            for (int i = 0; i < n; i++)
                Combo.OnSlapOccured();
        }

        /// <summary>
        /// The argument is real time, turned into a whole number of frames: 0.05 s gives 3 and 0.25
        /// s gives 15. Rounding rather than truncating keeps a float quotient just under a whole
        /// number from losing a frame.
        /// </summary>
        public void Seconds(float s) => Host.RunFrames((int)MathF.Round(s / Frame));

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// A step with no flames, no endless rocking and no freeze frame, for tests where real and
    /// scaled time must run alike.
    /// </summary>
    private static Step Plain(int from) => new(from, false, 0.3f, 10f, false, false, 0f);

    /// <summary>
    /// Ordered by starting count: hits 1 to 4 use the plain step, 5 to 9 the second, and 10 onward
    /// the third. The last two light the flames and freeze for 0.05 s and 0.1 s; the third alone
    /// adds the endless rocking.
    /// </summary>
    private static readonly Step[] Ladder =
    {
        Plain(1),
        new(5, true, 0.5f, 20f, false, true, 0.05f),
        new(10, true, 0.8f, 30f, true, true, 0.1f),
    };

    [Theory]
    // hits → freeze, flames (the step applied is the last one at or below the count)
    [InlineData(1, false, false)]
    [InlineData(4, false, false)]
    [InlineData(5, true, true)]
    [InlineData(7, true, true)]    // the step of 5
    [InlineData(10, true, true)]
    [InlineData(12, true, true)]
    public void Each_count_takes_the_last_step_at_or_below_it(int hits, bool freezes, bool flames)
    {
        using var s = new Setup(Ladder);
        s.Hits(hits);
        Assert.Equal(hits, s.Combo.consecutiveHits);
        Assert.Equal(hits.ToString(), s.Combo.numberText!.Value);
        // No frame has run since the hits, so a freeze shows as a time scale of exactly 0 before
        // its countdown can end it.
        Assert.Equal(freezes ? 0f : 1f, s.Host.Time.TimeScale);
        Assert.Equal(flames, s.Flames.IsEmitting);
        Assert.Equal(hits, s.Host.GetSystem<PlayCounters>().comboBest);
    }

    [Fact]
    public void Freeze_frames_come_only_from_steps_that_ask_for_them_and_last_their_real_time()
    {
        using var s = new Setup(Ladder);
        s.Hits(4);
        Assert.Equal(1f, s.Host.Time.TimeScale);
        s.Hits(1);
        Assert.Equal(0f, s.Host.Time.TimeScale);
        // Three frames of real time end the freeze. A countdown in scaled time could not finish
        // here, as the scale is 0 throughout.
        s.Seconds(0.05f);
        Assert.Equal(1f, s.Host.Time.TimeScale);
    }

    [Theory]
    // shake, flashes → a freeze frame, the number and its holder turned by a shake
    [InlineData(true, PlayerSettings.FlashLevel.On, true, true)]
    [InlineData(false, PlayerSettings.FlashLevel.On, true, false)]
    [InlineData(true, PlayerSettings.FlashLevel.Soft, false, true)]
    [InlineData(false, PlayerSettings.FlashLevel.Off, false, false)]
    public void The_comfort_settings_take_away_the_freeze_frame_and_the_number_s_shakes_but_not_its_bounce(bool shake, PlayerSettings.FlashLevel flashes, bool freezes, bool turns)
    {
        using var s = new Setup(Ladder);
        // The settings join after the combo system has run its first frame, so the system has to
        // respect settings that did not exist when it was set up.
        var settings = s.Host.CreateObject("settings").AddComponent(new PlayerSettings());
        settings.ScreenShake = shake;
        settings.Flashes = flashes;
        s.Hits(10);   // the top step: a freeze frame, a shake and the endless rocking
        Assert.Equal(freezes ? 0f : 1f, s.Host.Time.TimeScale);

        var number = s.Combo.numberText!.Transform;
        float turned = 0f, bounced = 0f;
        for (int f = 0; f < 20; f++)
        {
            s.Host.Step(Frame);
            // The turn may sit on the number or on its holder, so both angles are added, and the
            // largest sum over 20 frames is kept because a swing can pass through zero on any
            // single frame.
            turned = MathF.Max(turned, MathF.Abs(number.LocalEulerAngles.Z) + MathF.Abs(s.Combo.numberParent!.LocalEulerAngles.Z));
            bounced = MathF.Max(bounced, number.LocalScale.X);
        }
        Assert.Equal(turns, turned > 0.5f);
        Assert.True(bounced > 1.05f, $"the number did not bounce ({bounced})");
    }

    [Fact]
    public void Without_a_step_for_the_count_the_hit_only_scales_the_display_in_and_shows_the_number()
    {
        // The lowest step starts at 3, so a count of 1 finds nothing to apply, while the third hit
        // reaches it.
        using var s = new Setup(new[] { new Step(3, true, 0.5f, 20f, false, false, 0f) });
        var number = s.Combo.numberText!.Transform;
        s.Hits(1);
        Assert.False(Tween.IsTweening(number));
        Assert.False(s.Flames.IsEmitting);
        s.Seconds(0.5f);
        Assert.Equal(1f, s.Combo.hitsParent!.LocalScale.X, 3);
        Assert.Equal("1", s.Combo.numberText.Value);
        // Half a second has passed, still inside the combo, so these two hits bring the count to 3
        // instead of starting again.
        s.Hits(2);
        Assert.True(Tween.IsTweening(number));
        Assert.True(s.Flames.IsEmitting);
    }

    [Theory]
    [InlineData(0.9f, 2)]   // within the combo's second of scaled time: it goes on
    [InlineData(1.1f, 1)]   // after it: a new combo
    public void A_hit_within_the_combo_duration_continues_it_and_a_later_one_starts_again(float gap, int count)
    {
        // The plain step never freezes time, so the gap in real seconds equals the scaled time the
        // combo counts: 54 frames keep it alive, 66 end it.
        using var s = new Setup(new[] { Plain(1) });
        s.Hits(1);
        s.Seconds(gap);
        s.Hits(1);
        Assert.Equal(count, s.Combo.consecutiveHits);
    }

    [Fact]
    public void The_end_of_a_combo_shrinks_the_display_stops_the_flames_and_hides_the_text()
    {
        using var s = new Setup(Ladder, new[] { new TextFeedback(5, "GREAT!") });
        s.Hits(5);
        s.Seconds(0.1f);   // the freeze frame
        // Now 0.7 s of real time but about 0.65 s of scaled time have passed, since the step of 5
        // froze 0.05 s. The combo is still running and its text is still up.
        s.Seconds(0.6f);
        Assert.True(s.Combo.comboNameText!.Transform.LocalScale.X > 0.5f);
        s.Seconds(0.6f);   // 1 s of scaled time after the last hit, and the shrink
        Assert.Equal(0, s.Combo.consecutiveHits);
        Assert.False(s.Flames.IsEmitting);
        // Extra time for the shrinking tweens to finish, as the scales are compared with exactly
        // 0.
        s.Seconds(0.3f);
        Assert.Equal(0f, s.Combo.hitsParent!.LocalScale.X);
        Assert.Equal(0f, s.Combo.comboNameText.Transform.LocalScale.X);
    }

    [Fact]
    public void A_freeze_frame_stretches_the_combo_because_its_countdown_runs_in_scaled_time()
    {
        // The freeze of 0.5 s is long enough to tell the two clocks apart: a countdown in real
        // time would already be over at 1.2 s, whereas in scaled time it ends near 1.5 s.
        using var s = new Setup(new[] { new Step(1, false, 0.3f, 10f, false, true, 0.5f) });
        s.Hits(1);
        s.Seconds(1.2f);   // 0.5 s frozen, 0.7 s of scaled time
        Assert.Equal(1, s.Combo.consecutiveHits);
        s.Seconds(0.4f);
        Assert.Equal(0, s.Combo.consecutiveHits);
    }

    [Fact]
    public void A_named_text_shows_only_at_its_exact_count_and_the_first_of_equal_entries_wins()
    {
        // Two entries share the count 3, so the text shown reveals which one the lookup takes.
        var texts = new[] { new TextFeedback(3, "NICE!"), new TextFeedback(3, "SECOND"), new TextFeedback(6, "WOW!") };
        using var s = new Setup(new[] { Plain(1) }, texts);
        var name = s.Combo.comboNameText!;
        s.Hits(2);
        Assert.Equal("", name.Value);
        s.Hits(1);
        Assert.Equal("NICE!", name.Value);
        // Setup creates a single place, so the parent is known however the place is picked.
        Assert.Same(s.Combo.positionsParent!.GetChild(0), name.Transform.Parent);
        s.Seconds(0.4f);
        Assert.True(name.Transform.LocalScale.X > 0.8f);
        // Height grows downward in this layout, so a negative Y means the text has moved up.
        Assert.True(name.Transform.LocalPosition.Y < 0f, "the text rises up the screen");
        // Counts 4 and 5 have no entry and leave the earlier name in place; the sixth hit replaces
        // it.
        s.Hits(2);
        Assert.Equal("NICE!", name.Value);
        s.Hits(1);
        Assert.Equal("WOW!", name.Value);
    }

    [Fact]
    public void Once_reached_the_constant_rocking_goes_on_through_later_combos()
    {
        using var s = new Setup(Ladder);
        var numberParent = s.Combo.numberParent!;
        s.Hits(10);
        // Even with the 0.1 s freeze taken off, 1.9 s of scaled time is well past the end of the
        // combo, so any movement left belongs to the rocking.
        s.Seconds(2f);
        Assert.Equal(0, s.Combo.consecutiveHits);
        Assert.True(Tween.IsTweening(numberParent));
        float a = numberParent.LocalEulerAngles.Z;
        s.Seconds(0.25f);
        Assert.NotEqual(a, numberParent.LocalEulerAngles.Z);
        s.Hits(10);   // reaching it again starts no second loop
        // Kill returns how many tweens it stopped on the holder, so 1 proves that the second climb
        // to 10 did not stack another loop on the first.
        Assert.Equal(1, Tween.Kill(numberParent));
    }

    [Fact]
    public void A_named_text_is_looked_up_in_the_language_shown_when_the_count_reaches_it()
    {
        var strings = new GameStrings(new[]
        {
            new KeyValuePair<string, IReadOnlyDictionary<string, string>>("en", new Dictionary<string, string> { ["feedback.nice"] = "NICE!" }),
            new KeyValuePair<string, IReadOnlyDictionary<string, string>>("fr", new Dictionary<string, string> { ["feedback.nice"] = "BIEN !" }),
        });
        // The entry holds a key instead of display text; the system resolves it through the
        // strings assigned below.
        using var s = new Setup(Ladder, new[] { new TextFeedback(3, "feedback.nice") });
        s.Combo.strings = strings;
        s.Hits(3);
        Assert.Equal("NICE!", s.Combo.comboNameText!.Value);

        strings.SetLanguage("fr");
        Assert.Equal("NICE!", s.Combo.comboNameText.Value);   // the name on screen stays until the next one
        // The old combo must end first. Otherwise three more hits would make a count of 6, which
        // has no entry, and the name would not be looked up again.
        s.Seconds(s.Combo.comboDuration + 0.2f);
        s.Hits(3);
        Assert.Equal("BIEN !", s.Combo.comboNameText.Value);
    }
}
