/*
 * Tests how a bank turns one ever-growing level number into a chapter and a level, and how it
 * stores that number and the level states. Numbers below N, the count of all levels, walk the
 * chapters as they are; from N on, the number cycles over copies that keep just the looping
 * levels, L in count. Most tests use the Catalogue fixture, while the special cases build smaller
 * banks from its static helpers. Init has to run before the bank is queried, since it reads the
 * stored number and prepares the looping copies.
 */
using ReturnFire.Engine;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.Tests.Core;

public class LevelsBankTests
{
    /// <summary>Chapters A = [a1, a2 (not looping), a3] and B = [b1, b2]: N = 5, L = 4.</summary>
    private sealed class Catalogue : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly LevelsBank Bank;
        public readonly ChapterData A, B;

        public Catalogue()
        {
            A = Chapter("A", Level("a1"), Level("a2", looped: false), Level("a3"));
            B = Chapter("B", Level("b1"), Level("b2"));
            // The bank writes to the host's own storage, so tests can plant a number before Init
            // and read keys back afterwards.
            Bank = new LevelsBank { name = "Bank", chapters = new[] { A, B }, store = Host.Storage };
        }

        public static LevelData Level(string name, bool looped = true) => new() { name = name, isLooped = looped };

        /// <summary>
        /// The order of the arguments is the play order, which the numbering relies on.
        /// </summary>
        public static ChapterData Chapter(string name, params LevelData[] levels) => new() { name = name, subLevels = levels.ToList() };

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void First_start_maps_to_the_first_level_and_writes_the_key()
    {
        using var c = new Catalogue();
        // Shows that the key is absent beforehand, so its presence below is the work of Init.
        Assert.False(c.Host.Storage.HasKey("CurrentLevelID"));
        c.Bank.Init();
        Assert.Equal(0, c.Bank.CurrentLevelID);
        Assert.True(c.Host.Storage.HasKey("CurrentLevelID"));
        Assert.Equal("a1", c.Bank.GetCurrentSubLevel().name);
        // All five levels count here, whereas the looped count leaves out a2 and gives 4.
        Assert.Equal(5, c.Bank.GetTotalLevelsCountNoLooped());
        Assert.Equal(4, c.Bank.GetTotalLevelsCountLooped());
    }

    [Theory]
    [InlineData(0, "a1", "A")]
    [InlineData(1, "a2", "A")]
    [InlineData(2, "a3", "A")]
    [InlineData(3, "b1", "B")]
    [InlineData(4, "b2", "B")]
    [InlineData(5, "a1", "A")]   // looped phase: a2 is skipped
    [InlineData(6, "a3", "A")]
    [InlineData(7, "b1", "B")]
    [InlineData(8, "b2", "B")]
    [InlineData(9, "a1", "A")]
    [InlineData(-1, "a1", "A")]  // a negative number maps to the first level and is stored as it is
    [InlineData(-7, "a1", "A")]
    public void Level_numbers_map_to_chapters_and_levels(int number, string level, string chapter)
    {
        using var c = new Catalogue();
        c.Bank.Init();
        // Set after Init, so the number goes through the property alone: it is written to storage
        // unchanged, even when negative, and only the lookup maps it to a level.
        c.Bank.CurrentLevelID = number;
        Assert.Equal(level, c.Bank.GetCurrentSubLevel().name);
        Assert.Equal(chapter, c.Bank.GetCurrentChapter().name);
        Assert.Equal(number, c.Bank.CurrentLevelID);
        Assert.Equal(number, c.Host.Storage.GetInt("CurrentLevelID"));
    }

    /// <summary>
    /// For int.MaxValue the restored number is 5 + 2147483642 mod 4 = 5 + 2 = 7. That keeps the
    /// place in the loop, since 7 is two steps past a1 in a1, a3, b1, b2, which is b1. Negative
    /// numbers go back to 0.
    /// </summary>
    [Theory]
    [InlineData(-4, 0, "a1")]
    [InlineData(int.MinValue, 0, "a1")]
    [InlineData(1000, 1000, "b2")]                           // the looped phase past the catalogue: kept
    [InlineData(int.MaxValue - 1, int.MaxValue - 1, "a3")]  // one more win still fits
    [InlineData(int.MaxValue, 5 + (int.MaxValue - 5) % 4, "b1")]
    public void Init_brings_a_stored_number_the_game_cannot_go_on_from_back_to_a_valid_one(int stored, int restored, string level)
    {
        using var c = new Catalogue();
        // Planted before Init, because Init is what reads and repairs it.
        c.Host.Storage.SetInt("CurrentLevelID", stored);
        c.Bank.Init();
        Assert.Equal(restored, c.Bank.CurrentLevelID);
        Assert.Equal(level, c.Bank.GetCurrentSubLevel().name);
        // A win adds one. From int.MaxValue the sum would wrap to a negative number, so this
        // checks that the restored number leaves room for it.
        c.Bank.CurrentLevelID++;
        Assert.True(c.Bank.CurrentLevelID > restored);
    }

    [Fact]
    public void Init_restores_the_stored_number()
    {
        using var c = new Catalogue();
        c.Host.Storage.SetInt("CurrentLevelID", 7);
        c.Bank.Init();
        Assert.Equal("b1", c.Bank.GetCurrentSubLevel().name);
        // The ids are positions, not level numbers: chapter 1 is B, and 0 is the first level
        // inside it.
        Assert.Equal(1, c.Bank.CurrentChapterID);
        Assert.Equal(0, c.Bank.CurrentSubLevelID);   // (7 − 5) mod 4 = 2 steps over [a1, a3], [b1, b2]
    }

