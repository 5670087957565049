/*
 * Lets the game's own bot play the shipped scene headless and checks the order of states, the
 * curtain, level loading, pooling, pausing and allocations. The bot and the host share one
 * scripted input: the bot queues taps on it and the host reads them. Game records the name of each
 * state entered, and the tests wait with RunUntil for a state or a number of entries. Where a test
 * needs a key of its own, it first clears the bot's queue. Several checks run inside event
 * handlers, because what they look at is only true at the moment of the change.
 */
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Haptics;
using ReturnFire.Engine.Pooling;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Players;
using ReturnFire.Game.UI;

namespace ReturnFire.Content.Tests.Scene;

/// <summary>The shipped game scene played by its bot through the screens, headless.</summary>
public class ScreenFlowTests
{
    private const float Frame = 1f / 60f;

    private sealed class Game : IDisposable
    {
        public readonly EngineHost Host = new(new EngineOptions { Seed = 1, Log = static _ => { } });
        public readonly ScriptedInput Bot = new();
        public readonly GameScene Scene;
        /// <summary>
        /// Names in order of entry, repeats included, so a full round reads Menu, InGame, Win,
        /// Menu.
        /// </summary>
        public readonly List<string> States = new();

        public Game()
        {
            // The fail screen is reached through the developers' fail key.
            Scene = GameScene.FromContent(ContentLibrary.Load());
            // The debug keys and the bot's input are set before Register, and the scene is loaded
            // only after it.
            Scene.DebugKeysEnabled = true;
            Scene.BotInput = Bot;
            Scene.Register(Host);
            Host.Scenes.LoadNow(0);
            Host.InputSource = Bot;
            // Subscribed before any frame is stepped, while the flow has no state yet, so the
            // opening Menu is recorded too.
            Scene.Flow!.onStateChanged += (_, to) => States.Add(to.Name);
        }

        public GameScreens Screens => Scene.Screens!;

        public GameStateAsset? State => Scene.Flow!.CurrentState;

        /// <summary>Steps until <paramref name="done"/> holds; false if it never did within the game time given.</summary>
        public bool RunUntil(Func<bool> done, float seconds) => Host.RunUntil(done, seconds);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_game_opens_on_its_first_level_built_behind_the_opening_curtain_a_slice_a_frame()
    {
        using var g = new Game();
        var loader = g.Scene.Loader!;

        var render = g.Host.GetSystem<RenderSystem>();
        g.Host.Step(Frame);
        // Fetched after one step and kept, so the checks below look at the same preparation that
        // began behind the curtain.
        var preparation = loader.Preparation;
        Assert.NotNull(preparation);
        Assert.Null(g.State);   // the menu waits for its level
        int waitedOnUploads = 0;
        // The condition doubles as a probe: each time it is asked, it counts if the level is
        // built, uploads are pending and no state has been entered. It ends the wait at the first
        // state.
        Assert.True(g.RunUntil(() =>
        {
            if (g.State is null && preparation!.IsBuilt && render.HasPendingPreloads)
                waitedOnUploads++;
            return g.State is not null;
        }, 5f));

        Assert.Equal("Menu", g.State!.Name);
        // Built, the level still waited for its meshes and textures to be handed over, at the pace a
        // window uploads them: its first frame in a window uploads nothing.
        Assert.True(waitedOnUploads > 0);
        Assert.False(render.HasPendingPreloads);
        Assert.True(preparation!.IsActivated, "the menu's level must be the one built ahead, not one built in a single frame");
        Assert.True(g.Scene.Assets.LevelsBank.GetCurrentSubLevel().levelInstance is { } level && level.GameObject.ActiveInHierarchy);
        // Leaves room for one step begun just under the frame's budget: at most the budget less
        // one, plus the largest step, which is still below the sum.
        Assert.True(preparation.LargestFrameObjects < EngineHost.DefaultPreparedObjectsPerFrame + preparation.LargestStepObjects);
        Assert.True(g.Screens.Curtain.IsCovering);   // and only now uncovers
        Assert.True(g.RunUntil(() => !g.Screens.Curtain.IsCovering, 2f));
    }

