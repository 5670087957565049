/*
 * Covers the pause menu, hold-to-confirm, the stored player settings with their panel, and the
 * first-level lessons. Each test builds a fresh EngineHost, acts through scripted input or direct
 * calls, steps frames, and then reads the engine systems the components write to: time scale,
 * window, audio, haptics, cameras and UI. Settings tests create a second PlayerSettings on the
 * same host, so its storage carries values from one to the next. The nested Paused and Lessons
 * classes hold the scenes shared by their groups of tests.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Audio;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Haptics;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Players;
using ReturnFire.Game.UI;

namespace ReturnFire.Game.Tests.UI;

public class PauseAndSettingsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A pause menu with two behaviours to freeze, one enabled and one already disabled before the
    /// menu is created. Their types do not matter to the tests, which look at nothing but their
    /// Enabled flags.
    /// </summary>
    private sealed class Paused : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly ScriptedInput Input = new();
        public readonly PauseMenu Pause;
        public readonly UIBehaviourBase Panel;
        public readonly Behaviour Frozen, AlreadyOff;

        public Paused()
        {
            Host.InputSource = Input;
            var go = Host.CreateObject("Pause");
            Panel = go.AddComponent(new UIBehaviourBase());
            Frozen = Host.CreateObject("Player").AddComponent(new HapticHandler());
            AlreadyOff = Host.CreateObject("Off").AddComponent(new HoldToConfirm());
            AlreadyOff.Enabled = false;
            Pause = go.AddComponent(new PauseMenu { pausePanel = Panel, frozenWhilePaused = { Frozen, AlreadyOff } });
            Host.Step(Frame);
        }

        /// <summary>
        /// Two frames are stepped so that the queued tap has been played and acted on before the
        /// test looks, and the next call counts as a new press.
        /// </summary>
        public void Key(Key key)
        {
            Input.TapKey(key);
            Host.Step(Frame);
            Host.Step(Frame);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Escape_freezes_the_game_behind_the_pause_panel_and_again_puts_it_back()
    {
        using var p = new Paused();
        // A scale other than 1, so that resuming has to bring back the value found at the pause
        // rather than a plain 1.
        p.Host.Time.TimeScale = 0.4f;
        p.Key(Key.Escape);
        Assert.True(p.Pause.Paused);
        Assert.True(p.Panel.opened);
        Assert.Equal(0f, p.Host.Time.TimeScale);
        Assert.False(p.Frozen.Enabled);

        // The menu sets the scale to 0 again on its next frame. The value written meanwhile is not
        // taken as the one to restore: the resume below still gives 0.4.
        p.Host.Time.TimeScale = 1f;   // a slow motion ending in real time behind the panel
        p.Host.Step(Frame);
        Assert.Equal(0f, p.Host.Time.TimeScale);

        p.Key(Key.Escape);
        Assert.False(p.Pause.Paused);
        Assert.False(p.Panel.opened);
        Assert.Equal(0.4f, p.Host.Time.TimeScale);
        Assert.True(p.Frozen.Enabled);
        Assert.False(p.AlreadyOff.Enabled);   // not switched on by a resume that did not switch it off
    }

    [Fact]
    public void Losing_the_focus_pauses_unless_a_pause_is_not_allowed_now()
    {
        using var p = new Paused();
        var window = p.Host.GetSystem<DeviceWindow>();
        bool allowed = false;
        // The delegate reads the local variable when it is called, so changing the variable later
        // changes the answer without assigning a new delegate.
        p.Pause.canPause = () => allowed;
        window.HasFocus = false;
        p.Host.Step(Frame);
        Assert.False(p.Pause.Paused);
        // The focus has to come back first, so that the second loss is a new change from focused
        // to unfocused.
        window.HasFocus = true;
        p.Host.Step(Frame);
        allowed = true;
        window.HasFocus = false;
        p.Host.Step(Frame);
        Assert.True(p.Pause.Paused);
        window.HasFocus = true;
        p.Host.Step(Frame);
        Assert.True(p.Pause.Paused);   // coming back does not resume by itself
    }

    [Fact]
    public void Escape_closes_the_settings_first_and_restart_resumes_before_it_acts()
    {
        using var p = new Paused();
        var settings = p.Host.CreateObject("Settings").AddComponent(new UIBehaviourBase());
        p.Pause.settingsPanel = settings;
        // Starts at -1, a value no running game has, so that a restart event which was not raised
        // would fail the check below.
        float scaleWhenRestarted = -1f;
        p.Pause.onRestart.AddListener(() => scaleWhenRestarted = p.Host.Time.TimeScale);
        p.Key(Key.Escape);
        p.Pause.OpenSettings();
        // With both panels open, one Escape closes the settings and leaves the pause standing.
        p.Key(Key.Escape);
        Assert.False(settings.opened);
        Assert.True(p.Pause.Paused);
        // Restart resumes before it raises its event, so the listener sees the time scale already
        // back at 1 rather than the 0 of the pause.
        p.Pause.Restart();
        Assert.False(p.Pause.Paused);
        Assert.Equal(1f, scaleWhenRestarted);
        p.Pause.Quit();
        Assert.True(p.Host.GetSystem<DeviceWindow>().QuitRequested);
    }

    [Fact]
    public void A_hold_acts_only_once_held_long_enough_even_with_the_game_frozen()
    {
        using var host = new EngineHost();
        var go = host.CreateObject("Button");
        var button = go.AddComponent(new ButtonHolding());
        var fill = go.AddComponent(new Image { FillMethod = FillMethod.Radial });
        var hold = go.AddComponent(new HoldToConfirm { button = button, fill = fill, holdSeconds = 0.8f });
        int confirmed = 0;
        hold.onConfirmed.AddListener(() => confirmed++);
        // With scaled time standing still, the hold can progress only if it is measured in real
        // time.
        host.Time.TimeScale = 0f;

        button.Down();
        host.RunSeconds(0.5f);
        // 0.5 s of the 0.8 s needed is 0.625 of the ring; the range allows for a few frames either
        // way.
        Assert.InRange(fill.FillAmount, 0.55f, 0.7f);
        button.Up();
        // Letting go empties the ring at once, with no frame in between. The second that follows
        // shows that the abandoned hold does not go on counting.
        Assert.Equal(0f, fill.FillAmount);
        host.RunSeconds(1f);
        Assert.Equal(0, confirmed);

        button.Down();
        // The button stays down past 0.8 s, yet the event comes once and the ring is emptied.
        host.RunSeconds(1f);
        Assert.Equal(1, confirmed);
        Assert.Equal(0f, fill.FillAmount);
    }

    /// <summary>
    /// Sets values, checks that the systems took them at once, then destroys the component, moves
    /// some of the systems elsewhere and adds a new one, which must load and apply what was stored.
    /// </summary>
    [Fact]
    public void Settings_are_stored_applied_at_once_and_read_back_at_the_next_start()
    {
        using var host = new EngineHost();
        var first = host.CreateObject("Settings").AddComponent(new PlayerSettings());
        first.SetVolume(PlayerSettings.Volume.Music, 0.3f);
        // Volumes are kept within 0 to 1: 1.7 becomes 1, and the NaN given for the master volume
        // becomes 0.
        first.SetVolume(PlayerSettings.Volume.Effects, 1.7f);
        first.SetVolume(PlayerSettings.Volume.Master, float.NaN);
        first.Haptics = false;
        first.Fullscreen = true;
        var audio = host.GetSystem<AudioSystem>();
        Assert.Equal((0f, 0.3f, 1f), (audio.MasterVolume, audio.MusicVolume, audio.EffectsVolume));
        Assert.False(host.GetSystem<HapticsSystem>().Enabled);
        Assert.True(host.GetSystem<DeviceWindow>().Fullscreen);

        host.Destroy(first.GameObject);
        host.Step(Frame);
        // Haptics, music and fullscreen are moved away from their stored values, so the checks
        // below cannot pass merely because the old state was left in place.
        host.GetSystem<HapticsSystem>().Enabled = true;
        audio.MusicVolume = 1f;
        host.GetSystem<DeviceWindow>().Fullscreen = false;
        var next = host.CreateObject("Settings2").AddComponent(new PlayerSettings());
        // No frame is stepped after the new component is added, so loading and applying are part
        // of adding it.
        Assert.Equal(0.3f, next.GetVolume(PlayerSettings.Volume.Music));
        Assert.Equal(0.3f, audio.MusicVolume);
        Assert.Equal(1f, next.GetVolume(PlayerSettings.Volume.Effects));
        Assert.Equal(0f, next.GetVolume(PlayerSettings.Volume.Master));
        Assert.False(host.GetSystem<HapticsSystem>().Enabled);
        Assert.True(host.GetSystem<DeviceWindow>().Fullscreen);
    }

    [Fact]
    public void Comfort_settings_are_stored_applied_at_once_and_read_back_at_the_next_start()
    {
        using var host = new EngineHost();
        var first = host.CreateObject("Settings").AddComponent(new PlayerSettings());
        var cameras = host.GetSystem<CameraSystem>();
        var ui = host.GetSystem<UISystem>();
        // The defaults when nothing is stored: shake on, flashes on, text at 100 percent.
        Assert.Equal((true, PlayerSettings.FlashLevel.On, 100), (first.ScreenShake, first.Flashes, first.TextSize));
        Assert.Equal((1f, 1f), (cameras.ShakeGain, ui.TextScale));

        first.ScreenShake = false;
        first.Flashes = PlayerSettings.FlashLevel.Soft;
        first.TextSize = 150;
        Assert.Equal((0f, 1.5f), (cameras.ShakeGain, ui.TextScale));
        // Reading with a default of -1 tells a missing key from a stored 0. Shake off is stored as
        // 0, Soft as 1, and the text size as its percentage, which the UI receives divided by 100:
        // 150 gives 1.5.
        Assert.Equal((0, 1, 150), (host.Storage.GetInt(PlayerSettings.ScreenShakeKey, -1), host.Storage.GetInt(PlayerSettings.FlashesKey, -1), host.Storage.GetInt(PlayerSettings.TextSizeKey, -1)));

        host.Destroy(first.GameObject);
        host.Step(Frame);
        // Both gains are put back to their defaults so that the next component has to apply the
        // stored ones again.
        cameras.ShakeGain = 1f;
        ui.TextScale = 1f;
        var next = host.CreateObject("Settings2").AddComponent(new PlayerSettings());
        Assert.Equal((false, PlayerSettings.FlashLevel.Soft, 150), (next.ScreenShake, next.Flashes, next.TextSize));
        Assert.Equal((0f, 1.5f), (cameras.ShakeGain, ui.TextScale));
    }

    /// <summary>
    /// Text size goes to the closest of 100, 125 and 150: 137 is 12 from 125 and 13 from 150, so it
    /// reads as 125; 400 and 0 go to the ends. An unknown flashes value reads as On, whether it is
    /// too high or too low.
    /// </summary>
    [Theory]
    // stored flashes, stored text size → read as
    [InlineData(7, 137, PlayerSettings.FlashLevel.On, 125)]
    [InlineData(-1, 400, PlayerSettings.FlashLevel.On, 150)]
    [InlineData(2, 0, PlayerSettings.FlashLevel.Off, 100)]
    public void Stored_comfort_values_out_of_range_read_as_the_nearest_offered_one(int flashes, int textSize, PlayerSettings.FlashLevel readFlashes, int readSize)
    {
        using var host = new EngineHost();
        // Stored before the component exists, because it reads its values as it is added.
        host.Storage.SetInt(PlayerSettings.FlashesKey, flashes);
        host.Storage.SetInt(PlayerSettings.TextSizeKey, textSize);
        var settings = host.CreateObject("Settings").AddComponent(new PlayerSettings());
        Assert.Equal((readFlashes, readSize), (settings.Flashes, settings.TextSize));
        Assert.Equal(readSize / 100f, host.GetSystem<UISystem>().TextScale);
    }

    [Fact]
    public void The_comfort_rows_cycle_through_their_choices_and_show_them()
    {
        using var host = new EngineHost();
        var settings = host.CreateObject("Settings").AddComponent(new PlayerSettings());
        var go = host.CreateObject("Panel");
        // Adds a text under the panel for one row. Rows without a text, such as the volumes here,
        // are left unset, and the panel works without them.
        Text Label(string name) => host.CreateObject(name, go.Transform).AddComponent(new Text());
        var panel = go.AddComponent(new SettingsPanel { settings = settings, shakeText = Label("Shake"), flashesText = Label("Flashes"), textSizeText = Label("Size") });
        panel.Open();
        Assert.Equal(("ON", "ON", "100"), (panel.shakeText!.Value, panel.flashesText!.Value, panel.textSizeText!.Value));
        panel.ToggleScreenShake();
        Assert.Equal("OFF", panel.shakeText.Value);
        Assert.False(settings.ScreenShake);

        var flashes = new List<string>();
        var sizes = new List<string>();
        // Both settings have three choices, so three presses visit the other two and return to the
        // start, which is why the text scale ends at 1.
        for (int i = 0; i < 3; i++)
        {
            panel.CycleFlashes();
            panel.CycleTextSize();
            flashes.Add(panel.flashesText.Value);
            sizes.Add(panel.textSizeText.Value);
        }
        Assert.Equal(new[] { "SOFT", "OFF", "ON" }, flashes);
        Assert.Equal(new[] { "125", "150", "100" }, sizes);
        Assert.Equal(1f, host.GetSystem<UISystem>().TextScale);
    }

    [Fact]
    public void The_settings_panel_steps_volumes_in_tenths_to_both_ends_and_flips_the_switches()
    {
        using var host = new EngineHost();
        var settings = host.CreateObject("Settings").AddComponent(new PlayerSettings());
        var go = host.CreateObject("Panel");
        var fill = host.CreateObject("Fill", go.Transform).AddComponent(new Image { FillMethod = FillMethod.Horizontal });
        var value = host.CreateObject("Value", go.Transform).AddComponent(new Text());
        var haptics = host.CreateObject("Haptics", go.Transform).AddComponent(new Text());
        var panel = go.AddComponent(new SettingsPanel { settings = settings, musicFill = fill, musicText = value, hapticsText = haptics });
        panel.Open();
        Assert.Equal("100", value.Value);
        // Ten steps of a tenth take the volume from 1 to 0; the two further presses must leave it
        // there.
        for (int i = 0; i < 12; i++)
            panel.VolumeDown(PlayerSettings.Volume.Music);
        Assert.Equal(0f, settings.GetVolume(PlayerSettings.Volume.Music));
        Assert.Equal("0", value.Value);
        for (int i = 0; i < 3; i++)
            panel.VolumeUp(PlayerSettings.Volume.Music);
        // Five decimals rather than exact equality, since repeated tenths gather float rounding.
        // The label must still read a whole "30".
        Assert.Equal(0.3f, settings.GetVolume(PlayerSettings.Volume.Music), 5);
        Assert.Equal(0.3f, fill.FillAmount, 5);
        Assert.Equal("30", value.Value);
        panel.ToggleHaptics();
        Assert.Equal("OFF", haptics.Value);
        Assert.False(settings.Haptics);
    }

    [Fact]
    public void The_fullscreen_switch_follows_the_window_when_its_own_key_changes_it()
    {
        using var host = new EngineHost();
        var settings = host.CreateObject("Settings").AddComponent(new PlayerSettings());
        var go = host.CreateObject("Panel");
        var state = host.CreateObject("Fullscreen", go.Transform).AddComponent(new Text());
        var panel = go.AddComponent(new SettingsPanel { settings = settings, fullscreenText = state });
        var window = host.GetSystem<DeviceWindow>();
        panel.Open();
        panel.ToggleFullscreen();
        host.Step(Frame);
        Assert.Equal((true, "ON"), (window.Fullscreen, state.Value));

        // Changes the window directly, going round both the panel and the settings. One frame
        // later both follow, so the window's own state decides what the switch shows.
        window.Fullscreen = false;   // the window's key, with the panel open
        host.Step(Frame);
        Assert.Equal((false, "OFF"), (settings.Fullscreen, state.Value));
        window.Fullscreen = true;
        host.Step(Frame);
        Assert.Equal("ON", state.Value);
    }

    /// <summary>A player that only holds bullets: its own frame step is off, the lessons read it.</summary>
    private sealed class Lessons : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly ScriptedInput Input = new();
        public readonly Kob_Player Player;
        public readonly TutorialUIManager Tutorial;

        /// <summary>
        /// The player is marked as playing but disabled, so its own update cannot alter the bullets
        /// and the shooting flag that the tests set by hand. The closing step gives the lessons a
        /// first frame before a test begins.
        /// </summary>
        public Lessons(GameStrings? strings = null)
        {
            Host.InputSource = Input;
            var ui = Host.CreateObject("Tutorial");
            Tutorial = ui.AddComponent(new TutorialUIManager
            {
                gesturesText = Host.CreateObject("Caption", ui.Transform).AddComponent(new Text()),
                messageText = Host.CreateObject("Message", ui.Transform).AddComponent(new Text()),
                gesturesCanvasGroup = Host.CreateObject("Group", ui.Transform).AddComponent(new CanvasGroup()),
            });
            Player = Host.CreateObject("Player").AddComponent(new Kob_Player { playing = true });
            Player.Enabled = false;
            Host.CreateObject("Lessons").AddComponent(new FirstLevelTutorial { player = Player, onSlapped = Slapped, strings = strings });
            Host.Step(Frame);
        }

        /// <summary>
        /// Declared below the constructor but already set when its body runs, because field
        /// initialisers come first. The lessons listen to this same instance, so raising it from a
        /// test counts as a hit.
        /// </summary>
        public readonly EventChannel Slapped = new();

        /// <summary>
        /// 0 is hidden and 1 fully shown. Tests run half a second before reading it, so that a fade
        /// has finished.
        /// </summary>
        public float PromptAlpha => Tutorial.gesturesCanvasGroup!.Alpha;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_stroke_lesson_is_learnt_only_by_a_stroke_that_hits_and_shows_again_after_a_miss()
    {
        using var l = new Lessons();
        l.Slapped.Raise();   // a hit before any stroke of the lesson teaches nothing
        l.Host.RunSeconds(0.5f);
        Assert.Equal(0f, l.PromptAlpha);
        // A bullet in the player's list is what brings up the prompt.
        l.Player.bullets.Add(new Bullet());
        l.Host.RunSeconds(0.5f);
        Assert.Equal(1f, l.PromptAlpha);
        Assert.Equal(FirstLevelTutorial.StrokeCaption, l.Tutorial.gesturesText!.Value);

        // A stroke let go whose bullets hit nothing: the line goes, the lesson stays open.
        l.Player.shooting = true;
        l.Player.bullets.Clear();
        l.Host.RunSeconds(0.5f);
        Assert.Equal(0f, l.PromptAlpha);
        // Still not done: a stroke without a hit stores nothing, so the lesson can return.
        Assert.Equal(0, l.Host.Storage.GetInt(FirstLevelTutorial.StrokeDoneKey));

        // A new bullet after the miss brings the prompt back, now with the caption for a missed
        // stroke instead of the first one.
        l.Player.shooting = false;
        l.Player.bullets.Add(new Bullet());
        l.Host.RunSeconds(0.5f);
        Assert.Equal(1f, l.PromptAlpha);
        Assert.Equal(FirstLevelTutorial.MissedCaption, l.Tutorial.gesturesText!.Value);

        // The next stroke's bullets land on an enemy: learnt, and never shown again.
        l.Player.shooting = true;
        // A frame must pass between the start of the stroke and the hit, so that the lesson has
        // seen the stroke when the hit arrives; the hit raised at the start of the test had none
        // before it and taught nothing.
        l.Host.Step(Frame);
        l.Slapped.Raise();
        // Read straight after the raise: the lesson is stored while the hit is handled, not on a
        // later frame.
        Assert.Equal(1, l.Host.Storage.GetInt(FirstLevelTutorial.StrokeDoneKey));
        l.Player.shooting = false;
        l.Host.RunSeconds(0.5f);
        Assert.Equal(0f, l.PromptAlpha);
    }

    [Fact]
    public void The_lessons_speak_the_shown_language_and_a_key_it_lacks_falls_back_to_the_reference_text()
    {
        // The first language holds both texts and the second lacks the rocket message. With "fr"
        // chosen, the caption comes from it and the missing message falls back to "en".
        var strings = new GameStrings(new[]
        {
            new KeyValuePair<string, IReadOnlyDictionary<string, string>>("en", new Dictionary<string, string>
            {
                [FirstLevelTutorial.StrokeCaptionKey] = "SWIPE",
                [FirstLevelTutorial.RocketMessageKey] = "A ROCKET",
            }),
            new KeyValuePair<string, IReadOnlyDictionary<string, string>>("fr", new Dictionary<string, string>
            {
                [FirstLevelTutorial.StrokeCaptionKey] = "GLISSE",
            }),
        });
        Assert.True(strings.SetLanguage("fr"));
        using var l = new Lessons(strings);
        // A rocket held while neither lesson is done brings up both texts, so a single bullet
        // tests the translated and the fallback case together.
        l.Player.bullets.Add(new Rocket());
        l.Host.RunSeconds(0.5f);
        Assert.Equal("GLISSE", l.Tutorial.gesturesText!.Value);
        Assert.Equal("A ROCKET", l.Tutorial.messageText!.Value);
        // An unknown language is refused and the current one stays in force.
        Assert.False(strings.SetLanguage("de"));
        Assert.Equal("fr", strings.Language);
    }

    [Fact]
    public void The_rocket_lesson_slows_the_game_at_a_catch_and_is_done_once_a_rocket_is_sent()
    {
        using var l = new Lessons();
        // The stroke lesson is stored as done beforehand, so that the rocket lesson is tried
        // alone.
        l.Host.Storage.SetInt(FirstLevelTutorial.StrokeDoneKey, 1);
        var rocket = new Rocket();
        l.Player.bullets.Add(rocket);
        l.Host.Step(Frame);
        Assert.Equal(TutorialUIManager.BreakTimeScale, l.Host.Time.TimeScale);
        Assert.Equal(FirstLevelTutorial.RocketMessage, l.Tutorial.messageText!.Value);

        // The press that begins the stroke takes the message away.
        l.Input.PressAt(new Vec2(10f, 10f));
        l.Host.Step(Frame);
        l.Host.Step(Frame);
        // The press ends the slow motion, but the lesson is not yet done: taking the message away
        // is not the same as sending a rocket.
        Assert.Equal(1f, l.Host.Time.TimeScale);
        Assert.Equal(0, l.Host.Storage.GetInt(FirstLevelTutorial.RocketDoneKey));

        // Sending is imitated by hand: the rocket leaves the list while the shooting flag is set,
        // and the next frame stores the lesson as done.
        l.Player.bullets.Remove(rocket);
        l.Player.shooting = true;
        l.Host.Step(Frame);
        Assert.Equal(1, l.Host.Storage.GetInt(FirstLevelTutorial.RocketDoneKey));
        // A second rocket caught after the lesson is done must not slow the game again.
        l.Player.bullets.Add(new Rocket());
        l.Host.Step(Frame);
        Assert.Equal(1f, l.Host.Time.TimeScale);
    }
}
