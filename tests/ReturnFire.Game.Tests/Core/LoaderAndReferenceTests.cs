/*
 * Tests the order in which the level loader destroys, creates, marks and initialises levels, and
 * its way of building a level ahead of time in slices. A logging level writes down its creation
 * and its initialisation, each with whether level states had reached storage, so one list of
 * strings shows the whole sequence. Staged templates yield row by row, and the tests step the host
 * to advance them before asking for the load. Two hosts with the same seed make a prepared level
 * comparable with one loaded at once. A last test covers the shared reference through which a pool
 * is found.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Pooling;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;

namespace ReturnFire.Game.Tests.Core;

public class LoaderAndReferenceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A level root that logs when it is created and when it is initialised.</summary>
    private sealed class LoggingLevel : Level
    {
        /// <summary>
        /// Must be set in the object initialiser, because OnCreate writes to it and can run as soon
        /// as the component is added.
        /// </summary>
        public List<string> log = null!;
        public string label = "";

        protected override void OnCreate() => log.Add($"{label} created, states written: {LevelsWritten()}");

        /// <summary>
        /// Logs before calling the base, so the entry shows what storage held when initialisation
        /// began.
        /// </summary>
        public override void Init(LevelData levelData, ChapterData chapterData)
        {
            log.Add($"{label} init {levelData.name} in {chapterData.name}, states written: {LevelsWritten()}");
            base.Init(levelData, chapterData);
        }

        /// <summary>
        /// Looks for the state of level "one" whatever the label, so the entries of "two" also tell
        /// whether the state of "one" had been written.
        /// </summary>
        private bool LevelsWritten() => Host.Storage.HasKey("LevelData_one_CurrentState");
    }

    [Fact]
    public void Loading_destroys_the_last_level_creates_the_current_under_the_loader_then_marks_states_then_inits()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        // Builds its object in a single call, unlike the staged templates below. The local offset
        // of 5 along Z reveals whether parenting keeps local placement: under a loader at X 10 the
        // level must end at (10, 0, 5).
        LevelData Level(string name) => new()
        {
            name = name,
            levelPrefab = new Template(name, h =>
            {
                var go = h.CreateObject(name);
                go.Transform.LocalPosition = new Vec3(0, 0, 5);
                go.AddComponent(new LoggingLevel { log = log, label = name });
                return go;
            }),
        };
        var chapter = new ChapterData { name = "A", subLevels = { Level("one"), Level("two") } };
        var bank = new LevelsBank { chapters = new[] { chapter }, store = host.Storage };
        var loaderObject = host.CreateObject("loader");
        loaderObject.Transform.Position = new Vec3(10, 0, 0);
        var loader = loaderObject.AddComponent(new LevelLoader { levelsBank = bank });

        loader.LoadLevel();
        Assert.Equal(new[] { "one created, states written: False", "one init one in A, states written: True" }, log);
        var first = chapter.subLevels[0].levelInstance!;
        Assert.Same(loaderObject.Transform, first.Transform.Parent);
        Assert.Equal(new Vec3(10, 0, 5), first.Transform.Position);   // the template's local placement is kept

        // Moving the level number on does not load by itself; the following LoadLevel replaces
        // "one" with "two". Until the step both instances exist, which is why the child count is
        // read after it.
        loader.IncrementLevelID();
        loader.LoadLevel();
        Assert.False(first.IsDestroyed);   // removed at the end of the frame
        host.Step(Frame);
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, loaderObject.Transform.ChildCount);
        Assert.Equal(LevelData.LevelState.Done, chapter.subLevels[0].CurrentState);
        Assert.Equal(LevelData.LevelState.Current, chapter.subLevels[1].CurrentState);
    }

    /// <summary>A level of <paramref name="rows"/> rows of three objects, one row a step, placed by draws from the host's random source.</summary>
    private static LevelData StagedLevel(string name, int rows, List<string> log) => new()
    {
        name = name,
        levelPrefab = Template.Staged(name, h => Rows(h, name, rows, log)),
    };

    /// <summary>
    /// The first yield hands over the root, and each later null marks a point where building may
    /// pause. Since a row draws its position only when it is reached, a sliced build matches a
    /// build at once only if the draws come in the same order from the same seed.
    /// </summary>
    private static IEnumerable<GameObject?> Rows(EngineHost h, string name, int rows, List<string> log)
    {
        var root = h.CreateObject(name);
        root.AddComponent(new LoggingLevel { log = log, label = name });
        yield return root;
        for (int r = 0; r < rows; r++)
        {
            var row = h.CreateObject($"row {r}", root.Transform);
            row.Transform.LocalPosition = new Vec3(h.Rng.Range(-3f, 3f), 0f, r);
            h.CreateObject("a", row.Transform);
            h.CreateObject("b", row.Transform);
            yield return null;
        }
    }

    /// <summary>
    /// The fixed seed gives two catalogues the same random draws. The caller owns the returned host
    /// and must dispose it.
    /// </summary>
    private static (EngineHost Host, LevelLoader Loader, LevelsBank Bank) Catalogue(List<string> log, int rows)
    {
        var host = new EngineHost(new EngineOptions { Seed = 3 });
        var chapter = new ChapterData { name = "A", subLevels = { StagedLevel("one", rows, log), StagedLevel("two", rows, log) } };
        var bank = new LevelsBank { chapters = new[] { chapter }, store = host.Storage };
        // A frame stops at the first pause where it has built 7 objects or more. The root and two
        // rows make exactly 7; later frames build three rows, 9 objects. Of 30 rows, 28 remain
        // after the first frame and need ten more, hence 11 frames.
        var loader = host.CreateObject("loader").AddComponent(new LevelLoader { levelsBank = bank, preparedObjectsPerFrame = 7 });
        return (host, loader, bank);
    }

    /// <summary>
    /// Only X is compared, because it is the random part of a row's placement; Y is 0 and Z is the
    /// row number.
    /// </summary>
    private static string Positions(Level level) =>
        string.Join(" ", Enumerable.Range(0, level.Transform.ChildCount).Select(i => level.Transform.GetChild(i).LocalPosition.X.ToString("F4")));

    /// <summary>
    /// The reference run loads without preparing and keeps its log and row positions. The second
    /// run must yield the same log once loaded, so creation entries held back during preparation
    /// appear in the same order and with the same storage flags.
    /// </summary>
    [Fact]
    public void A_level_prepared_ahead_is_built_a_slice_a_frame_unseen_and_loading_places_it_as_a_load_at_once_would()
    {
        var atOnceLog = new List<string>();
        var (reference, referenceLoader, _) = Catalogue(atOnceLog, 30);
        string atOnce;
        using (reference)
        {
            referenceLoader.LoadLevel();
            atOnce = Positions(referenceLoader.lastLevelData!.levelInstance!);
        }

        var log = new List<string>();
        var (host, loader, bank) = Catalogue(log, 30);
        using var _ = host;
        loader.PrepareLevel();
        int frames = 0;
        while (loader.IsPreparing)
        {
            host.Step(Frame);
            frames++;
            Assert.Empty(log);   // nothing created, nothing initialised, no level under the loader
            Assert.Equal(0, loader.Transform.ChildCount);
        }
        Assert.Equal(11, frames);   // the root and two rows, then three rows a frame (7 objects a frame, a row never split)

        loader.LoadLevel();
        var level = bank.GetCurrentSubLevel().levelInstance!;
        Assert.Equal(atOnceLog, log);
        Assert.Equal(atOnce, Positions(level));
        Assert.Same(loader.Transform, level.Transform.Parent);
        Assert.Equal(30, level.Transform.ChildCount);
    }

    /// <summary>
    /// One step leaves "one" partly built when the level number moves on. The 20 further frames
    /// give the abandoned build time to show up: a single child under the loader and a preparation
    /// count of 0 prove that it does not.
    /// </summary>
    [Fact]
    public void A_preparation_for_a_level_no_longer_current_is_dropped_and_the_current_one_built_at_once()
    {
        var log = new List<string>();
        var (host, loader, bank) = Catalogue(log, 30);
        using var _ = host;
        loader.PrepareLevel();
        host.Step(Frame);
        loader.IncrementLevelID();
        Assert.False(loader.IsPreparing);   // nothing to wait for: the load builds "two" itself
        loader.LoadLevel();
        Assert.Equal(new[] { "two created, states written: False", "two init two in A, states written: True" }, log);
        Assert.Equal("two", bank.GetCurrentSubLevel().levelInstance!.Name);
        host.RunFrames(20);
        Assert.Equal(1, loader.Transform.ChildCount);
        Assert.Equal(0, host.PreparationCount);
    }

    /// <summary>
    /// The level stays current but its template object changes after one slice. Preparing again
    /// must notice the different template, and the row count tells which one was built: 4 for the
    /// new, 30 for the old.
    /// </summary>
    [Fact]
    public void Preparing_a_level_whose_template_was_replaced_since_starts_over_from_the_new_template()
    {
        var log = new List<string>();
        var (host, loader, bank) = Catalogue(log, 30);
        using var _ = host;
        loader.PrepareLevel();
        host.Step(Frame);
        var reloaded = StagedLevel("one", 4, log).levelPrefab!;
        bank.chapters[0].subLevels[0].levelPrefab = reloaded;

        loader.PrepareLevel();
        Assert.Same(reloaded, loader.Preparation!.Template);
        while (loader.IsPreparing)
            host.Step(Frame);
        loader.LoadLevel();
        Assert.Equal(4, bank.GetCurrentSubLevel().levelInstance!.Transform.ChildCount);
    }

    /// <summary>
    /// The reference is a plain shared object, so whoever holds it sees the latest pool. No step
    /// runs here: the setter has stored the pool from its own object by the time AddComponent
    /// returns, and the second setter overwrites the first.
    /// </summary>
    [Fact]
    public void A_pool_reference_written_by_a_setter_reaches_a_reader_made_later_and_the_last_writer_wins()
    {
        using var host = new EngineHost();
        var reference = new ObjectPoolRef();
        var template = new Template("thing", h => h.CreateObject("thing"));
        var first = host.CreateObject("pool A");
        var poolA = first.AddComponent(new ObjectPool { template = template, initialCapacity = 1 });
        first.AddComponent(new ObjectPoolRefSetter { objectPoolRef = reference });
        Assert.Same(poolA, reference.objectPool);

        var second = host.CreateObject("pool B");
        var poolB = second.AddComponent(new ObjectPool { template = template, initialCapacity = 1 });
        second.AddComponent(new ObjectPoolRefSetter { objectPoolRef = reference });
        Assert.Same(poolB, reference.objectPool);
    }
}
