/*
 * Plays the catalogue through the real program, headless and with the bot, then checks the JSON
 * report it writes. The expected numbers of levels and enemies are first counted from the content
 * folder beside the tests, so adding a level or an enemy there needs no new number here.
 */
using System.Text.Json;

namespace ReturnFire.Desktop.Tests;

/// <summary>The bot plays the whole catalogue; slow, so a class of its own that runs beside the others.</summary>
public class CampaignTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_bot_wins_all_four_chapters_killing_every_enemy(int seed)
    {
        var content = Content.ContentLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.Equal(4, content.Catalogue.Chapters.Count);
        Assert.All(content.Catalogue.Chapters, c => Assert.True(c.Levels.Count >= 6, $"{c.Name} has {c.Levels.Count} levels"));
        int levels = content.Catalogue.Chapters.Sum(c => c.Levels.Count);
        int enemies = 0;
        foreach (var chapter in content.Catalogue.Chapters)
        {
            foreach (var entry in chapter.Levels)
                enemies += content.Level(entry.File).Groups.Sum(g => g.Enemies.Count);
        }

        using var dir = new TempFolder();
        string report = dir.File("r.json");
        // All the counted levels are asked for in one run, so a bot that gets stuck shows up as
        // too few levelsWon or as a non-zero exit code.
        var (code, output) = ProgramRun.Start("--headless", "--autoplay", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seconds", "4000", "--data-dir", dir.Path, "--report", report);
        Assert.True(code == 0, output);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(levels, root.GetProperty("levelsWon").GetInt32());
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        Assert.Equal(enemies, root.GetProperty("victimsKilled").GetInt32());
        Assert.True(root.GetProperty("bulletsSent").GetInt32() >= enemies);
        // These two checks are lower bounds: with 40 enemies, 45 bullets sent and 50 caught pass,
        // while 39 sent fails.
        Assert.True(root.GetProperty("bulletsCaught").GetInt32() >= root.GetProperty("bulletsSent").GetInt32());
    }
}
