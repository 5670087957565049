/*
 * Tests how the game moves from one level to another behind a curtain, after a win, a fail or a
 * restart from the pause. Flow assembles a small but real game: level bank, loader, state machine,
 * curtain and the LevelChange that directs them. A change covers the screen, holds it while the
 * next level is built a piece at a time, enters the menu state, where the level is loaded, and
 * then uncovers. Flow and its levels write to one shared log, and the tests compare that log to
 * prove both the order of events and that the curtain covered each of them.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.UI;
using ReturnFire.Engine.Wiring;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;
using ReturnFire.Game.UI;

namespace ReturnFire.Game.Tests.Levels;

public class LevelChangeTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Three frames, far fewer than the dozen or so a level takes to build, so the curtain is
    /// forced to wait.
    /// </summary>
    private const float CoverSeconds = 3 * Frame;
    private const float UncoverSeconds = 3 * Frame;

    /// <summary>A level root that logs its Init, with whether the curtain covers the screen then.</summary>
    private sealed class LoggingLevel : Level
    {
        public Flow flow = null!;

        public override void Init(LevelData levelData, ChapterData chapterData)
        {
            // Logged before the base call, so the line records the curtain as it stood when
            // initialisation began.
            flow.Log.Add($"init {levelData.name}, covered: {flow.Curtain.IsCovering}");
            base.Init(levelData, chapterData);
        }
    }

    /// <summary>Holds the continuation instead of showing an advert, until the test lets it run.</summary>
    private sealed class HeldInterstitial : IInterstitialBreak
    {
        public Action? pending;
        /// <summary>
        /// Stays at −1 until GoOn is called, which sets it apart from a real level number.
        /// </summary>
        public int wonLevelNumber = -1;

        public void GoOn(int wonLevelNumber, Action next)
        {
            this.wonLevelNumber = wonLevelNumber;
            pending = next;
        }
    }

    /// <summary>
    /// The flow around a level change: a catalogue of three levels of a few rows each (built one
    /// object a frame, so that the build outlasts the cover clip), a curtain with short clips, the
    /// four states, and the change loading on entering the menu, as the game wires it.
    /// </summary>
    private sealed class Flow : IDisposable
    {
        public readonly EngineHost Host = new(new EngineOptions { Seed = 5 });
        public readonly List<string> Log = new();
        public readonly StatesBank States = new()
        {
            menuState = new GameStateAsset("Menu"),
            inGameState = new GameStateAsset("InGame"),
            winState = new GameStateAsset("Win"),
            failState = new GameStateAsset("Fail"),
        };
        public readonly LevelsBank Bank;
        public readonly LevelLoader Loader;
        public readonly GameStateMachine Machine;
        public readonly TransitionScreenManager Curtain;
        public readonly LevelChange Change;

        public Flow(IInterstitialBreak? interstitial = null)
        {
            // The templates made here refer back to this Flow but do not run until a level is
            // built, when the curtain they log about exists.
            Bank = new LevelsBank
            {
                chapters = new[] { new ChapterData { name = "A", subLevels = { Level("one"), Level("two"), Level("three") } } },
                store = Host.Storage,
            };
            Loader = Host.CreateObject("Levels").AddComponent(new LevelLoader { levelsBank = Bank, preparedObjectsPerFrame = 1 });
            Machine = Host.CreateObject("Flow").AddComponent(new GameStateMachine());
            // The machine is told each permitted move. The one from nothing to the menu allows the
            // start, and the one from play to the menu serves the restart from the pause.
            Machine.AllowTransition(null, States.menuState!);
            Machine.AllowTransition(States.menuState, States.inGameState!);
            Machine.AllowTransition(States.inGameState, States.winState!);
            Machine.AllowTransition(States.inGameState, States.failState!);
            Machine.AllowTransition(States.inGameState, States.menuState!);
            Machine.AllowTransition(States.winState, States.menuState!);
            Machine.AllowTransition(States.failState, States.menuState!);
            Curtain = BuildCurtain(Host);
            Change = Machine.GameObject.AddComponent(new LevelChange
            {
                loader = Loader,
                curtain = Curtain,
                stateMachine = Machine,
                statesBank = States,
                interstitial = interstitial,
            });
            Change.onRestarting += () => Log.Add($"restarting, covered: {Curtain.IsCovering}");
            // The curtain asks this while it covers and stays down as long as the level is not
            // ready. Without it, the cover clip would end before the build does.
            Curtain.holdCovered = Change.IsLevelUnready;
            // These logging listeners are added before LoadLevel is, so the entry into the menu is
            // logged ahead of the init that the loading causes.
            foreach (var state in new[] { States.menuState!, States.inGameState!, States.winState!, States.failState! })
                Machine.Listeners(state).OnEnter.AddListener(() => Log.Add($"enter {state.Name}, covered: {Curtain.IsCovering}"));
            Machine.Listeners(States.menuState!).OnEnter.AddListener(Change.LoadLevel);

            // Entering the menu for the first time also loads level one, through the listener just
            // added, so every test begins with a level in place.
            Machine.StartTransition(States.menuState!);
            Host.Step(Frame);
        }

        private LevelData Level(string name) => new() { name = name, levelPrefab = Template.Staged(name, h => Rows(h, name)) };

        /// <summary>
        /// Builds a level in stages: the root comes first, and each null afterwards is a point
        /// where the loader may stop until the next frame. With one object a frame, the root and 12
        /// rows spread over about 13 frames.
        /// </summary>
        private IEnumerable<GameObject?> Rows(EngineHost h, string name)
        {
            var root = h.CreateObject(name);
            root.AddComponent(new LoggingLevel { flow = this });
            yield return root;
            for (int r = 0; r < 12; r++)
            {
                h.CreateObject($"row {r}", root.Transform);
                yield return null;
            }
        }

        private static TransitionScreenManager BuildCurtain(EngineHost host)
        {
            var root = host.CreateObject("Transitions");
            root.AddComponent(new Canvas());
            var curtain = host.CreateObject("Curtain", root.Transform);
            var clips = curtain.AddComponent(new ClipPlayer { PlayAutomatically = false });
            // The clips carry no movement; only their lengths matter here. Their names must match
            // those given to the transition screen below.
            clips.AddClip(new AnimationClip("In", CoverSeconds));
            clips.AddClip(new AnimationClip("Out", UncoverSeconds));
            curtain.AddComponent(new TransitionScreen { inAnimClip = "In", outAnimClip = "Out" });
            return root.AddComponent(new TransitionScreenManager());
        }

        /// <summary>The level on show: the one loaded last.</summary>
        public string? Loaded => Loader.lastLevelData?.levelInstance?.Name;

        public void Play()
        {
            // Starts play and then empties the log, so that what the start wrote does not mix with
            // the change under test.
            Machine.StartTransition(States.inGameState!);
            Log.Clear();
        }

        /// <summary>Steps until the curtain has left (or a bound is reached).</summary>
        public void RunChange()
        {
            // The limit of 120 frames, two seconds, turns a curtain that never leaves into a
            // failed check instead of an endless loop. Call it once a change has begun, since with
            // no curtain down it returns at once.
            for (int i = 0; i < 120 && Curtain.IsCovering; i++)
                Host.Step(Frame);
            Assert.False(Curtain.IsCovering, "the curtain never left");
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Next_prepares_the_following_level_then_covers_holds_until_it_is_built_and_loads_it_in_the_menu_behind_the_curtain()
    {
        using var f = new Flow();
        f.Play();
        f.Machine.StartTransition(f.States.winState!);
        // Moves the bank on to the following level before Next is pressed; Next itself then
        // prepares and shows what the bank points to.
        f.Change.MoveOnAfterWin();
        f.Log.Clear();

        f.Change.Next();
        Assert.True(f.Loader.IsPreparing);   // the build starts as the curtain starts to cover
        Assert.True(f.Curtain.IsCovering);
        // The old level stays loaded while the curtain closes, as the swap waits for the menu
        // state.
        Assert.Equal("one", f.Loaded);
        f.RunChange();

        Assert.Equal(new[] { "enter Menu, covered: True", "init two, covered: True" }, f.Log);
        Assert.True(f.Curtain.HeldFrames > 0, "the build outlasts the cover clip, so the curtain should have held");
        Assert.Same(f.States.menuState, f.Machine.CurrentState);
        Assert.Equal("two", f.Loaded);
        Assert.Equal(1, f.Change.WonLevelNumber);
        // The old level's object leaves the tree only after a further frame.
        f.Host.Step(Frame);
        Assert.Equal(1, f.Loader.Transform.ChildCount);   // the old level is gone
    }

    public static TheoryData<string> Restarts => new() { "retry after a fail", "restart from the pause" };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_restart_loads_the_same_level_behind_the_curtain_and_goes_straight_back_into_play(string how)
    {
        using var f = new Flow();
        f.Play();
        if (how == "retry after a fail")
        {
            f.Machine.StartTransition(f.States.failState!);
            // Drops the entry into the fail state; the pause branch needs no such step, as Play
            // has just emptied the log.
            f.Log.Clear();
            f.Change.Retry();
        }
        else
            f.Change.RestartLevel();
        f.RunChange();

        // Both ways must give the same log. Play resumes while the curtain still covers, so the
        // player never sees the menu in between.
        Assert.Equal(new[]
        {
            "restarting, covered: True",
            "enter Menu, covered: True",
            "init one, covered: True",
            "enter InGame, covered: True",
        }, f.Log);
        Assert.Same(f.States.inGameState, f.Machine.CurrentState);
        Assert.Equal("one", f.Loaded);
        // A restart leaves the bank where it was, still on the first level, counted from 0.
        Assert.Equal(0, f.Bank.CurrentLevelID);
    }

    [Fact]
    public void Next_waits_for_the_interstitial_and_its_continuation_changes_the_level_only_if_the_win_screen_still_stands()
    {
        var advert = new HeldInterstitial();
        using var f = new Flow(advert);
        f.Play();
        f.Machine.StartTransition(f.States.winState!);
        f.Change.MoveOnAfterWin();
        f.Log.Clear();

        f.Change.Next();
        f.Host.RunFrames(10);
        // The advert is told the number of the level just won, counted from 1, although the bank
        // has already moved on.
        Assert.Equal(1, advert.wonLevelNumber);
        Assert.False(f.Curtain.IsCovering);   // nothing starts while the advert shows
        Assert.False(f.Loader.IsPreparing);
        Assert.Empty(f.Log);

        // Calling the held continuation stands for the advert closing, and the change begins
        // within that call.
        advert.pending!();
        Assert.True(f.Curtain.IsCovering);
        f.RunChange();
        Assert.Equal(new[] { "enter Menu, covered: True", "init two, covered: True" }, f.Log);
        Assert.Equal("two", f.Loaded);

        // A continuation arriving once the game has left the win screen (a late close) does nothing.
        f.Log.Clear();
        // The same continuation runs a second time, now with the menu as the current state, so the
        // check for the win screen must turn it away.
        advert.pending!();
        f.Host.RunFrames(20);
        Assert.Empty(f.Log);
        Assert.Equal("two", f.Loaded);
    }

    [Fact]
    public void Presses_during_a_change_or_outside_their_screen_start_no_second_change()
    {
        using var f = new Flow();
        f.Play();
        // The game is in play here, so both requests must be refused by state, before a curtain is
        // involved.
        f.Change.Next();   // not on the win screen
        f.Change.Retry();  // not on the fail screen
        Assert.False(f.Curtain.IsCovering);

        f.Machine.StartTransition(f.States.winState!);
        f.Change.MoveOnAfterWin();
        f.Log.Clear();
        f.Change.Next();
        f.Change.Next();   // the curtain already covers
        f.RunChange();
        // More frames than a build needs, so a second change that had been queued would have time
        // to show up in the log.
        f.Host.RunFrames(20);
        Assert.Equal(new[] { "enter Menu, covered: True", "init two, covered: True" }, f.Log);
        Assert.Equal(1, f.Bank.CurrentLevelID);
    }
}
