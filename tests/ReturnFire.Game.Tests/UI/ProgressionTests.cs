/*
 * Checks the in-level bar that widens as victims die and the menu bubbles that show progress
 * through chapters and levels. Both fixtures build a small scene in a real EngineHost, with a bank
 * of five levels backed by that host's own storage, and must be disposed to shut the host down.
 * Bar tests call LevelStart first, then report deaths on the level and run host time so the width
 * can catch up. Bubble tests go through At, which sets the level, stores the chapter's states and
 * redraws the menu. Expected widths, colours and icons follow from values set in the fixtures.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;
using ReturnFire.Game.UI;
using ReturnFire.Game.Victims;

using ReturnFire.Game.Tests.Levels;

namespace ReturnFire.Game.Tests.UI;

public class ProgressionTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The three state colours differ in their red channel (0.5, 1 and 0), so a bubble's state can
    /// be told from R alone.
    /// </summary>
    private static readonly Color NotDone = new(0.5f, 0.5f, 0.5f);
    private static readonly Color Current = new(1f, 0.5f, 0f);
    private static readonly Color Done = new(0f, 1f, 0f);

    /// <summary>Chapters A (three levels, the middle one not looping) and B (two levels).</summary>
    private static LevelsBank Bank(Engine.Storage.KeyValueStore store)
    {
        // Level numbers run on across chapters: a1 to a3 are 0 to 2, b1 and b2 are 3 and 4.
        // Numbers from 5 on fall in the looped phase, which skips a2.
        static LevelData L(string n, bool looped = true) => new() { name = n, isLooped = looped };
        var bank = new LevelsBank
        {
            store = store,
            chapters = new[]
            {
                new ChapterData { name = "A", environmentIcon = "town", subLevels = { L("a1"), L("a2", looped: false), L("a3") } },
                new ChapterData { name = "B", environmentIcon = "canal", subLevels = { L("b1"), L("b2") } },
            },
        };
        // Init comes after the store and the chapters are assigned, and before any test sets
        // CurrentLevelID.
        bank.Init();
        return bank;
    }

    /// <summary>
    /// A level with a given number of living victims, wired to a progress bar whose width may run
    /// from 40 to 600. The constructor does not start the level; a test must call
    /// Progress.LevelStart itself.
    /// </summary>
    private sealed class Bar : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly LevelsBank Bank;
        public readonly Kob_Level Level;
        public readonly InLevelProgressionBar Progress;
        public readonly RectTransform Fill;

        public Bar(int victims)
        {
            // In a call, C# name lookup passes over the field Bank, which cannot be invoked, and
            // finds the outer class's static method of the same name. Host is ready here because
            // field initialisers run before the constructor body.
            Bank = Bank(Host.Storage);
            Level = Host.CreateObject("Level").AddComponent(new Kob_Level());
            Level.victims = new Kob_Victim[victims];
            for (int i = 0; i < victims; i++)
                Level.victims[i] = new Kob_Victim();
            // The array and the alive list hold the same victim instances, so the level starts
            // with everyone alive.
            Level.aliveVictims.AddRange(Level.victims);
            var canvas = Host.CreateObject("Canvas").AddComponent(new Canvas());
            // The starting width of 300 lies inside the limits but equals neither, so a width of
            // 40 after LevelStart shows that the bar was really reset.
            Fill = Host.CreateObject("Fill", canvas.Transform).AddComponent(new RectTransform { SizeDelta = new Vec2(300f, 40f) });
            var text = Host.CreateObject("Number", canvas.Transform).AddComponent(new Text());
            Progress = canvas.GameObject.AddComponent(new InLevelProgressionBar { levelsBank = Bank, levelSource = new FixedLevel { CurrentLevel = Level }, levelNumberText = text, bar = Fill, barSizeDeltaLimits = new Vec2(40f, 600f) });
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_bar_grows_with_each_death_and_is_full_at_the_last()
    {
        using var b = new Bar(victims: 4);
        // Level numbers count from zero while the label counts from one, hence "3" below.
        b.Bank.CurrentLevelID = 2;
        b.Progress.LevelStart();
        Assert.Equal("3", b.Progress.levelNumberText!.Value);
        Assert.Equal(new Vec2(40f, 40f), b.Fill.SizeDelta);

        // The range of 560 is split over four victims, 140 for each death: 40 + 140 = 180, and so
        // on up to 600.
        float[] expected = { 180f, 320f, 460f, 600f };
        for (int i = 0; i < expected.Length; i++)
        {
            b.Level.VictimDied(0);
            // Half a second and one spare frame let the bar reach its new width before it is
            // measured.
            b.Host.RunSeconds(0.5f + Frame);
            Assert.Equal(expected[i], b.Fill.SizeDelta.X, 2);
            Assert.Equal(40f, b.Fill.SizeDelta.Y);
        }
        Assert.Equal(1f, b.Progress.currentPercentage);
    }

    [Fact]
    public void Deaths_in_quick_succession_never_move_the_bar_back()
    {
        using var b = new Bar(victims: 3);
        b.Progress.LevelStart();
        float last = b.Fill.SizeDelta.X;
        for (int i = 0; i < 3; i++)
        {
            b.Level.VictimDied(0);
            // Four frames are about 0.07 s, far less than the half second the other test allows
            // for settling, so each new death arrives while the bar is still moving. Checking
            // every frame catches a step backwards that the final width would hide.
            for (int f = 0; f < 4; f++)
            {
                b.Host.Step(Frame);
                Assert.True(b.Fill.SizeDelta.X >= last);
                last = b.Fill.SizeDelta.X;
            }
        }
        b.Host.RunSeconds(0.5f + Frame);
        Assert.Equal(600f, b.Fill.SizeDelta.X, 2);
    }

    [Fact]
    public void A_second_level_start_listens_twice_and_ends_on_the_same_value()
    {
        using var b = new Bar(victims: 2);
        int calls = 0;
        // This counts how often the level raises its event, not how many listeners the bar has.
        // One death must raise it once, even after two starts.
        b.Level.onVictimDead += () => calls++;
        b.Progress.LevelStart();
        b.Progress.LevelStart();
        b.Level.VictimDied(0);
        b.Host.RunSeconds(0.6f);
        // One death out of two gives half the range: 40 + 560 / 2 = 320.
        Assert.Equal(320f, b.Fill.SizeDelta.X, 2);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// A menu with four level bubbles and two chapter bubbles. Nothing is displayed for a level
    /// until At is called.
    /// </summary>
    private sealed class Bubbles : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly LevelsBank Bank;
        public readonly ProgressionUI Ui;
        /// <summary>
        /// One more than the longest chapter has levels, so at least one bubble must be hidden in
        /// each case.
        /// </summary>
        public readonly LevelBubbleUI[] Levels = new LevelBubbleUI[4];
        public readonly ChapterBubbleUI CurrentChapter, NextChapter;

        public Bubbles()
        {
            Bank = Bank(Host.Storage);
            var root = Host.CreateObject("Progression");
            // The bubbles are not handed to ProgressionUI; here only their place under its object
            // links them to it. They exist before it is added, and their order matches the order
            // of levels.
            for (int i = 0; i < Levels.Length; i++)
            {
                var go = Host.CreateObject("Bubble" + i, root.Transform);
                Levels[i] = go.AddComponent(new LevelBubbleUI
                {
                    image = go.AddComponent(new Image()),
                    notDoneStateColor = NotDone,
                    currentStateColor = Current,
                    doneStateColor = Done,
                });
            }
            // Each made-up sprite carries the requested icon name, so a test can read from
            // Sprite.Name which chapter a bubble shows. The four bytes are the single pixel.
            Func<string, Sprite?> icons = name => Sprite.FromPixels(name, 1, 1, new byte[] { 1, 2, 3, 255 });
            CurrentChapter = Host.CreateObject("Current").AddComponent(new ChapterBubbleUI { environmentImage = Host.CreateObject("Picture").AddComponent(new Image()), iconLookup = icons });
            NextChapter = Host.CreateObject("Next").AddComponent(new ChapterBubbleUI { environmentImage = Host.CreateObject("Picture").AddComponent(new Image()), iconLookup = icons });
            Ui = root.AddComponent(new ProgressionUI { levelsBank = Bank, currentChapterBubble = CurrentChapter, nextChapterBubble = NextChapter });
        }

        /// <summary>Plays up to <paramref name="levelId"/> as the loader would: the states of the chapter are stored at each load.</summary>
        public void At(int levelId)
        {
            Bank.CurrentLevelID = levelId;
            // The states must be stored after the level number changes and before the redraw, or
            // the display would work from the previous level's states.
            Bank.UpdateSubLevelsState();
            Ui.MenuUpdateDisplay();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // level number → expected bubbles: C current, D done, N not done, - hidden; then the chapters shown
    [InlineData(0, "CNN-", "town", "canal")]    // a chapter's first level
    [InlineData(1, "DCN-", "town", "canal")]    // its middle
    [InlineData(2, "DDC-", "town", "canal")]    // its last
    [InlineData(4, "DC--", "canal", "town")]    // the last chapter's last level: the next chapter wraps round
    [InlineData(5, "CN--", "town", "canal")]    // looped phase: chapter A without its non-looping level
    [InlineData(6, "DC--", "town", "canal")]
    public void Bubbles_show_each_level_s_state(int levelId, string expected, string currentIcon, string nextIcon)
    {
        using var b = new Bubbles();
        b.At(levelId);
        for (int i = 0; i < b.Levels.Length; i++)
        {
            var bubble = b.Levels[i];
            char want = expected[i];
            Assert.Equal(want != '-', bubble.GameObject.ActiveSelf);
            // A hidden bubble's colour does not matter, so only its inactive state is checked.
            if (want == '-')
                continue;
            var color = bubble.image!.Color;
            var expectedColor = want switch { 'C' => Current, 'D' => Done, _ => NotDone };
            Assert.Equal(expectedColor.R, color.R);
            Assert.Equal(expectedColor.G, color.G);
        }
        Assert.Equal(currentIcon, b.CurrentChapter.environmentImage!.Sprite!.Name);
        Assert.Equal(nextIcon, b.NextChapter.environmentImage!.Sprite!.Name);
    }

    [Fact]
    public void The_current_bubble_pulses_until_it_turns_done()
    {
        using var b = new Bubbles();
        b.At(0);
        var bubble = b.Levels[0];
        b.Host.RunSeconds(0.25f);
        // The lower bound proves that the pulse has begun, the upper one that it stays slight.
        Assert.InRange(bubble.Transform.LocalScale.X, 1.01f, 1.2f);
        Assert.Equal(1f, bubble.image!.Color.A);   // the fade waits half a second
        b.Host.RunSeconds(0.5f);
        Assert.True(bubble.image.Color.A < 1f);

        // Moving on one level turns bubble 0 from current to done. Scale and colour must be right
        // at once, before another frame runs.
        b.At(1);
        Assert.Equal(Vec3.One, bubble.Transform.LocalScale);
        Assert.Equal(Done, bubble.image.Color);
        // A further second shows that the pulse and fade were stopped, not merely reset: an
        // animation still running would change the scale or colour again.
        b.Host.RunSeconds(1f);
        Assert.Equal(Vec3.One, bubble.Transform.LocalScale);
        Assert.Equal(Done, bubble.image.Color);
    }
}
