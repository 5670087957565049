/*
 * Checks that content files edited on disk reach a running game at the right moment. Each test
 * makes a Fixture, which copies the content to a temporary folder, starts the game on it with a
 * scripted bot and waits until the first level is in play. The test then edits files, calls
 * NoticeChanges so that the watcher and ContentReload take them in, and usually restarts the level
 * to see what is played. Reports to the user are collected in Lines. Time moves only when a test
 * steps it, both for the watcher and for the game.
 */
using System.Text.Json.Nodes;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Storage;
using ReturnFire.Game.Core;

namespace ReturnFire.Content.Tests;

public class ContentReloadTests
{
    private const float Frame = 1f / 60f;
    private const string Level = "levels/level01.json";

    /// <summary>
    /// A game playing a copy of the content cut down to two levels, its watcher polled by hand: the
    /// bot has started the first level when the fixture is made.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// A fresh name for each fixture keeps tests from touching each other's files or the
        /// shipped content.
        /// </summary>
        private readonly string folder = Path.Combine(Path.GetTempPath(), "rf-reload-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// With no settling time a change can be read on the poll after the one that saw it, and
        /// IsWhole holds back a file whose JSON has not closed yet.
        /// </summary>
        private readonly FileWatcher watcher = new() { SettleSeconds = 0, IsWhole = ContentReload.IsCompleteJson };
        /// <summary>
        /// The watcher's clock, moved on by one before each poll, so no test waits for real time.
        /// </summary>
        private double now;

        public Fixture()
        {
            // The full copy comes first, then its catalogue is overwritten with the short one;
            // both must be done before ContentLibrary.Load reads the folder. The other level files
            // stay in place for tests that list them later.
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), folder);
            WriteCatalogue("levels/level01.json", "levels/level02.json");
            Host = new EngineHost(new EngineOptions { Seed = 1, Exceptions = ExceptionPolicy.Throw, Log = static _ => { } });
            // Progress is kept in memory, so a fixture begins without saves from an earlier run
            // and leaves none.
            Host.UseStorage(KeyValueStore.InMemory());
            var content = ContentLibrary.Load(folder);
            var bot = new ScriptedInput();
            Game = GameScene.FromContent(content);
            Game.BotInput = bot;
            Game.Register(Host);
            Host.Scenes.LoadNow(0);
            Host.InputSource = bot;
            // Made only after the scene has loaded, because it takes the loader the scene
            // provides. It shares the bank with the game, so what it changes there is what the
            // game loads next.
            Reload = new ContentReload(content, Game.Assets.LevelsBank, Game.Loader!, Game.Enemies, Lines.Add, watcher);
            StepUntil(() => InPlay, "the first level to start");
        }

        public EngineHost Host { get; }
        public GameScene Game { get; }
        public ContentReload Reload { get; }
        public List<string> Lines { get; } = new();

        /// <summary>
        /// Needs both the in-game state and an open curtain, so it turns false during a restart and
        /// true again when the new level can be seen.
        /// </summary>
        public bool InPlay => ReferenceEquals(Game.Flow!.CurrentState, Game.Assets.States.inGameState) && !Game.Screens!.Curtain.IsCovering;

        /// <summary>
        /// Read from the level instance being played, not from the bank's template, so a reload
        /// that has not taken effect yet does not show here.
        /// </summary>
        public float PlayedSpeed => Game.Loader!.CurrentLevel!.playerSpeed;

        public string PathOf(string file) => Path.Combine(folder, file);

        public void WriteCatalogue(params string[] files)
        {
            var levels = new JsonArray();
            foreach (string file in files)
                levels.Add(new JsonObject { ["file"] = file });
            var catalogue = new JsonObject { ["chapters"] = new JsonArray(new JsonObject { ["name"] = "Canal Town", ["icon"] = "town", ["levels"] = levels }) };
            File.WriteAllText(PathOf("catalogue.json"), catalogue.ToJsonString());
        }

        /// <summary>
        /// Parses the file, lets the caller change the tree and writes it back. The layout changes
        /// but the result is valid JSON, so a refusal can only come from the values the caller set.
        /// </summary>
        public void EditLevel(string file, Action<JsonObject> edit)
        {
            var level = JsonNode.Parse(File.ReadAllText(PathOf(file)))!.AsObject();
            edit(level);
            File.WriteAllText(PathOf(file), level.ToJsonString());
        }

        /// <summary>Two polls a moment apart (the first sees the change, the second reads it), then the game's frame.</summary>
        public void NoticeChanges()
        {
            watcher.Poll(now += 1);
            watcher.Poll(now += 1);
            Reload.Update();
            Host.Step(Frame);
        }

        /// <summary>
        /// Waits for play to stop before waiting for it to begin. Without the first wait the second
        /// would be met at once by the old level, still in play.
        /// </summary>
        public void Restart()
        {
            Game.LevelChange!.RestartLevel();
            StepUntil(() => !InPlay, "the curtain to close");
            StepUntil(() => InPlay, "the level to start again");
        }

        public void StepUntil(Func<bool> done, string what)
        {
            // Gives up after 3600 frames, a minute of game time. The condition is tested before
            // each frame, so one that already holds costs no frame, and the assertion below turns
            // a timeout into a named failure.
            for (int i = 0; i < 60 * 60 && !done(); i++)
            {
                Reload.Update();
                Host.Step(Frame);
            }
            Assert.True(done(), "waited in vain for " + what);
        }

        private static void CopyFolder(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (string file in Directory.GetFiles(from))
                File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
            foreach (string sub in Directory.GetDirectories(from))
                CopyFolder(sub, Path.Combine(to, Path.GetFileName(sub)));
        }

        public void Dispose()
        {
            // The reloader goes before the host it serves, and the folder is deleted last, when
            // neither needs its files.
            Reload.Dispose();
            Host.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_level_file_changed_on_disk_plays_changed_from_the_next_restart_and_not_before()
    {
        using var f = new Fixture();
        float before = f.PlayedSpeed;
        f.EditLevel(Level, level => level["playerSpeed"] = 5.5);

        f.NoticeChanges();
        Assert.Equal(["reloaded levels/level01.json: it plays from the next restart"], f.Lines);
        // Half a second of play in which the running level must keep its old speed although the
        // reload has been reported.
        f.Host.RunFrames(30);
        Assert.Equal(before, f.PlayedSpeed);

        f.Restart();
        Assert.Equal(5.5f, f.PlayedSpeed);
    }

    [Fact]
    public void A_level_reloaded_while_its_restart_is_being_built_is_built_again_from_the_new_file()
    {
        using var f = new Fixture();
        var level = f.Game.Assets.LevelsBank.chapters[0].subLevels[0];
        f.Game.LevelChange!.RestartLevel();
        // One frame is enough for the loader to begin preparing the restart. The template it
        // starts from is kept, to show later that preparation moved to another one.
        f.Host.Step(Frame);
        var stale = f.Game.Loader!.Preparation!.Template;
        f.EditLevel(Level, l => l["playerSpeed"] = 2.5);

        f.NoticeChanges();
        // The bank must hold a new template, and the preparation under way must have switched to
        // that same one; otherwise the restart would finish with the old speed.
        Assert.NotSame(stale, level.levelPrefab);
        Assert.Same(level.levelPrefab, f.Game.Loader.Preparation!.Template);
        f.StepUntil(() => !f.InPlay, "the curtain to close");
        f.StepUntil(() => f.InPlay, "the level to start again");
        Assert.Equal(2.5f, f.PlayedSpeed);
    }

    [Fact]
    public void A_frame_without_changes_allocates_nothing()
    {
        using var f = new Fixture();
        // A first round gets one-time work out of the way, so that the loop measures only the
        // steady state.
        f.NoticeChanges();
        // Counts this thread's allocations alone, so work on other threads cannot disturb the
        // result. The loop calls Update without polling the watcher or stepping the game.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            f.Reload.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Trailing commas and comments are accepted and do not make a file incomplete. Text cut inside
    /// an array or a string is not whole, and neither is an empty or blank file.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": [1, 2]}", true)]
    [InlineData("{\"a\": [1, 2,],} // a note", true)]
    [InlineData("  [ ]  ", true)]
    [InlineData("{\"a\": [1, 2", false)]
    [InlineData("{\"a\": \"cut", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void A_content_file_reads_whole_only_once_its_document_closes(string text, bool whole) =>
        Assert.Equal(whole, ContentReload.IsCompleteJson(System.Text.Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void A_level_file_that_no_longer_checks_keeps_the_level_as_it_was_and_says_why()
    {
        using var f = new Fixture();
        var template = f.Game.Assets.LevelsBank.chapters[0].subLevels[0].levelPrefab;
        float before = f.PlayedSpeed;
        // Pairs a valid new speed with an offset that cannot be read. The old speed after the
        // restart then proves that the file is refused as a whole, with no part of it applied.
        f.EditLevel(Level, level =>
        {
            level["playerSpeed"] = 5.5;
            level["groups"]![0]!["enemies"]![0]!["offset"] = "beside the door";
        });

        f.NoticeChanges();
        string line = Assert.Single(f.Lines);
        Assert.StartsWith("levels/level01.json: groups[0].enemies[0].offset: ", line);
        Assert.EndsWith(": kept the level as it was", line);

        f.Restart();
        Assert.Equal(before, f.PlayedSpeed);
        // The very same template object is still in the bank, so nothing was rebuilt from the
        // refused file.
        Assert.Same(template, f.Game.Assets.LevelsBank.chapters[0].subLevels[0].levelPrefab);
    }

    [Fact]
    public void A_level_file_deleted_keeps_the_level_and_plays_again_once_it_is_back()
    {
        using var f = new Fixture();
        string saved = File.ReadAllText(f.PathOf(Level));
        File.Delete(f.PathOf(Level));
        f.NoticeChanges();
        Assert.Equal(["levels/level01.json: does not exist: kept the level as it was"], f.Lines);

        // Relies on the shipped file giving a speed of 3.2 in exactly this spelling. The new value
        // shows that the returned file was read, rather than the kept level played on.
        File.WriteAllText(f.PathOf(Level), saved.Replace("\"playerSpeed\": 3.2", "\"playerSpeed\": 4"));
        f.NoticeChanges();
        f.Restart();
        Assert.Equal(4f, f.PlayedSpeed);
        Assert.Equal("reloaded levels/level01.json: it plays from the next restart", f.Lines[^1]);
    }

    [Fact]
    public void A_changed_catalogue_takes_over_at_the_next_level_load_and_a_broken_one_is_kept_out()
    {
        using var f = new Fixture();
        var bank = f.Game.Assets.LevelsBank;
        // level01 stays first in both catalogues, so the restart below should bring back a level
        // of the same name while the entry after it changes.
        string playing = f.Game.Loader!.CurrentLevel!.GameObject.Name;

        f.WriteCatalogue("levels/level01.json", "levels/level03.json");
        f.NoticeChanges();
        Assert.Equal(["reloaded catalogue.json: 1 chapter, 2 levels; it plays from the next level start"], f.Lines);
        // The level in play and the catalogue around it stay as they were until the next load.
        Assert.Equal("level02", bank.chapters[0].subLevels[1].name);
        // The loader's last level is still the bank's current entry, so the waiting catalogue has
        // not replaced the objects the game is using.
        Assert.Same(bank.GetCurrentSubLevel(), f.Game.Loader.lastLevelData);

        f.Restart();
        Assert.Equal(playing, f.Game.Loader.CurrentLevel!.GameObject.Name);
        Assert.Equal("level03", bank.chapters[0].subLevels[1].name);

        f.WriteCatalogue("levels/level01.json", "levels/missing.json");
        f.NoticeChanges();
        Assert.Equal("catalogue.json: chapters[0].levels[1].file: names a missing file: levels/missing.json: kept the catalogue as it was", f.Lines[^1]);
        // A restart is the moment a waiting catalogue takes over, so checking after it shows that
        // the refused one was not merely put off.
        f.Restart();
        Assert.Equal("level03", bank.chapters[0].subLevels[1].name);
    }
}