    [Fact]
    public void Every_chapter_s_picture_is_drawn_before_the_first_frame_and_named_to_the_window()
    {
        using var g = new Game();
        var prepared = g.Host.GetSystem<UISystem>().PreparedSprites;
        var chapters = g.Scene.Assets.LevelsBank.chapters;
        // Chapters may share an icon, so distinct icons are counted, against the prepared sprites
        // whose names begin with Chapter_.
        Assert.Equal(chapters.Select(c => c.environmentIcon).Distinct().Count(), prepared.Count(s => s.Name.StartsWith("Chapter_")));

        // The pictures the menu shows when it opens are those, not new ones.
        Assert.True(g.RunUntil(() => g.State is not null, 5f));
        var bubbles = new List<ChapterBubbleUI>();
        g.Host.FindObjectsOfType(bubbles);
        var shown = bubbles.Select(b => b.environmentImage!.Sprite).ToList();
        Assert.Equal(2, shown.Count);
        Assert.All(shown, s => Assert.Contains(s, prepared));
    }

    [Fact]
    public void The_bot_goes_from_the_menu_through_play_and_the_win_screen_to_the_next_menu_built_behind_the_curtain()
    {
        using var g = new Game();
        var loadsUncovered = new List<int>();
        int loads = 0;
        g.Scene.Loader!.onLevelLoaded += _ =>
        {
            // The first load seen is let off; any later one must happen under the curtain. The
            // counter has already gone up when it is stored, so the second load is listed as 2.
            if (loads++ > 0 && !g.Screens.Curtain.IsCovering)
                loadsUncovered.Add(loads);
        };
        var impulses = new Impulses();
        g.Host.GetSystem<HapticsSystem>().Output = impulses;
        // The -1 values survive if Win is never entered, and the check that kills and money are
        // above zero then fails.
        int beforeWin = -1, kills = -1, money = -1;
        // Takes the numbers as Win is entered, before the screen counts them up and before its
        // confetti plays. That is why exactly one more Success impulse is expected afterwards.
        g.Scene.Flow!.onStateChanged += (_, to) =>
        {
            if (to.Name == "Win")
            {
                beforeWin = impulses.Count(HapticImpulse.Success);
                kills = g.Screens.Ending.currentLevel!.victimsDiedCount;
                money = g.Screens.Ending.currentLevel.moneyEarned;
            }
        };
        Assert.True(g.Screens.Curtain.IsCovering);   // the scene opens from behind the curtain
        // The fourth entry is the second Menu. The wait stops there, while the curtain should
        // still be down.
        Assert.True(g.RunUntil(() => g.States.Count >= 4, 120f));
        Assert.Equal(beforeWin + 1, impulses.Count(HapticImpulse.Success));   // the win screen's confetti
        // The bot pressed NEXT only once the counts had ended on the level's own.
        Assert.True(kills > 0 && money > 0);
        Assert.Equal("x" + kills, g.Screens.Ending.deathsText!.Value);
        Assert.Equal("+" + money, g.Screens.Ending.coinsText!.Value);
        Assert.Equal(new[] { "Menu", "InGame", "Win", "Menu" }, g.States.Take(4));
        Assert.Empty(loadsUncovered);
        // Level ids start at zero, so id 1 is the level the menu calls Level 2.
        Assert.Equal(1, g.Scene.Assets.LevelsBank.CurrentLevelID);
        Assert.True(g.Screens.Curtain.IsCovering);   // the menu of level 2 appears behind it
        Assert.True(g.RunUntil(() => !g.Screens.Curtain.IsCovering, 2f));
        Assert.True(g.Screens.Menu.opened);
        Assert.Equal("Level 2", g.Screens.Menu.levelNumberText!.Value);
        Assert.False(g.Screens.Ending.opened);
    }

    [Fact]
    public void Shots_still_flying_when_a_level_ends_are_back_in_their_pool_before_the_next_level_is_placed()
    {
        using var g = new Game();
        Assert.True(g.RunUntil(() => g.State?.Name == "Win", 120f));
        // A fired rocket the hand never caught strikes nothing and would fly on into the next level.
        var rockets = g.Scene.Assets.RocketPool.objectPool!;
        var player = g.Scene.Player!;
        // Off to the side and away, where the hand cannot catch it.
        var start = player.Transform.Position + player.Transform.Right * 6f + new Vec3(0f, 3f, 0f);
        var rocket = rockets.Spawn(start)!;
        // Fired from six units to the player's right towards a point a hundred units out, so it
        // keeps moving away from the hand.
        rocket.GetComponent<Rocket>()!.Shoot(start + player.Transform.Right * 100f);
        g.Host.RunFrames(10);
        // Ten frames later it must still be out and unpinned; otherwise the test would prove
        // nothing about shots in flight.
        Assert.True(rocket.ActiveInHierarchy);
        Assert.False(rocket.GetComponent<PooledObject>()!.Pinned);

        // Both start at values that fail the assertions, so a handler that never runs cannot pass
        // the test.
        bool flyingAtLoad = true;
        int unheldAtLoad = -1;
        // Subscribed after the win, so the first load it sees is the next level's. The values are
        // read during that load, as a later look could miss a rocket returned too late.
        g.Scene.Loader!.onLevelLoaded += _ =>
        {
            flyingAtLoad = rocket.ActiveInHierarchy;
            // Rockets the player holds are rightly in use, so they are taken off the pool's count;
            // anything left over is a stray.
            unheldAtLoad = rockets.CountInUse - player.bullets.Count(b => b is Rocket);
        };
        Assert.True(g.RunUntil(() => g.States.Count >= 4, 60f));
        Assert.Equal("Menu", g.States[3]);
        Assert.False(flyingAtLoad);
        Assert.Equal(0, unheldAtLoad);
    }

