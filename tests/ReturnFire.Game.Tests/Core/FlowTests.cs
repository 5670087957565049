/*
 * Tests how the game moves between menu, play, win and fail, how settings act when their manager
 * is created, and how scenes are switched. The state tests share a small fixture that wires a
 * state machine, a transition manager and four states onto one object, then request states and
 * read the machine's current one. The settings and scene tests build a bare host instead. Time
 * passes only through explicit steps of a sixtieth of a second, so delays can be counted in
 * frames.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.Tests.Core;

public class FlowTests
{
    private const float Frame = 1f / 60f;

    private sealed class Flow : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly GameStateMachine Machine;
        public readonly StateTransitionManager Manager;
        public readonly StatesBank States = new()
        {
            menuState = new GameStateAsset("Menu"),
            inGameState = new GameStateAsset("InGame"),
            winState = new GameStateAsset("Win"),
            failState = new GameStateAsset("Fail"),
        };

        /// <summary>
        /// The machine is added first because the transition manager needs a reference to it. After
        /// the closing step the machine stands in Menu, which the unknown-number test relies on.
        /// </summary>
        public Flow()
        {
            var go = Host.CreateObject("flow");
            Machine = go.AddComponent(new GameStateMachine { startingState = States.menuState });
            Manager = go.AddComponent(new StateTransitionManager { stateMachineManager = Machine, statesBank = States });
            Host.Step(Frame);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_delay_of_zero_or_less_transitions_at_once(float delay)
    {
        using var f = new Flow();
        f.Manager.SetState(StateTransitionManager.States.Win, delay);
        Assert.Same(f.States.winState, f.Machine.CurrentState);
    }

    /// <summary>
    /// Each step advances scaled time by Frame times the scale, so 0.5 s takes 30 steps at full
    /// speed and 60 at half. The loop gives up after 120 steps and leaves frames at -1, the
    /// expected answer for a stopped clock.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 60)]   // half a second of scaled time is a second of real time at half speed
    [InlineData(0f, -1)]     // never while the time scale stays 0
    public void A_delayed_request_waits_in_scaled_time(float timeScale, int expectedFrames)
    {
        using var f = new Flow();
        f.Host.Time.TimeScale = timeScale;
        f.Manager.SetState(StateTransitionManager.States.Win, 0.5f);
        int frames = -1;
        for (int i = 1; i <= 120; i++)
        {
            f.Host.Step(Frame);
            if (f.Machine.CurrentState == f.States.winState)
            {
                frames = i;
                break;
            }
        }
        Assert.Equal(expectedFrames, frames);
    }

    /// <summary>
    /// Win has no delay and comes first; InGame is due after about 6 frames and Fail after about
    /// 12, so 20 frames cover both. Recording the change events proves the order, which the final
    /// state alone would not.
    /// </summary>
    [Fact]
    public void Delayed_requests_are_not_cancelled_by_later_ones()
    {
        using var f = new Flow();
        var seen = new List<string>();
        f.Machine.onStateChanged += (_, to) => seen.Add(to.Name);
        f.Manager.SetState(f.States.inGameState!, 0.1f);
        f.Manager.SetState(StateTransitionManager.States.Fail, 0.2f);
        f.Manager.SetState(StateTransitionManager.States.Win);
        f.Host.RunFrames(20);
        Assert.Equal(new[] { "Win", "InGame", "Fail" }, seen);
    }

    [Fact]
    public void An_unknown_state_number_does_nothing()
    {
        using var f = new Flow();
        f.Manager.SetState((StateTransitionManager.States)7);
        Assert.Same(f.States.menuState, f.Machine.CurrentState);
    }

    /// <summary>
    /// The flag is read straight after AddComponent, so it is settled without a step. Both managers
    /// use the same host's storage, where the first one leaves 1 under FirstStart.
    /// </summary>
    [Fact]
    public void First_start_is_recorded_once()
    {
        using var host = new EngineHost();
        var first = host.CreateObject("s1").AddComponent(new SettingsManager { settingsData = new SettingsData() });
        Assert.True(first.firstStart);
        Assert.Equal(1, host.Storage.GetInt("FirstStart"));
        host.Destroy(first.GameObject);
        host.Step(Frame);
        var later = host.CreateObject("s2").AddComponent(new SettingsManager { settingsData = new SettingsData() });
        Assert.False(later.firstStart);
    }

    /// <summary>
    /// The target starts at 123, a value no preset yields, so an untouched target can be told from
    /// a written one. With custom on, 45 wins over the preset's 60.
    /// </summary>
    [Theory]
    [InlineData(false, SettingsData.TARGET_FPS._60, 30, 60)]
    [InlineData(false, SettingsData.TARGET_FPS._30, 45, 30)]
    [InlineData(true, SettingsData.TARGET_FPS._60, 45, 45)]
    [InlineData(false, (SettingsData.TARGET_FPS)9, 45, 123)]   // unknown preset: target left unchanged
    public void Frame_rate_follows_the_settings(bool custom, SettingsData.TARGET_FPS preset, int customFps, int expected)
    {
        using var host = new EngineHost();
        host.Time.TargetFrameRate = 123;
        host.CreateObject("s").AddComponent(new SettingsManager
        {
            settingsData = new SettingsData { customFrameRate = custom, targetFrameRate = preset, customFPS = customFps },
        });
        Assert.Equal(expected, host.Time.TargetFrameRate);
    }

    /// <summary>
    /// A step follows each request before the index is read. Previous at scene 0 and Next at scene
    /// 2 leave the index where it is, and the switcher outlives both changes of scene.
    /// </summary>
    [Fact]
    public void Scene_switcher_moves_within_the_build_and_survives_loads()
    {
        using var host = new EngineHost();
        for (int i = 0; i < 3; i++)
            host.Scenes.Register($"S{i}", _ => { });
        host.Scenes.LoadNow(0);
        var switcher = host.CreateObject("switcher").AddComponent<SceneSwitcher>();
        switcher.Previous();
        host.Step(Frame);
        Assert.Equal(0, host.Scenes.ActiveScene.BuildIndex);
        switcher.Next();
        host.Step(Frame);
        switcher.Next();
        host.Step(Frame);
        Assert.Equal(2, host.Scenes.ActiveScene.BuildIndex);
        switcher.Next();
        host.Step(Frame);
        Assert.Equal(2, host.Scenes.ActiveScene.BuildIndex);
        Assert.False(switcher.IsDestroyed);
    }
}
