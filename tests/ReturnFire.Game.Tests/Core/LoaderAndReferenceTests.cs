using ReturnFire.Engine;
using ReturnFire.Engine.Pooling;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.Tests.Core;

public class LoaderAndReferenceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A level root that logs when it is created and when it is initialised.</summary>
    private sealed class LoggingLevel : Level
    {
        public List<string> log = null!;
        public string label = "";

        protected override void OnCreate() => log.Add($"{label} created, states written: {LevelsWritten()}");

        public override void Init(LevelData levelData, ChapterData chapterData)
        {
            log.Add($"{label} init {levelData.name} in {chapterData.name}, states written: {LevelsWritten()}");
            base.Init(levelData, chapterData);
        }

        private bool LevelsWritten() => Host.Storage.HasKey("LevelData_one_CurrentState");
    }

    [Fact]
    public void Loading_destroys_the_last_level_creates_the_current_under_the_loader_then_marks_states_then_inits()
    {
        using var host = new EngineHost();
        var log = new List<string>();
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

        loader.IncrementLevelID();
        loader.LoadLevel();
        Assert.False(first.IsDestroyed);   // removed at the end of the frame
        host.Step(Frame);
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, loaderObject.Transform.ChildCount);
        Assert.Equal(LevelData.LevelState.Done, chapter.subLevels[0].CurrentState);
        Assert.Equal(LevelData.LevelState.Current, chapter.subLevels[1].CurrentState);
    }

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
