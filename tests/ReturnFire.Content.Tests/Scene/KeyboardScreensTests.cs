/*
 * Plays the shipped scene headless with keys queued on a scripted input, and checks which button,
 * panel or game state each key reaches. Each test owns a fresh game, whose constructor loads scene
 * 0 and returns only once the menu is open and uncovered. From there Play and Pause lead to the
 * fight and to the pause panel, asserting that they got there. Key is the step they share: it
 * queues a tap, steps the host until the queue is empty, then runs half a second more, so the
 * assertions read a screen that has had time to answer.
 */
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Game.Core;
using ReturnFire.Game.UI;

namespace ReturnFire.Content.Tests.Scene;

/// <summary>The shipped game's screens worked from the keyboard and a gamepad's keys, headless.</summary>
public class KeyboardScreensTests
{
    private const float Frame = 1f / 60f;

    private sealed class Game : IDisposable
    {
        public readonly EngineHost Host = new(new EngineOptions { Seed = 1, Log = static _ => { } });
        public readonly ScriptedInput Input = new();
        public readonly GameScene Scene;

        public Game(bool debugKeys = false)
        {
            Scene = GameScene.FromContent(ContentLibrary.Load());
            Scene.DebugKeysEnabled = debugKeys;
            Scene.Register(Host);
            Host.Scenes.LoadNow(0);
            Host.InputSource = Input;
            // Both conditions matter: the menu must be open and the curtain off it before a test
            // sends its first key. If that takes over five seconds, the test fails here in its
            // set-up.
            Assert.True(RunUntil(() => Screens.Menu.opened && !Screens.Curtain.IsCovering, 5f));
        }

        public GameScreens Screens => Scene.Screens!;

        /// <summary>
        /// Null until the flow has entered its first state.
        /// </summary>
        public string? State => Scene.Flow!.CurrentState?.Name;

        /// <summary>
        /// Counted from zero, so the first level is 0 and a win there leads to 1.
        /// </summary>
        public int Level => Scene.Assets.LevelsBank.CurrentLevelID;

        public bool RunUntil(Func<bool> done, float seconds) => Host.RunUntil(done, seconds);

        /// <summary>
        /// The condition never holds, so the host runs for the whole time given.
        /// </summary>
        public void Run(float seconds) => Host.RunUntil(static () => false, seconds);

        public void Key(Key key)
        {
            Input.TapKey(key);
            while (!Input.IsIdle)
                Host.Step(Frame);
            Run(0.5f);
        }

        /// <summary>
        /// The enum is written Engine.Key here because the method Key hides its name in expressions
        /// inside this class.
        /// </summary>
        public void Play(Key key = Engine.Key.Enter)
        {
            Key(key);
            Assert.True(RunUntil(() => State == "InGame", 2f), $"{key} did not start the level from the menu");
        }

        public void Pause()
        {
            Key(Engine.Key.Escape);
            Assert.True(Screens.Pause.Paused);
        }