    /// <summary>
    /// Stands in as the haptics output and keeps the impulses in order, so a test can count one
    /// kind.
    /// </summary>
    private sealed class Impulses : IHapticsOutput
    {
        private readonly List<HapticImpulse> played = new();

        public void Play(HapticImpulse impulse) => played.Add(impulse);

        public int Count(HapticImpulse kind) => played.Count(p => p == kind);
    }

    [Fact]
    public void Escape_pauses_the_play_and_the_bot_resumes_it_from_the_pause_panel()
    {
        using var g = new Game();
        Assert.True(g.RunUntil(() => g.State?.Name == "InGame", 20f));
        g.Host.RunSeconds(1f);
        // Drops the taps the bot has already queued, so that Escape is the next input played.
        g.Bot.Clear();
        g.Bot.TapKey(Key.Escape);
        Assert.True(g.RunUntil(() => g.Screens.Pause.Paused, 1f));
        Assert.Equal(0f, g.Host.Time.TimeScale);
        // Pausing also disables the player's component, besides stopping the time scale, and
        // resuming has to enable it again.
        Assert.False(g.Scene.Player!.Enabled);
        Assert.True(g.RunUntil(() => !g.Screens.Pause.Paused, 5f));
        Assert.True(g.Scene.Player.Enabled);
        Assert.Equal("InGame", g.State?.Name);
    }

    [Fact]
    public void The_fail_key_opens_the_fail_screen_and_retry_restarts_the_same_level_behind_the_curtain()
    {
        using var g = new Game();
        Assert.True(g.RunUntil(() => g.State?.Name == "InGame", 20f));
        g.Host.RunSeconds(2f);
        g.Bot.Clear();
        g.Bot.TapKey(Key.F);
        Assert.True(g.RunUntil(() => g.State?.Name == "Fail", 1f));
        Assert.True(g.Screens.Ending.failPanel!.ActiveSelf);
        Assert.False(g.Scene.Player!.playing);
        // The entries so far include the first start, so only a new entry into InGame ends the
        // wait below.
        int played = g.States.Count(s => s == "InGame");
        Assert.True(g.RunUntil(() => g.States.Count(s => s == "InGame") > played, 10f));
        Assert.Equal(0, g.Scene.Assets.LevelsBank.CurrentLevelID);
        Assert.True(g.Screens.Curtain.IsCovering);
        // Read as the level is entered again: the player must stand at the very start of its path,
        // still behind the curtain.
        Assert.Equal(0.0, g.Scene.Player.SplinePercent);
        Assert.True(g.Scene.Player.playing);
    }

    [Fact]
    public void The_menu_and_the_pause_panel_allocate_nothing_frame_to_frame()
    {
        using var g = new Game();
        g.Scene.BotInput!.Clear();
        Assert.True(g.RunUntil(() => g.Screens.Menu.opened && !g.Screens.Curtain.IsCovering, 5f));
        // Without the bot's taps the menu stays up: its bubble and its caption pulse, the hand moves.
        g.Host.FindObjectOfType<AutoplayBot>()!.Enabled = false;
        // Warm-up frames, so that first-use allocations fall outside the measured stretch.
        g.Host.RunFrames(120);
        // The counter covers this thread only, so the measure holds for work the host does on the
        // thread that steps it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        g.Screens.Pause.Pause();
        // The pause panel gets its own warm-up, since opening it may allocate; only the frames
        // after that must be free of allocation.
        g.Host.RunFrames(120);
        before = GC.GetAllocatedBytesForCurrentThread();
        g.Host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
