/*
 * Checks the win and fail layouts of an EndingCanvas, above all the timing of the win entrance.
 * The nested Ending builds a host, a one-level bank, a level with chosen kills and money, and the
 * panel with its parts. A win test first calls SaveLevelInstance, which records the level, then
 * OpenWin, which sets the starting pose at once; stepping the host then plays the entrance. Tests
 * sample positions, scales, colours and texts frame by frame or after a given time.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Haptics;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Levels;
using ReturnFire.Game.UI;

using ReturnFire.Game.Tests.Levels;

namespace ReturnFire.Game.Tests.UI;

public class EndingCanvasTests
{
    private const float Frame = 1f / 60f;

    /// <summary>An ending panel over a one-level catalogue whose level has the given counts; the
    /// haptic gate has passed.</summary>
    private sealed class Ending : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly EndingCanvas Canvas;
        public readonly Kob_Level Level;
        public readonly LevelsBank Bank;

        /// <summary>
        /// Builds the scene with values chosen to be recognisable later. The deaths text starts as
        /// "x99" so that its first rewrite can be noticed, and the banner sits at height 40 so a
        /// test can see that the entrance moves it sideways only. The level id is assigned after
        /// Init and may exceed the single level in the catalogue.
        /// </summary>
        public Ending(int kills, int money, int levelId = 0)
        {
            var data = new LevelData { name = "l1" };
            Bank = new LevelsBank { store = Host.Storage, chapters = new[] { new ChapterData { subLevels = { data } } } };
            Bank.Init();
            Bank.CurrentLevelID = levelId;
            Level = Host.CreateObject("Level").AddComponent(new Kob_Level { victimsDiedCount = kills, moneyEarned = money });
            Host.CreateObject("Haptics").AddComponent(new HapticHandler());

            var root = Host.CreateObject("Ending");
            root.AddComponent(new CanvasGroup());
            root.AddComponent(new Engine.UI.Canvas());
            var win = Host.CreateObject("Win", root.Transform);
            var banner = Host.CreateObject("Banner", win.Transform);
            var flash = Host.CreateObject("Flash", banner.Transform).AddComponent(new Image());
            Canvas = root.AddComponent(new EndingCanvas
            {
                useFade = true,
                levelsBank = Bank,
                levelSource = new FixedLevel { CurrentLevel = Level },
                winPanel = win,
                confettisFX = Host.CreateObject("Confetti", win.Transform).AddComponent(UiParticles.Confetti()),
                levelSectionCanvasGroup = banner.AddComponent(new CanvasGroup()),
                levelSection = banner.AddComponent(new RectTransform { AnchoredPosition = new Vec2(0f, 40f) }),
                levelSectionFlashImage = flash,
                levelText = Host.CreateObject("LevelText", banner.Transform).AddComponent(new Text()),
                deathsSection = Host.CreateObject("Deaths", win.Transform).Transform,
                deathsText = Host.CreateObject("DeathsText", win.Transform).AddComponent(new Text { Value = "x99" }),
                moneyRewardSection = Host.CreateObject("Money", win.Transform).Transform,
                coinsText = Host.CreateObject("CoinsText", win.Transform).AddComponent(new Text()),
                nextButton = Host.CreateObject("Next", win.Transform).Transform,
                failPanel = Host.CreateObject("Fail", root.Transform),
            });
            // Lets the haptic gate pass, so that an impulse asked for by the entrance is counted.
            Host.RunSeconds(0.3f);
        }

        /// <summary>
        /// A running total for the host, so a test compares it with a reading taken before the win.
        /// </summary>
        public int Impulses => Host.GetSystem<HapticsSystem>().ImpulseCount;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Works in two halves: the pose right after OpenWin is checked with no frame stepped, then the
    /// entrance is played and the first frame at which each part visibly changes is compared with a
    /// timetable.
    /// </summary>
    [Fact]
    public void Each_step_of_the_win_entrance_begins_at_its_moment()
    {
        using var e = new Ending(kills: 4, money: 120);
        var c = e.Canvas;
        e.Canvas.SaveLevelInstance();
        c.OpenWin();
        Assert.Equal(-1100f, c.levelSection!.AnchoredPosition.X);
        Assert.Equal(40f, c.levelSection.AnchoredPosition.Y);
        Assert.Equal(0.5f, c.levelSectionCanvasGroup!.Alpha);
        Assert.Equal("+0", c.coinsText!.Value);
        Assert.Equal("x99", c.deathsText!.Value);   // left as it was until its count-up begins
        Assert.Equal("LEVEL 1", c.levelText!.Value);
        Assert.True(c.winPanel!.ActiveSelf);
        Assert.False(c.failPanel!.ActiveSelf);

        int impulses = e.Impulses;
        var seen = new Dictionary<string, float>();
        // Keeps the first time a condition holds. Later frames cannot overwrite it, which matters
        // for the flash: its alpha rises and then fades away again.
        void Note(string step, bool happened, float at)
        {
            if (happened && !seen.ContainsKey(step))
                seen[step] = at;
        }
        // 200 frames are about 3.33 s, enough for the last step at 2.55 s to begin and for its
        // scale to settle at 1.
        for (int frame = 1; frame <= 200; frame++)
        {
            e.Host.Step(Frame);
            float t = frame * Frame;
            Note("slide", c.levelSection.AnchoredPosition.X > -1100f, t);
            // The small margin over 1 keeps rounding in a resting scale from passing for a punch.
            Note("punch", c.levelSection.Transform.LocalScale.X > 1.0001f, t);
            Note("flash", c.levelSectionFlashImage!.Color.A > 0f, t);
            Note("confetti", c.confettisFX!.IsAlive, t);
            Note("haptic", e.Impulses > impulses, t);
            Note("kills", c.deathsSection!.LocalScale.X > 0f, t);
            Note("killsText", c.deathsText.Value != "x99", t);
            Note("money", c.moneyRewardSection!.LocalScale.X > 0f, t);
            Note("next", c.nextButton!.LocalScale.X > 0f, t);
        }
        // Seconds after OpenWin. The kills text starts 0.1 s after its section appears, and the
        // sections for kills, money and the next button follow one another at 0.7 s intervals.
        var expected = new Dictionary<string, float>
        {
            ["slide"] = 0.2f, ["punch"] = 0.9f, ["flash"] = 1.1f, ["confetti"] = 1.1f, ["haptic"] = 1.1f,
            ["kills"] = 1.15f, ["killsText"] = 1.25f, ["money"] = 1.85f, ["next"] = 2.55f,
        };
        // Four frames are about 0.067 s, so the next button, due at 2.55, may start up to about
        // 2.617. The tiny allowance below the due time covers float rounding in frame × Frame.
        foreach (var (step, at) in expected)
        {
            Assert.True(seen.ContainsKey(step), step);
            // A wait lasts at least its time and each step starts a frame or so after the one before.
            Assert.InRange(seen[step], at - 1e-4f, at + 4 * Frame);
        }
        // Exactly one impulse for the whole entrance.
        Assert.Equal(impulses + 1, e.Impulses);
        Assert.Equal(1f, c.nextButton!.LocalScale.X, 3);
        Assert.Equal(0f, c.levelSection.AnchoredPosition.X, 3);
        Assert.Equal(1f, c.levelSectionCanvasGroup.Alpha);
    }

    [Theory]
    [InlineData(PlayerSettings.FlashLevel.On, 1f)]
    [InlineData(PlayerSettings.FlashLevel.Soft, PlayerSettings.SoftFlashFactor)]
    [InlineData(PlayerSettings.FlashLevel.Off, 0f)]
    public void The_win_flash_follows_the_flashes_setting(PlayerSettings.FlashLevel flashes, float peak)
    {
        using var e = new Ending(kills: 1, money: 10);
        e.Host.CreateObject("Settings").AddComponent(new PlayerSettings()).Flashes = flashes;
        e.Canvas.SaveLevelInstance();
        e.Canvas.OpenWin();
        float highest = 0f;
        // Two seconds of frames, well past the flash at about 1.1 s. The highest alpha is kept
        // because the flash has faded again by the end.
        for (int frame = 0; frame < 120; frame++)
        {
            e.Host.Step(Frame);
            highest = MathF.Max(highest, e.Canvas.levelSectionFlashImage!.Color.A);
        }
        // Seen a frame into its fade, so a little under the brightness it starts at.
        Assert.InRange(highest, peak * 0.9f, peak);
    }

    /// <summary>
    /// Includes a level with no kills and no money, whose texts must still be written: "x0" and
    /// "+0".
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 25)]
    [InlineData(7, 1234)]
    public void The_count_ups_end_exactly_on_the_level_s_kills_and_money(int kills, int money)
    {
        using var e = new Ending(kills, money);
        e.Canvas.SaveLevelInstance();
        e.Canvas.OpenWin();
        e.Host.RunSeconds(2.2f);
        // At 2.2 s the kills count, begun near 1.25 s and lasting about a second, is at or near
        // its end, so only its range is checked. The slice drops the leading "x"; had the count
        // not begun, the text would still read 99 and fail.
        int killsShown = int.Parse(e.Canvas.deathsText!.Value[1..]);
        Assert.InRange(killsShown, 0, kills);
        e.Host.RunSeconds(2f);
        Assert.Equal("x" + kills, e.Canvas.deathsText.Value);
        Assert.Equal("+" + money, e.Canvas.coinsText!.Value);
    }

    [Fact]
    public void The_counts_never_go_past_their_target_and_rise_over_a_second()
    {
        using var e = new Ending(kills: 10, money: 1000);
        e.Canvas.SaveLevelInstance();
        e.Canvas.OpenWin();
        var values = new List<int>();
        // 240 frames are four seconds, which covers the money count from before its start near
        // 1.85 s until after its end.
        for (int i = 0; i < 240; i++)
        {
            e.Host.Step(Frame);
            var text = e.Canvas.coinsText!.Value;
            values.Add(int.Parse(text[1..]));
        }
        for (int i = 1; i < values.Count; i++)
            Assert.True(values[i] >= values[i - 1]);
        Assert.All(values, v => Assert.InRange(v, 0, 1000));
        int rising = values.Count(v => v > 0 && v < 1000);
        // One second is 60 frames. The frames showing 0 or the full 1000 are left out, and the
        // range leaves room for how the ends fall on frames.
        Assert.InRange(rising, 55, 62);
    }

    [Fact]
    public void With_time_stopped_the_win_entrance_does_not_advance()
    {
        using var e = new Ending(kills: 2, money: 5);
        e.Canvas.SaveLevelInstance();
        // Time stops before the win opens, so the starting pose is still set but five seconds of
        // frames advance nothing.
        e.Host.Time.TimeScale = 0f;
        e.Canvas.OpenWin();
        e.Host.RunSeconds(5f);
        Assert.Equal(-1100f, e.Canvas.levelSection!.AnchoredPosition.X);
        Assert.Equal(0f, e.Canvas.nextButton!.LocalScale.X);
        Assert.Equal("+0", e.Canvas.coinsText!.Value);
    }

    [Fact]
    public void The_win_screen_shows_the_recorded_level_not_the_catalogue_s_current_one()
    {
        // Ids count from 0 and the label from 1, so the recorded id 4 reads "LEVEL 5". Had the
        // screen asked the bank after the change, it would read "LEVEL 6".
        using var e = new Ending(kills: 1, money: 1, levelId: 4);
        e.Canvas.SaveLevelInstance();
        e.Bank.CurrentLevelID = 5;   // the win moves the number on before the screen opens
        e.Canvas.OpenWin();
        Assert.Equal("LEVEL 5", e.Canvas.levelText!.Value);
        Assert.Equal(4, e.Canvas.currentLevelID);
        Assert.Same(e.Level, e.Canvas.currentLevel);
    }

    [Fact]
    public void The_fail_layout_replaces_the_win_layout_and_opens_the_panel()
    {
        using var e = new Ending(kills: 1, money: 1);
        // No level has been recorded here: the fail layout opens without SaveLevelInstance.
        e.Canvas.OpenFail();
        Assert.False(e.Canvas.winPanel!.ActiveSelf);
        Assert.True(e.Canvas.failPanel!.ActiveSelf);
        Assert.True(e.Canvas.opened);
        Assert.True(e.Canvas.canvas!.Enabled);
    }

    [Fact]
    public void A_win_opened_again_restarts_its_entrance_and_a_later_win_allocates_nothing()
    {
        using var e = new Ending(kills: 7, money: 300);
        e.Canvas.SaveLevelInstance();
        e.Canvas.OpenWin();
        e.Host.RunSeconds(2f);
        // Reopened just before the next button's moment: the entrance starts over, one entrance at
        // its own pace (two over the same banner would leave it at the scale of a punch cut short).
        e.Canvas.OpenWin();
        // Two seconds into the second entrance the button must still be hidden. Had the first one
        // kept running, its moment at 2.55 s would have come about 0.55 s after reopening.
        e.Host.RunSeconds(2f);
        Assert.Equal(0f, e.Canvas.nextButton!.LocalScale.X);
        e.Host.RunSeconds(2f);
        Assert.Equal(1f, e.Canvas.nextButton.LocalScale.X, 3);
        Assert.Equal("x7", e.Canvas.deathsText!.Value);
        Assert.Equal("+300", e.Canvas.coinsText!.Value);

        // The fewest of two later wins: the entrance, its counts and tweens come from what is kept.
        long fewest = long.MaxValue;
        // The two entrances above have already filled whatever is kept for reuse. Taking the
        // smaller of two measurements lets a one-time allocation in one of them pass, while a cost
        // repeated at each win would still show.
        for (int win = 0; win < 2; win++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Canvas.OpenWin();
            e.Host.RunSeconds(4f);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
