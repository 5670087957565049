/*
 * Builds levels from nothing through edits alone and proves them playable by letting a bot play
 * them in the real game program. MakeLevel supplies a small complete course. One test plays it
 * both from a saved content folder and through BotProof, and expects equal results. The others
 * check that a level the game refuses, or a game that cannot start, comes back as a failed verdict
 * to await and not as an exception.
 */
using System.Numerics;
using ReturnFire.Content.Levels;

namespace ReturnFire.Editor.Tests.Document;

public class NewLevelTests
{
    /// <summary>
    /// Runs the game's assembly through the dotnet command, so that command must be available and
    /// the assembly must lie in the tests' output folder.
    /// </summary>
    internal static GameProgram Game => new("dotnet", Path.Combine(AppContext.BaseDirectory, "ReturnFire.Desktop.dll"));

    /// <summary>A short course made from nothing by edits alone: modules appended, two groups, a barrel by the second, a prop.</summary>
    internal static LevelDocument MakeLevel(string path, string? contentFolder)
    {
        var doc = LevelDocument.CreateEmpty(path, contentFolder);
        foreach (var kind in new[] { ModuleKind.Straight, ModuleKind.Straight, ModuleKind.TurnLeft, ModuleKind.Straight, ModuleKind.Straight })
            doc.Apply(LevelEdits.AppendModule(kind));
        // With End kept last, the course has six modules, 0 to 5. AddGroup takes a module, while
        // AddEnemy takes the group's index in order of adding: group 0 stands on module 1 with one
        // enemy, group 1 on module 3 with two.
        doc.Apply(LevelEdits.AddGroup(1, new Vector3(0f, 0f, 2f)));
        doc.Apply(LevelEdits.AddEnemy(0, new Vector3(-1.6f, 0f, 6f)));
        doc.Apply(LevelEdits.AddGroup(3, new Vector3(0f, 0f, 3f)));
        doc.Apply(LevelEdits.AddEnemy(1, new Vector3(-1.7f, 0f, 6f), WeaponKind.Pistol, 100, EnemyLook.GreySuit));
        doc.Apply(LevelEdits.AddEnemy(1, new Vector3(1.8f, 0f, 7f), WeaponKind.RocketLauncher, 150));
        doc.Apply(LevelEdits.AddBarrel(3, new Vector3(1.7f, 0f, 11f), 0f));
        doc.Apply(LevelEdits.AddProp(0, new Vector3(-2.6f, 0.12f, 3f), 90f, "Crate"));
        return doc;
    }

    [Fact]
    public void A_new_level_is_one_End_module_and_passes_the_check_once_modules_and_groups_are_added()
    {
        var empty = LevelDocument.CreateEmpty(Path.Combine(Path.GetTempPath(), "rf-new-" + Guid.NewGuid().ToString("N") + ".json"), null);
        Assert.Equal(new[] { ModuleKind.End }, empty.Level.Modules.Select(m => m.Kind));
        // One module is not yet a course: the reader's own rule says so, as `levels check` would.
        Assert.Contains(empty.Problems, p => !p.IsWarning && p.Line.EndsWith(": modules: needs at least 2 entries", StringComparison.Ordinal));

        using var content = new TempContent(levels: false);
        var doc = MakeLevel(content.PathOf("levels/made.json"), content.Folder);
        // Empty rather than free of errors: the made level must not raise a warning either, so the
        // barrel has to stand near something.
        Assert.Empty(doc.Problems);
    }

    [Fact]
    public async Task The_bot_wins_a_level_made_from_nothing_saved_under_its_own_content_folder()
    {
        using var content = new TempContent(levels: false);
        var doc = MakeLevel(content.PathOf("levels/made.json"), content.Folder);
        Assert.True(doc.Save().Saved);
        // The catalogue is written with the made level as its single entry, so the game and the
        // check both find it by its file name.
        File.WriteAllText(content.PathOf("catalogue.json"), """
            {
              "chapters": [
                { "name": "Made", "icon": "town", "levels": [ { "file": "levels/made.json", "looped": true } ] }
              ]
            }
            """);
        var check = new StringWriter();
        var checkErrors = new StringWriter();
        Assert.True(LevelTools.Check(content.Folder, check, checkErrors) == 0, checkErrors.ToString());
        // Only warnings about level files count here; others about the content folder are let
        // through.
        Assert.DoesNotContain("warning: levels/", check.ToString());

        string work = content.PathOf("run");
        Directory.CreateDirectory(work);
        var saved = await BotRun.PlayAsync(Game, 1, 1, BotProof.DefaultBoundSeconds, content.Folder, work, "saved", CancellationToken.None);
        Assert.True(saved.Won, saved.Problem);

        // The proof is given the document itself, not the folder. It is disposed at the end of the
        // test, after its verdict has been awaited.
        using var proof = BotProof.Start(doc, Game);
        var verdict = await proof.Verdict;
        Assert.True(verdict.Won, verdict.Failure);
        // All enemies of MakeLevel: one in the first group and two in the second.
        Assert.Equal(3, verdict.Kills);
        Assert.True(verdict.GameSeconds > 0);
        Assert.True(verdict.Money > 0);
        // The same level, seed and rules: the proof plays what the saved folder plays.
        Assert.Equal((saved.GameSeconds, saved.Kills, saved.Money), (verdict.GameSeconds, verdict.Kills, verdict.Money));
    }

    [Fact]
    public async Task A_proof_of_a_level_the_game_refuses_says_why_in_words()
    {
        using var content = new TempContent(levels: false);
        var doc = LevelDocument.CreateEmpty(content.PathOf("levels/bare.json"), content.Folder);
        // Straight and End meet the minimum of two modules, so the missing group of enemies is
        // what the game has left to complain about.
        doc.Apply(LevelEdits.AppendModule(ModuleKind.Straight));

        using var proof = BotProof.Start(doc, Game);
        var verdict = await proof.Verdict;

        Assert.False(verdict.Won);
        Assert.Contains("a level needs at least one group of enemies", verdict.Failure);
        Assert.StartsWith("not won: ", verdict.Summary);
    }

    [Fact]
    public async Task A_proof_whose_game_cannot_start_says_so_instead_of_throwing()
    {
        using var content = new TempContent(levels: false);
        var doc = MakeLevel(content.PathOf("levels/made.json"), content.Folder);

        // The program path lies inside the temporary folder and names nothing there, so the start
        // fails on any machine. Start must still return a proof whose verdict carries the reason.
        using var proof = BotProof.Start(doc, new GameProgram(content.PathOf("no-such-game"), null));
        var verdict = await proof.Verdict;

        Assert.False(verdict.Won);
        Assert.StartsWith("the game could not be started: ", verdict.Failure);
    }
}
