/*
 * Checks the content that ships with the game and how ContentLibrary refuses broken content. The
 * first tests load the real catalogue, turn it into a levels bank and run each level through the
 * game's loader, comparing the built level with its file. The refusal tests edit a private
 * ContentCopy, load that folder and read the ContentError. Another test makes sure that loading
 * leaves the current host alone.
 */
using ReturnFire.Content.Levels;
using ReturnFire.Content.Tests.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Splines;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;

namespace ReturnFire.Content.Tests;

public class ContentLibraryTests
{
    [Fact]
    public void The_bank_mirrors_the_catalogue_with_names_loops_and_templates()
    {
        var library = ContentLibrary.Load();
        var bank = library.CreateLevelsBank();
        Assert.Equal(library.Catalogue.Chapters.Select(c => c.Name), bank.chapters.Select(c => c.name));
        for (int c = 0; c < bank.chapters.Length; c++)
        {
            var entries = library.Catalogue.Chapters[c].Levels;
            var levels = bank.chapters[c].subLevels;
            Assert.Equal(entries.Select(e => Path.GetFileNameWithoutExtension(e.File)), levels.Select(l => l.name));
            Assert.Equal(entries.Select(e => e.Looped), levels.Select(l => l.isLooped));
            Assert.All(levels, l => Assert.NotNull(l.levelPrefab));
        }
        // Makes the loop comparison above mean something: with all levels looped on both sides, a
        // flag stuck at true would pass unnoticed.
        Assert.Contains(bank.chapters.SelectMany(c => c.subLevels), l => !l.isLooped);
    }

    /// <summary>Every shipped level, loaded by the game's own loader in catalogue order.</summary>
    public static TheoryData<int> LevelNumbers()
    {
        // Numbers run on across chapters, as LoadLevel takes them: chapters of 3 and 4 levels
        // would give 0 to 6.
        var data = new TheoryData<int>();
        int count = ContentLibrary.Load().Catalogue.Chapters.Sum(c => c.Levels.Count);
        for (int i = 0; i < count; i++)
            data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Every_shipped_level_loads_and_sets_itself_up(int number)
    {
        using var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        var factory = new PlainVictims();
        var bank = ContentLibrary.Load().CreateLevelsBank(factory);
        // The store is set before LoadLevel, so the bank works on this host's storage from the
        // first load.
        bank.store = host.Storage;
        var loader = host.CreateObject("Loader").AddComponent(new LevelLoader { levelsBank = bank });
        loader.LoadLevel(number);
        var data = bank.GetCurrentSubLevel();
        var level = Assert.IsType<Kob_Level>(data.levelInstance);
        // Finds the file behind the loaded level by name; Single would throw if two levels shared
        // one.
        var file = ContentLibrary.Load().Levels.Single(l => l.Name == data.name);

        Assert.NotNull(level.endModule);
        Assert.Equal(file.Modules.Count, level.modules.Length);
        Assert.Equal(file.Groups.Sum(g => g.Enemies.Count), level.victims.Length);
        Assert.Equal(file.Groups.Count, level._levelBlockers.Count);
        Assert.Equal(0f, level.GetLevelCompletionPercentage());
        // The smallest and the largest group both lying in 1 to 5 bounds all the groups between
        // them.
        Assert.InRange(file.Groups.Min(g => g.Enemies.Count), 1, 5);
        Assert.InRange(file.Groups.Max(g => g.Enemies.Count), 1, 5);

        // A person walks it in 20 to 60 seconds at the level's pace, fights aside.
        Assert.InRange(level.playerSpeed, 3f, 4f);
        // Length over speed is the walking time in seconds: at a speed of 3.2 the spline has to
        // measure between 64 and 192 units.
        Assert.InRange(level.spline!.Length / level.playerSpeed, 20f, 60f);

        // The groups' points come in the order the walk meets them, and none at the very start or end.
        level.StartLevel();
        // Equal to its own sorted copy means ascending; two groups at the same point would still
        // pass.
        Assert.Equal(level.blockers.OrderBy(p => p), level.blockers);
        Assert.All(level.blockers, p => Assert.InRange(p, 0.01f, 0.99f));
    }

    [Fact]
    public void Two_files_with_one_name_are_refused_because_progress_is_keyed_by_name()
    {
        using var copy = new ContentCopy();
        Directory.CreateDirectory(copy.PathOf("levels/extra"));
        File.Copy(copy.PathOf("levels/level02.json"), copy.PathOf("levels/extra/level02.json"));
        // Points the entry of level09 at the copied file, so the catalogue lists two different
        // paths whose file names are both level02. The expected message names the entry that came
        // second.
        copy.Edit("catalogue.json", text => text.Replace("\"file\": \"levels/level09.json\"", "\"file\": \"levels/extra/level02.json\""));
        var e = Assert.Throws<ContentError>(() => ContentLibrary.Load(copy.Folder));
        Assert.StartsWith("catalogue.json: chapters[1].levels[2].file: levels/extra/level02.json and levels/level02.json have the same name \"level02\"", e.Message);
    }

    [Fact]
    public void Checking_content_leaves_the_running_host_current()
    {
        // The new host is the current one when loading starts, so any host that loading makes for
        // its checks must hand that place back.
        using var game = new EngineHost();
        ContentLibrary.Load();
        Assert.Same(game, EngineHost.Current);
    }

    /// <summary>Levels are checked side by side; the problem said is still the first in the
    /// catalogue's order, whether the later one is found reading its file or checking its level.</summary>
    [Theory]
    [InlineData("levels/level05.json", false)]
    [InlineData("levels/level03.json", true)]
    public void The_first_broken_level_in_the_catalogue_s_order_is_the_one_named(string laterBroken, bool unreadable)
    {
        using var copy = new ContentCopy();
        // Moves a level's first point from z 0 to z 9. The file stays readable JSON, so the
        // problem only shows when the level itself is checked, as \"point 0\" in the message. The
        // replacement needs the file's exact spacing and line break.
        static string Stale(string text) => text.Replace("\"points\": [\n      [0, 0, 0],", "\"points\": [\n      [0, 0, 9],", StringComparison.Ordinal);
        copy.Edit("levels/level02.json", Stale);
        // The later level fails in one of two ways: cut-off JSON already breaks while its file is
        // read, possibly before level02 has been checked, while a stale point breaks in the same
        // check as level02. Either way level02 must be the one reported.
        if (unreadable)
            File.WriteAllText(copy.PathOf(laterBroken), "{ \"playerSpeed\": ");
        else
            copy.Edit(laterBroken, Stale);
        var error = Assert.Throws<ContentError>(() => ContentLibrary.Load(copy.Folder));
        Assert.Contains("level02.json", error.Message);
        Assert.Contains("point 0", error.Message);
    }
}