        public string? FocusedOn(UIBehaviourBase panel) => panel.GameObject.GetComponent<Engine.UI.UiFocus>()!.Focused?.Name;

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.GamepadA)]
    public void A_press_key_starts_the_level_from_the_menu_and_presses_NEXT_on_the_win_screen(Key key)
    {
        using var g = new Game();
        g.Play(key);

        // Sets the win state directly, so the test needs no fight to be won.
        StateTransitionManager.Instance.SetState(g.Scene.Assets.States.winState!);
        Assert.True(g.RunUntil(() => g.State == "Win", 1f));
        // NEXT pops in with the counters: a press before it shows reaches nothing.
        g.Key(key);
        Assert.Equal("Win", g.State);
        g.Run(4f);
        g.Key(key);
        Assert.True(g.RunUntil(() => g.State == "Menu" && !g.Screens.Curtain.IsCovering, 10f), "NEXT was not pressed");
        Assert.Equal(1, g.Level);
    }

    [Fact]
    public void Space_in_the_fight_presses_nothing_and_Enter_on_the_fail_screen_retries()
    {
        // The F key used below to fail the level works as a developers' key, so they are switched
        // on.
        using var g = new Game(debugKeys: true);
        g.Play();
        g.Key(Key.Space);
        Assert.Equal("InGame", g.State);
        Assert.False(g.Screens.Pause.Paused);

        g.Key(Key.F);
        Assert.Equal("Fail", g.State);
        g.Run(2f);
        g.Key(Key.Enter);
        Assert.True(g.RunUntil(() => g.State == "InGame", 10f), "RETRY was not pressed");
        Assert.Equal(0, g.Level);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_next_level_key_works_only_with_the_debug_keys_on(bool debugKeys, int levelAfter)
    {
        using var g = new Game(debugKeys);
        g.Key(Key.N);
        g.Run(3f);
        Assert.Equal(levelAfter, g.Level);
        Assert.Equal("Menu", g.State);
    }

    /// <summary>
    /// The focus starts on RESUME and runs through RESTART, SETTINGS and QUIT, wrapping at the
    /// ends: Up from RESUME gives QUIT. In the last row GamepadDown goes to RESTART, Tab to
    /// SETTINGS, and Left back to RESTART.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], "ResumeButton")]
    [InlineData(new[] { Key.Tab }, "RestartButton")]
    [InlineData(new[] { Key.Down, Key.Down }, "SettingsButton")]
    [InlineData(new[] { Key.Up }, "QuitButton")]
    [InlineData(new[] { Key.GamepadDown, Key.Tab, Key.Left }, "RestartButton")]
    public void Tab_and_the_arrows_move_the_pause_panels_focus_with_its_outline(Key[] keys, string focused)
    {
        using var g = new Game();
        g.Play();
        g.Pause();
        foreach (var key in keys)
            g.Key(key);
        Assert.Equal(focused, g.FocusedOn(g.Screens.PausePanel));
        var buttons = new List<ButtonHolding>();
        g.Host.FindObjectsOfType(buttons);
        // Keeps the buttons whose Focus child is showing. Comparing the whole list also catches an
        // outline left behind on a button that lost the focus.
        var outlined = buttons
            .Where(b => b.Transform.Find("Focus") is { } ring && ring.GameObject.ActiveInHierarchy)
            .Select(b => b.Name);
        Assert.Equal(new[] { focused }, outlined);
        Assert.True(g.Screens.Pause.Paused);
    }

    [Fact]
    public void Enter_presses_the_focused_pause_button_and_B_goes_back_from_the_settings()
    {
        using var g = new Game();
        g.Play();
        g.Pause();
        g.Key(Key.Tab);
        g.Key(Key.Tab);
        g.Key(Key.Enter);
        Assert.True(g.Screens.Pause.SettingsOpen, "SETTINGS was not pressed");

        // The settings take the keys over the pause panel: the first + raises the master volume.
        var settings = g.Screens.Settings.settings!;
        // A known start of 0.5 makes one press of + read as 0.6, whatever the volume was before.
        settings.SetVolume(PlayerSettings.Volume.Master, 0.5f);
        g.Key(Key.Right);
        g.Key(Key.Enter);
        Assert.Equal(0.6f, settings.GetVolume(PlayerSettings.Volume.Master), 3);

        g.Key(Key.GamepadB);
        Assert.False(g.Screens.Pause.SettingsOpen);
        Assert.True(g.Screens.Pause.Paused);
        // Back on the pause panel the focus is where it was: Enter opens the settings again.
        Assert.Equal("SettingsButton", g.FocusedOn(g.Screens.PausePanel));

        // Two steps up from SETTINGS pass RESTART and reach RESUME.
        g.Key(Key.Up);
        g.Key(Key.Up);
        g.Key(Key.Space);
        Assert.False(g.Screens.Pause.Paused, "RESUME was not pressed");
        Assert.Equal("InGame", g.State);
    }

    [Fact]
    public void Holding_Enter_on_RESTART_LEVEL_fills_its_ring_and_restarts()
    {
        using var g = new Game();
        g.Play();
        g.Run(2f);
        g.Pause();
        g.Key(Key.Down);
        // Taken after the first start, so only a further start can satisfy the wait below.
        int started = g.Host.GetSystem<PlayCounters>().levelsStarted;
        // The key stays down until ReleaseKey: after 0.4 s the ring must be part full, and the
        // further second lets the hold complete.
        g.Input.PressKey(Key.Enter);
        g.Run(0.4f);
        Assert.InRange(g.Screens.RestartHold.Progress, 0.2f, 0.9f);
        g.Run(1f);
        g.Input.ReleaseKey(Key.Enter);
        Assert.True(g.RunUntil(() => g.Host.GetSystem<PlayCounters>().levelsStarted > started, 10f), "the level did not restart");
        Assert.False(g.Screens.Pause.Paused);
    }

    [Fact]
    public void The_gamepads_Start_pauses_and_resumes()
    {
        using var g = new Game();
        g.Play();
        g.Key(Key.GamepadStart);
        Assert.True(g.Screens.Pause.Paused);
        g.Key(Key.GamepadStart);
        Assert.False(g.Screens.Pause.Paused);
        g.Key(Key.GamepadB);
        Assert.False(g.Screens.Pause.Paused);   // B only goes back: it never pauses a fight
    }
}
