using ReturnFire.Content.Characters;
using ReturnFire.Content.Levels;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Victims;

namespace ReturnFire.Content.Tests.Characters;

public class EnemyLooksTests
{
    /// <summary>The shipped level with a group of five, loaded with the game's enemies on <paramref name="seed"/>;
    /// each group as the looks of its members.</summary>
    private static List<List<VictimCustomization>> Groups(ulong seed)
    {
        using var host = new EngineHost(new EngineOptions { Seed = seed, Log = static _ => { } });
        return Load(host)._levelBlockers.Select(b => b.Enemies.Select(v => Assert.IsType<VictimCustomization>(v.victimCustomization)).ToList()).ToList();
    }

    private static Kob_Level Load(EngineHost host)
    {
        var library = ContentLibrary.Load();
        var bank = library.CreateLevelsBank(new EnemyFactory(new GameAssets()));
        bank.store = host.Storage;
        var levels = bank.chapters.SelectMany(c => c.subLevels).ToList();
        int number = levels.FindIndex(l => l.name == "level05");
        var loader = host.CreateObject("Loader").AddComponent(new LevelLoader { levelsBank = bank });
        loader.LoadLevel(number);
        return Assert.IsType<Kob_Level>(bank.GetCurrentSubLevel().levelInstance);
    }

    private static long BytesOver(EngineHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
            host.Step(1f / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>The fewest bytes of three windows: a steady per-frame cost shows in every window, while
    /// the one-off type loading of a path first reached on this thread (which other tests running in
    /// parallel may or may not have reached first) shows in one only.</summary>
    private static long FewestBytesOver(EngineHost host, int frames)
    {
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
            fewest = Math.Min(fewest, BytesOver(host, frames));
        return fewest;
    }

    [Fact]
    public void Standing_enemies_allocate_nothing_per_frame_whole_or_hurt()
    {
        using var host = new EngineHost(new EngineOptions { Seed = 3, Log = static _ => { } });
        var level = Load(host);
        BytesOver(host, 200);
        Assert.Equal(0, FewestBytesOver(host, 120));

        // To 40 % life with a critical hit: cracked masks, teeth out, black eyes, the stain and the wave.
        foreach (var v in level.victims)
        {
            v.life = 100;
            v.ReceiveHit(60f, critical: true, camFocus: false);
        }
        BytesOver(host, 300);
        Assert.Contains(level.victims, v => v.GetComponentsInChildren<Eye_RM>().Any(e => e.active));
        Assert.Equal(0, FewestBytesOver(host, 120));
    }

    /// <summary>What a player tells people apart by: outfit, skin tone, build, and what the head wears.</summary>
    private static string Look(VictimCustomization c)
    {
        var worn = c.maleHairs.Concat(c.femaleHairs).Concat(c.maleFaceAccessories).Concat(c.femaleFaceAccessories)
            .Concat(c.maleTopHeadAccessories).Concat(c.femaleTopHeadAccessories).Distinct().Where(g => g.ActiveSelf).Select(g => g.Name);
        return $"outfit {c.randomID}, tone {c.figure.SkinTone}, {c.figure.Height:0.000} m, belly {c.figure.Belly:0.00}, {string.Join("+", worn)}";
    }

    /// <summary>Each member draws its outfit among all of them, whatever the others of its group wear.</summary>
    [Fact]
    public void Members_of_a_group_draw_their_outfits_on_their_own_so_two_may_match()
    {
        var groups = Enumerable.Range(1, 6).SelectMany(seed => Groups((ulong)seed)).ToList();
        Assert.Contains(groups, g => g.Select(c => c.randomID).Distinct().Count() < g.Count);
    }

    [Fact]
    public void The_same_seed_gives_the_same_people_and_another_seed_others()
    {
        var first = Groups(11).SelectMany(g => g).Select(Look).ToList();
        var again = Groups(11).SelectMany(g => g).Select(Look).ToList();
        var other = Groups(12).SelectMany(g => g).Select(Look).ToList();

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        // Tone and build come from the draw too, not from the enemy's place in the level.
        Assert.True(first.Zip(other).Count(p => p.First != p.Second) > first.Count / 2, string.Join("\n", first.Zip(other)));
    }
}

public class NamedLookTests
{
    [Fact]
    public void Every_named_look_is_an_outfit_of_the_wardrobe()
    {
        Assert.Equal(EnemyLooks.OutfitCount, Enum.GetValues<EnemyLook>().Length);
    }

    [Fact]
    public void An_enemy_given_a_look_wears_that_outfit_once_written_read_and_built_and_the_others_still_draw()
    {
        var shipped = LevelFileReader.Read(Path.Combine(ContentLibrary.DefaultFolder, "levels", "level01.json"), "levels/level01.json");
        shipped.Groups[1].Enemies[0].Look = EnemyLook.PinkDress;
        shipped.Groups[1].Enemies[1].Look = EnemyLook.OrangeHoodie;
        string json = LevelFileWriter.ToJson(shipped);
        Assert.Contains("\"life\": 100, \"look\": \"PinkDress\" }", json);
        // Only an enemy that names one has the field.
        Assert.Equal(2, json.Split("\"look\"").Length - 1);
        var level = LevelFileReader.Parse("levels/level01.json", json);

        var worn = new List<int>();
        for (ulong seed = 1; seed <= 6; seed++)
        {
            using var host = new EngineHost(new EngineOptions { Seed = seed, Log = static _ => { } });
            var built = host.Instantiate<Kob_Level>(LevelTemplateBuilder.Build(level, new EnemyFactory(new GameAssets())));
            var looks = built.GetComponentsInChildren<VictimCustomization>();
            Assert.Equal(3, looks.Length);
            Assert.Equal(EnemyLooks.OutfitOf(EnemyLook.PinkDress), looks[1].randomID);
            Assert.Equal(EnemyLooks.OutfitOf(EnemyLook.OrangeHoodie), looks[2].randomID);
            Assert.All(looks[2].skins[looks[2].randomID].gameObjects, g => Assert.True(g.ActiveSelf));
            worn.Add(looks[0].randomID);
        }
        Assert.True(worn.Distinct().Count() > 1, "the enemy without a look draws its outfit");
    }
}
