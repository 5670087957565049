/*
 * Checks that the pause, settings and fail panels answer clicks and taps aimed at the buttons' own
 * positions. The constructor loads the scene, gives it three seconds and asserts that the menu is
 * up. Tests then queue input on the scripted pointer and call Settle, which steps the host until
 * the queue is empty and one second beyond, before they read the screens. Input that is queued but
 * not stepped has no effect yet, so an assertion placed before Settle would read the old state.
 */
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Game.Core;
using ReturnFire.Game.UI;

namespace ReturnFire.Content.Tests.Scene;

/// <summary>The shipped game's panels pressed through the pointer as a player taps them, headless.</summary>
public class PanelButtonTests
{
    private const float Frame = 1f / 60f;

    private sealed class Game : IDisposable
    {
        public readonly EngineHost Host = new(new EngineOptions { Seed = 1, Log = static _ => { } });
        public readonly ScriptedInput Input = new();
        public readonly GameScene Scene;

        public Game()
        {
            // The fail screen is reached through the developers' fail key.
            Scene = GameScene.FromContent(ContentLibrary.Load());
            Scene.DebugKeysEnabled = true;
            Scene.Register(Host);
            Host.Scenes.LoadNow(0);
            Host.InputSource = Input;
            Run(3f);
            Assert.Equal("Menu", Scene.Flow!.CurrentState?.Name);
        }

        public GameScreens Screens => Scene.Screens!;

        public string? State => Scene.Flow!.CurrentState?.Name;

        public void Run(float seconds)
        {
            // A part frame counts as a whole one: 0.02 s is 1.2 frames and takes two steps.
            for (int i = 0; i < seconds / Frame; i++)
                Host.Step(Frame);
        }

        /// <summary>Plays out what is queued, then a second more.</summary>
        public void Settle()
        {
            while (!Input.IsIdle)
                Host.Step(Frame);
            Run(1f);
        }

        /// <summary>
        /// Uses the button's world x and y as the pointer's position. The result is a snapshot, so
        /// it must be taken again if the button moves.
        /// </summary>
        public static Vec2 At(ButtonHolding button) => new(button.Transform.Position.X, button.Transform.Position.Y);

        public void Play()
        {
            // A tap in the middle of the view starts the level from the menu.
            Input.Tap(new Vec2(Host.Screen.Width / 2f, Host.Screen.Height / 2f));
            Settle();
            Assert.Equal("InGame", State);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Resume_answers_a_click_every_time_the_pause_opens_after_a_fail_and_retry()
    {
        using var g = new Game();
        g.Play();
        g.Input.TapKey(Key.F);
        g.Settle();
        Assert.Equal("Fail", g.State);
        g.Input.Click(Game.At(g.Screens.RetryButton));
        // Longer than Settle, as the retry has to bring the level back before the state is read.
        g.Run(3f);
        Assert.Equal("InGame", g.State);

        // Repeats the pause and resume, because a button that answers once may still fail when its
        // panel is opened again.
        for (int round = 0; round < 3; round++)
        {
            g.Input.TapKey(Key.Escape);
            g.Settle();
            Assert.True(g.Screens.Pause.Paused);
            g.Input.Click(Game.At(g.Screens.ResumeButton));
            g.Settle();
            Assert.False(g.Screens.Pause.Paused, $"resume ignored the click of round {round + 1}");
        }
    }

    [Fact]
    public void Back_answers_after_fullscreen_is_switched_on_in_the_settings_and_off_by_the_window_key()
    {
        using var g = new Game();
        var window = g.Host.GetSystem<DeviceWindow>();
        // Taken before the settings are first opened and used for both visits, so BACK has to stay
        // in the same place.
        var back = Game.At(g.Screens.SettingsBackButton);
        g.Input.TapKey(Key.Escape);
        g.Settle();
        // A first visit to the settings, left by BACK, as a new player looks around.
        g.Input.Click(Game.At(g.Screens.SettingsButton));
        g.Settle();
        g.Input.Click(back);
        g.Settle();
        Assert.False(g.Screens.Pause.SettingsOpen);

        g.Input.Click(Game.At(g.Screens.SettingsButton));
        g.Settle();
        // The screen exposes only the label, so the button is found by going up from it.
        var fullscreen = g.Screens.Settings.fullscreenText!.GameObject.GetComponentInParent<ButtonHolding>()!;
        g.Input.Click(Game.At(fullscreen));
        g.Settle();
        Assert.True(window.Fullscreen);
        window.Fullscreen = false;   // what the window does on its fullscreen key
        g.Settle();
        // The label has to follow the window even though no button was pressed for this change.
        Assert.Equal("OFF", g.Screens.Settings.fullscreenText!.Value);
        g.Input.Click(back);
        g.Settle();
        Assert.False(g.Screens.Pause.SettingsOpen, "BACK ignored the click");
        Assert.True(g.Screens.Pause.Paused);
    }

    [Theory]
    [InlineData(false, 9)]    // taps of a press and a release a frame apart, 0.15 s between them
    [InlineData(false, 15)]
    [InlineData(true, 9)]     // quick clicks: press and release inside one frame
    public void Taps_in_quick_succession_on_a_volume_button_each_count(bool quickClicks, int framesApart)
    {
        using var g = new Game();
        g.Input.TapKey(Key.Escape);
        g.Settle();
        g.Input.Click(Game.At(g.Screens.SettingsButton));
        g.Settle();
        Assert.True(g.Screens.Pause.SettingsOpen);
        var down = g.Screens.Settings.Transform.Find("Content/Card/MASTER/Down")!.GameObject.GetComponent<ButtonHolding>()!;
        var settings = g.Screens.Settings.settings!;
        // Both kinds of press repeat at the same interval. A tap uses two frames and a click one,
        // so for 9 frames apart the waits are 7 and 8.
        for (int i = 0; i < 3; i++)
        {
            if (quickClicks)
                g.Input.Click(Game.At(down)).WaitFrames(framesApart - 1);
            else
                g.Input.Tap(Game.At(down)).WaitFrames(framesApart - 2);
        }
        g.Settle();
        // Three steps of 0.1 down from full volume leave 0.7, shown as 70; a lost press would
        // leave 0.8.
        Assert.Equal(0.7f, settings.GetVolume(PlayerSettings.Volume.Master), 3);
        Assert.Equal("70", g.Screens.Settings.masterText!.Value);
    }
}