    [Fact]
    public void Sub_level_states_are_written_for_the_current_chapter_only()
    {
        using var c = new Catalogue();
        c.Bank.Init();
        // In the first pass number 1 is a2, at index 1 of the full chapter A.
        c.Bank.CurrentLevelID = 1;
        c.Bank.UpdateSubLevelsState();
        Assert.Equal(LevelData.LevelState.Current, c.A.subLevels[1].CurrentState);

        // (6 − 5) mod 4 = 1, so the current level is a3. The update walks the copy, where a1 comes
        // before it and becomes Done; a2 is not in the copy and is not touched.
        c.Bank.CurrentLevelID = 6;   // looping copy of A holds [a1, a3]
        c.Bank.UpdateSubLevelsState();
        Assert.Equal(LevelData.LevelState.Done, c.A.subLevels[0].CurrentState);
        Assert.Equal(LevelData.LevelState.Current, c.A.subLevels[1].CurrentState);   // a2 kept its state
        Assert.Equal(LevelData.LevelState.Current, c.A.subLevels[2].CurrentState);
        // The state is stored as a number under a key made from the level's name; Done is 2.
        Assert.Equal(2, c.Host.Storage.GetInt("LevelData_a1_CurrentState"));
        // B is not the current chapter in either update, so its levels keep their initial state.
        Assert.Equal(LevelData.LevelState.NotDone, c.B.subLevels[0].CurrentState);
    }

    /// <summary>
    /// For number 8, (8 − 5) mod 4 = 3 gives b2 in the last looping chapter, so the next chapter is
    /// A again.
    /// </summary>
    [Theory]
    [InlineData(0, "B")]
    [InlineData(4, "A")]    // last level of the last chapter: wraps to chapters[0]
    [InlineData(8, "A")]    // looped phase wraps within the looping copies
    public void Next_chapter_wraps(int number, string expected)
    {
        using var c = new Catalogue();
        c.Bank.Init();
        c.Bank.CurrentLevelID = number;
        Assert.Equal(expected, c.Bank.GetNextChapter().name);
    }

    /// <summary>
    /// The next index is (number mod 5) + 1, and reaching 5 goes back to the first level. For
    /// number 5 that gives 1, which is a2, although a2 does not loop and the current level comes
    /// from the looping copies.
    /// </summary>
    [Theory]
    [InlineData(0, "a2")]
    [InlineData(2, "b1")]
    [InlineData(4, "a1")]   // the last of the first pass: the first level of chapters[0]
    [InlineData(9, "a1")]   // (9 mod 5) + 1 = N: the first level again
    [InlineData(5, "a2")]   // looped phase, yet the next level is read from the chapters as they are
    public void Next_sub_level_reads_the_chapters(int number, string expected)
    {
        using var c = new Catalogue();
        c.Bank.Init();
        c.Bank.CurrentLevelID = number;
        Assert.Equal(expected, c.Bank.GetNextSubLevel().name);
    }

    [Fact]
    public void A_chapter_with_no_looping_level_is_left_out_of_the_looped_phase()
    {
        using var host = new EngineHost();
        var a = Catalogue.Chapter("A", Catalogue.Level("a1"));
        var x = Catalogue.Chapter("X", Catalogue.Level("x1", looped: false), Catalogue.Level("x2", looped: false));
        var b = Catalogue.Chapter("B", Catalogue.Level("b1"));
        var bank = new LevelsBank { chapters = new[] { a, x, b }, store = host.Storage };
        bank.Init();
        // X has no looping level, so an empty copy of it would leave a chapter with nothing to
        // play; the copies go straight from A to B.
        Assert.Equal(new[] { "A", "B" }, bank.loopedChapters.Select(ch => ch.name));
        bank.CurrentLevelID = 5;    // N = 4, L = 2: (5 − 4) mod 2 = 1 → b1
        Assert.Equal("b1", bank.GetCurrentSubLevel().name);
        // B is the last looping chapter, so the next one wraps to A.
        Assert.Equal("A", bank.GetNextChapter().name);
        // Index 1 is b1 in the copies a1, b1; in the full chapters it would be x1.
        Assert.Equal("b1", bank.GetSubLevel(1).name);   // walked over the looping copies
    }

    [Fact]
    public void Without_any_looping_level_the_looped_phase_cycles_over_every_level()
    {
        using var host = new EngineHost();
        var a = Catalogue.Chapter("A", Catalogue.Level("a1", looped: false), Catalogue.Level("a2", looped: false));
        var bank = new LevelsBank { chapters = new[] { a }, store = host.Storage };
        bank.Init();
        // With N = 2 and nothing that loops, the cycle falls back to both levels: (3 − 2) mod 2 =
        // 1, which is a2. A cycle length of 0 would leave the remainder undefined.
        bank.CurrentLevelID = 3;
        Assert.Equal("a2", bank.GetCurrentSubLevel().name);
    }

    [Fact]
    public void Two_levels_of_the_same_name_share_one_stored_state()
    {
        using var host = new EngineHost();
        var one = Catalogue.Level("same");
        var two = Catalogue.Level("same");
        // No bank is involved here, so the levels are given their store by hand.
        one.store = two.store = host.Storage;
        one.CurrentState = LevelData.LevelState.Done;
        // The storage key depends on the name alone, so a state written through one object is read
        // through the other. Level names must therefore be unique wherever progress has to stay
        // separate.
        Assert.Equal(LevelData.LevelState.Done, two.CurrentState);
    }
}
