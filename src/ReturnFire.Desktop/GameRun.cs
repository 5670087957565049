using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using ReturnFire.Content;
using ReturnFire.Content.Levels;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Audio;
using ReturnFire.Engine.Haptics;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Storage;
using ReturnFire.Game.Core;

namespace ReturnFire.Desktop;

/// <summary>One run of the program: the host, the scene, the loop (headless or in a window) and the report.</summary>
public sealed class GameRun
{
    public const float HeadlessFrameSeconds = 1f / 60f;

    private readonly RunOptions options;
    private readonly RunReport report = new();

    // The real frame time the host is running now: what a recording writes for the frame.
    private float frameSeconds = HeadlessFrameSeconds;

    public GameRun(RunOptions options) => this.options = options;

    /// <summary>The words the program was started with, for the log.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = Array.Empty<string>();

    // Set by the play counters when the run has won as many levels as it was asked to.
    private bool levelsReached;

    // The first frame whose digest differs from the recording's, or 0 while none has.
    private long divergedAt;

    private readonly record struct RunStart(ulong Seed, bool Autoplay, int? Level, bool Debug);

    public int Run()
    {
        if (!TryCheckDisplayAndDemo(out var demo, out int refusedStart))
            return refusedStart;
        StartTimeline.Mark("display checked");

        // A second game on the same folder would tear the event log and overwrite the save: the
        // folder is claimed before anything in it is read. A replay touches neither.
        FolderLock? dataLock = null;
        if (options.Replay is null && !TryLockDataFolder(out dataLock, out int refused))
            return refused;
        using var releaseDataLock = dataLock;
        using var log = StartLog();
        StartTimeline.Mark("data folder and log");

        // The window opens, and its fonts load, while other threads synthesise the sounds, read and
        // check the content and warm up the physics: none needs another, and the window and the
        // content take about a fifth of a second each. Nothing in the window's opening makes
        // physics bodies, whose numbering the checks and the warm-up advance.
        bool heldOff = StartWithoutCollections.Begin();
        if (demo is null)
            _ = ReturnFire.Content.Audio.GameSounds.PrepareAsync();
        var contentRead = demo is null ? Task.Run(() => ReadContentAndWarmUpPhysics(options.Content)) : null;
        using var window = options.Headless ? null : new WindowApp(options) { ContentFolder = ContentFolderOf(options) };
        bool windowOpened = window is null || window.Open(line => WriteLogLine(log, line));
        var content = contentRead?.GetAwaiter().GetResult();
        heldOff &= StartWithoutCollections.End();
        if (contentRead is not null && content is null)
            return 1;
        StartTimeline.Mark(heldOff ? "content waited for (the collector held off until here)" : "content waited for");
        if (!windowOpened)
            return 1;
        if (!TryOpenReplay(content, out var replay, out var replayReader))
            return 1;
        using var closeReplay = replayReader;
        var start = StartOf(replay);

        if (contentRead is null)
            PhysicsWarmUp.Run();
        using var host = new EngineHost(new EngineOptions
        {
            Seed = start.Seed,
            Exceptions = ExceptionPolicy.LogAndContinue,
            // Warnings and exceptions are kept and said; the running detail is only kept. A replay
            // is a developer's look at a run: all its lines are for the terminal.
            Log = log is null ? null : line => WriteLogLine(log, line),
            Trace = log is null ? null : log.Write,
        });
        if (!TryConnectStore(host, replay, out var store))
            return 1;
        using var closeSpeakers = ConnectSpeakers(host);
        StartTimeline.Mark("host, save and speakers");
        var counters = host.GetSystem<PlayCounters>();
        StopAtLevelsTarget(counters);

        var bot = start.Autoplay ? new ScriptedInput() : null;
        var game = BuildScene(host, demo, content, bot, start, counters);
        StartTimeline.Mark("game scene");
        if (game is not null)
            LogLevelStartsAndEnds(host, game);
        using var reload = game is null ? null : WatchContent(host, game, content!);
        Replays.ReplayInput? replayInput = replay is null ? null : new Replays.ReplayInput(replayReader!, replay.Frames, bot, host.GetSystem<DeviceWindow>());
        IInputSource? gameInput = replayInput ?? (IInputSource?)bot;
        if (options.Headless)
            host.InputSource = gameInput;

        if (!TryOpenRecorder(start, store, content, out var recorder))
            return 1;
        using var closeRecorder = recorder;
        using var reports = log is null || game is null ? null : new ProblemReports(HeaderOf(start, store, content), options.DataDir ?? KeyValueStore.DefaultDataFolder(), log, store);
        if (recorder is not null || replay is not null || reports is not null)
            DigestEveryFrame(host, game, counters, recorder, reports, replayInput);
        FaultAtFrameTestHook.AttachIfAsked(host);

        var wall = Stopwatch.StartNew();
        int exit = Play(host, game, window, replayInput, gameInput, reports);
        // The speakers close before the host: nothing may play on them after this.
        host.GetSystem<AudioSystem>().Device = new SilentAudioDevice();
        FillReport(host, counters, wall);
        return Finish(host, counters, store, recorder, replay, replayInput, exit);
    }

    /// <summary>Starts the log in the data folder with what the run is: none for a replay, which
    /// leaves the player's folder alone. A log that cannot be kept is said once; the run goes on.</summary>
    private RunLog? StartLog()
    {
        if (options.Replay is not null)
            return null;
        var log = RunLog.Start(options.DataDir ?? KeyValueStore.DefaultDataFolder());
        if (log.Failure is string failure)
            Console.Error.WriteLine($"warning: no log is kept: {log.Path} {failure}");
        log.Write($"{GameVersion.Text}, started {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
        log.Write($"options: {(Arguments.Count == 0 ? "(none)" : string.Join(" ", Arguments))}");
        if (options.Headless)
            log.Write("renderer: none (headless)");
        log.KeepUnhandledExceptions();
        return log;
    }

    /// <summary>Writes each level's start and how it ended to the log.</summary>
    private static void LogLevelStartsAndEnds(EngineHost host, GameScene game)
    {
        var states = game.Assets.States;
        var bank = game.Assets.LevelsBank;
        int playing = 0;
        game.Flow!.onStateChanged += (_, to) =>
        {
            if (to == states.inGameState)
            {
                playing = bank.CurrentLevelID + 1;
                host.TraceLine($"level {playing} started");
            }
            else if (to == states.winState)
                host.TraceLine($"level {playing} won");
            else if (to == states.failState)
                host.TraceLine($"level {playing} lost");
        };
    }

    /// <summary>With <c>--watch</c>: reloads the content when its files change, between frames, and
    /// says each reload (and what was watched) in one line.</summary>
    private ContentReload? WatchContent(EngineHost host, GameScene game, ContentLibrary content)
    {
        if (!options.Watch)
            return null;
        var reload = new ContentReload(content, game.Assets.LevelsBank, game.Loader!, game.Enemies, host.LogLine);
        host.FrameEnded += reload.Update;
        int levels = reload.WatchedFiles.Count - 1;
        host.LogLine($"watching {content.Folder}: {CatalogueFile.FileName} and {levels} level file{(levels == 1 ? "" : "s")}; a changed level plays from its next start");
        return reload;
    }

    /// <summary>Checks what the run needs before anything starts: a display for a window, and the
    /// demo asked for, if any.</summary>
    private bool TryCheckDisplayAndDemo(out Demos.IDemo? demo, out int exitCode)
    {
        demo = null;
        exitCode = 0;
        if (!options.Headless && WindowApp.DisplayProblem() is string noDisplay)
        {
            Console.Error.WriteLine($"No display found ({noDisplay}): run with --headless, or under a display server such as xvfb-run.");
            exitCode = 1;
            return false;
        }
        if (options.Headless && options.Screenshot is not null)
            Console.Error.WriteLine("--screenshot is ignored with --headless: there is no window to capture.");
        // A window's frames are timed as they come: compile the game's code before the game needs it.
        if (!options.Headless)
            JitWarmup.Start(typeof(GameRun).Assembly);
        if (options.Demo is null)
            return true;
        demo = Demos.DemoRegistry.Find(options.Demo);
        if (demo is not null)
            return true;
        Console.Error.WriteLine($"error: unknown demo {options.Demo}; known: {string.Join(", ", Demos.DemoRegistry.All.Select(d => d.Name))}");
        exitCode = 2;
        return false;
    }

    /// <summary>Warnings and exceptions are kept in the log and said on the terminal.</summary>
    private static void WriteLogLine(RunLog? log, string line)
    {
        log?.Write(line);
        Console.Error.WriteLine(line);
    }

    /// <summary>The content read and checked, or null when it is broken (said in one line), and
    /// then the physics warmed up. The content is read before the game's host exists: checking
    /// builds levels in hosts of its own.</summary>
    /// <remarks>The solver's first contacts compile a good deal of code; a scene of its own pays for
    /// that before the game's host is made, after the checks, windowed or not alike: the solver
    /// numbers its bodies from one count for the whole process, and a replay in the other mode must
    /// find the same numbers.</remarks>
    private static ContentLibrary? ReadContentAndWarmUpPhysics(string? folder)
    {
        ContentLibrary content;
        StartTimeline.Mark("reading the content");
        try
        {
            content = ContentLibrary.Load(folder);
        }
        catch (ContentError e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return null;
        }
        PhysicsWarmUp.Run();
        StartTimeline.Mark("content read and checked, physics warmed up");
        return content;
    }

    /// <summary>The folder the content is read from, as <see cref="ContentLibrary.Load"/> takes it.</summary>
    private static string ContentFolderOf(RunOptions options) => Path.GetFullPath(options.Content ?? ContentLibrary.DefaultFolder);

    private bool TryOpenReplay(ContentLibrary? content, out Replays.RecordingSummary? replay, out Replays.RecordingReader? replayReader)
    {
        replay = null;
        replayReader = null;
        if (options.Replay is null)
            return true;
        try
        {
            // Checked through before anything plays, then read again frame by frame as it plays.
            replay = Replays.RecordingReader.Check(options.Replay);
            replayReader = Replays.RecordingReader.Open(options.Replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Replays.BrokenRecordingException or ArgumentException or NotSupportedException)
        {
            string why = e is Replays.BrokenRecordingException ? e.Message : $"cannot be read ({e.Message})";
            Console.Error.WriteLine($"error: {options.Replay} {why}");
            return false;
        }
        if (replay.Counters is null)
            Console.Error.WriteLine($"note: {options.Replay} has no closing record (the recorded run did not end cleanly): replaying its {replay.Frames} frames without the final counters to compare.");
        if (replay.Header.ContentDigest != Replays.RunRecording.ContentDigest(content!.Folder))
            Console.Error.WriteLine($"note: {options.Replay} was recorded with other content (levels, catalogue or settings differ): the replay may diverge.");
        return true;
    }

    /// <summary>A replay starts as its recording did; any other run as the options say.</summary>
    private RunStart StartOf(Replays.RecordingSummary? replay) => new(
        replay?.Header.Seed ?? options.Seed,
        replay?.Header.Autoplay ?? options.Autoplay,
        replay is null ? options.Level : replay.Header.Level > 0 ? replay.Header.Level : null,
        // The debug keys change what a recorded key press does: a replay follows its recording.
        replay?.Header.Debug ?? options.Debug);

    /// <summary>Gives the host its save and the mediation its advert fill and event log.</summary>
    private bool TryConnectStore(EngineHost host, Replays.RecordingSummary? replay, [NotNullWhen(true)] out KeyValueStore? store)
    {
        var mediation = host.GetSystem<MediationSystem>();
        // A replay shows the adverts its recording showed.
        mediation.Fill = replay?.Header.Ads ?? options.Ads;
        if (replay is not null)
        {
            // A replay starts from the recorded save and leaves the player's own untouched.
            try
            {
                store = replay.Header.Save.Length == 0 ? KeyValueStore.InMemory() : KeyValueStore.InMemory(replay.Header.Save);
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine($"error: {options.Replay} is broken: its save snapshot {e.Message}");
                store = null;
                return false;
            }
        }
        else
        {
            string dataDir = options.DataDir ?? KeyValueStore.DefaultDataFolder();
            store = KeyValueStore.Open(Path.Combine(dataDir, KeyValueStore.DefaultFileName), host.LogLine);
            if (options.ResetProgress)
                store.DeleteAll();
            // A replay, like the save, leaves the player's event log alone.
            mediation.UseEventLog(dataDir);
        }
        host.UseStorage(store);
        return true;
    }

    /// <summary>Headless runs open no device: they stay on the audio system's silent one. The device
    /// is set before the scene is built, so the game's sounds load straight onto it. Returns what
    /// closes the device, if one opened.</summary>
    private IDisposable? ConnectSpeakers(EngineHost host)
    {
        var speakers = options.Headless ? null : Audio.RaylibAudioDevice.Open(host.LogLine);
        if (speakers is not null)
            host.GetSystem<AudioSystem>().Device = speakers;
        host.TraceLine($"audio device: {(speakers is null ? "none (headless)" : speakers is SilentAudioDevice ? "none found, silent" : "the system's default output")}");
        return speakers as IDisposable;
    }

    private void StopAtLevelsTarget(PlayCounters counters)
    {
        int levelsTarget = options.Levels ?? int.MaxValue;
        counters.LevelWon += won => levelsReached |= won >= levelsTarget;
    }

    /// <summary>Loads the demo, or the game at its start level; returns the game, or null for a demo.</summary>
    private GameScene? BuildScene(EngineHost host, Demos.IDemo? demo, ContentLibrary? content, ScriptedInput? bot, RunStart start, PlayCounters counters)
    {
        if (demo is not null)
        {
            host.Scenes.Register(demo.Name, demo.Build);
            host.Scenes.LoadNow(0);
            report.MeasuringAllocations = true;
            return null;
        }
        var game = GameScene.FromContent(content!);
        game.BotInput = bot;
        game.DebugKeysEnabled = start.Debug;
        game.Register(host);
        host.Scenes.LoadNow(0);
        if (start.Level is int level)
            game.Assets.LevelsBank.CurrentLevelID = level - 1;
        // Allocation is measured once the first level is up: building it is a one-off.
        game.Loader!.onLevelLoaded += _ => report.MeasuringAllocations = true;
        TrackLevelChanges(host, game, counters);
        return game;
    }

    private bool TryOpenRecorder(RunStart start, KeyValueStore store, ContentLibrary? content, out Replays.RunRecorder? recorder)
    {
        recorder = null;
        if (options.Record is null)
            return true;
        var header = HeaderOf(start, store, content);
        try
        {
            recorder = new Replays.RunRecorder(options.Record, header);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"error: could not write the recording {options.Record}: {e.Message}");
            return false;
        }
    }

    /// <summary>What a recording of this run starts with: a replay starts from it as this run did.</summary>
    private Replays.RecordingHeader HeaderOf(RunStart start, KeyValueStore store, ContentLibrary? content) =>
        new()
        {
            Seed = start.Seed,
            Level = start.Level ?? 0,
            Autoplay = start.Autoplay,
            Headless = options.Headless,
            Ads = options.Ads,
            Debug = start.Debug,
            Save = store.Snapshot(),
            ContentDigest = Replays.RunRecording.ContentDigest(content!.Folder),
        };

    /// <summary>At the end of every frame, writes the frame to the recording, or compares its digest
    /// with the replayed one and keeps the first frame that differs.</summary>
    private void DigestEveryFrame(EngineHost host, GameScene? game, PlayCounters counters, Replays.RunRecorder? recorder, ProblemReports? reports, Replays.ReplayInput? replayInput)
    {
        var window = host.GetSystem<DeviceWindow>();
        host.FrameEnded += () =>
        {
            uint sum = Replays.RunChecksum.Of(host, game, counters);
            if (recorder is not null || reports is not null)
            {
                var input = host.Input.Capture();
                recorder?.WriteFrame(frameSeconds, input, host.Screen.WindowWidth, host.Screen.WindowHeight, window.HasFocus, sum);
                reports?.WriteFrame(frameSeconds, input, host.Screen.WindowWidth, host.Screen.WindowHeight, window.HasFocus, sum);
                // After the frame is kept: the report's recording ends on the frame that threw.
                reports?.OnExceptionsCounted(host.ExceptionCount);
            }
            else if (divergedAt == 0 && replayInput!.Played == host.Time.FrameCount + 1 && replayInput.PlayedChecksum != sum)
            {
                divergedAt = host.Time.FrameCount + 1;
            }
        };
    }

    private bool Done(EngineHost host, Replays.ReplayInput? replayInput) =>
        replayInput is not null ? replayInput.Finished :
        levelsReached
        || host.GetSystem<DeviceWindow>().QuitRequested
        || (options.Frames is long f && host.Time.FrameCount >= f)
        || (options.Seconds is double s && host.Time.UnscaledTime + 1e-9 >= s);

    /// <summary>Runs the loop, headless or in a window, until the run is done; returns the window's exit code.</summary>
    private int Play(EngineHost host, GameScene? game, WindowApp? window, Replays.ReplayInput? replayInput, IInputSource? gameInput, ProblemReports? reports)
    {
        Func<bool> done = () => Done(host, replayInput);
        if (window is null)
        {
            RunHeadless(host, done, replayInput);
            return 0;
        }
        window.FrameSeconds = measured => frameSeconds = replayInput?.NextFrameSeconds ?? measured;
        window.ReportKeyPressed = reports is null ? null : () => reports.Write("asked for with F9");
        if (game is not null)
            window.Overlays.Add(new Rendering.GameDebugOverlay(game, () => window.DebugVisible));
        host.InputSource = gameInput;
        return window.Run(host, report, done);
    }

    private void FillReport(EngineHost host, PlayCounters counters, Stopwatch wall)
    {
        report.Frames = host.Time.FrameCount;
        report.GameSeconds = host.Time.UnscaledTime;
        report.RealSeconds = wall.Elapsed.TotalSeconds;
        report.Exceptions = host.ExceptionCount;
        report.LevelsStarted = counters.levelsStarted;
        report.LevelsWon = counters.levelsWon;
        report.BulletsCaught = counters.bulletsCaught;
        report.BulletsSent = counters.bulletsSent;
        report.VictimsKilled = counters.victimsKilled;
        report.MoneyEarned = counters.moneyEarned;
        report.ComboBest = counters.comboBest;
        report.CoinsLanded = counters.coinsLanded;
        report.HapticImpulses = host.GetSystem<HapticsSystem>().ImpulseCount;
    }

    /// <summary>Closes the recording, compares a replay's outcome, writes the report and the save,
    /// and turns what failed into the exit code.</summary>
    private int Finish(EngineHost host, PlayCounters counters, KeyValueStore store, Replays.RunRecorder? recorder, Replays.RecordingSummary? replay, Replays.ReplayInput? replayInput, int exit)
    {
        var ended = new Replays.RunCounters(counters.levelsStarted, counters.levelsWon, counters.victimsKilled, counters.bulletsCaught, counters.bulletsSent, counters.moneyEarned, counters.comboBest);
        if (recorder is not null)
        {
            try
            {
                recorder.Finish(ended);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"error: could not write the recording {options.Record}: {e.Message}");
                exit = 1;
            }
        }
        if (replayInput?.Fault is string fault)
        {
            Console.Error.WriteLine($"error: {options.Replay} {fault}");
            exit = 1;
        }
        else if (replay is not null && exit == 0 && !ReportReplay(replay, ended, host.Time.FrameCount, divergedAt))
            exit = 4;
        if (options.Report is not null && !WriteReport(options.Report))
            exit = 1;
        if (!SaveStored(store))
            exit = 1;
        if (exit == 0 && host.ExceptionCount > 0)
            exit = 3;
        return exit;
    }

    /// <summary>Exit code of a run whose data folder another running game holds.</summary>
    public const int DataFolderInUseExitCode = 5;

    /// <summary>Claims the data folder; false, with the exit code, when another game holds it or it
    /// is no folder. A folder that cannot be locked at all (read-only) is played on, with a warning.</summary>
    private bool TryLockDataFolder(out FolderLock? dataLock, out int exitCode)
    {
        dataLock = null;
        exitCode = 1;
        string dataDir = options.DataDir ?? KeyValueStore.DefaultDataFolder();
        if (FileKinds.Of(dataDir) is not (FileKind.Missing or FileKind.Folder) and var kind)
        {
            // Nothing of the run could be stored: better said before it starts than after it ends.
            Console.Error.WriteLine($"error: the data folder {dataDir} {FileKinds.DescribeNotFolder(kind)}; give --data-dir a folder.");
            return false;
        }
        var outcome = FolderLock.TryTake(dataDir, out dataLock, out string? message);
        if (outcome == FolderLock.Outcome.Held)
        {
            Console.Error.WriteLine($"error: {message}; one game at a time plays on a data folder (close the other, or give another --data-dir).");
            exitCode = DataFolderInUseExitCode;
            return false;
        }
        if (outcome == FolderLock.Outcome.Failed)
            Console.Error.WriteLine($"warning: {message}; a second game started on it would not be noticed.");
        else if (message is not null)
            Console.Error.WriteLine($"note: {message}.");
        return true;
    }

    /// <summary>Says how the replay ended against its recording; false when it did not end as recorded.</summary>
    private bool ReportReplay(Replays.RecordingSummary replay, Replays.RunCounters ended, long frames, long divergedAt)
    {
        bool countersMatch = replay.Counters is not Replays.RunCounters recorded || recorded == ended;
        if (divergedAt > 0)
            Console.WriteLine($"replay: diverged at frame {divergedAt} of {replay.Frames}: the game state differs from the recording's from there on.");
        if (replay.Counters is Replays.RunCounters want && want != ended)
            Console.WriteLine($"replay: ended with {ended}; the recording ended with {want}.");
        if (divergedAt == 0 && countersMatch)
            Console.WriteLine($"replay: {frames} frames as recorded; ended with {ended}.");
        return divergedAt == 0 && countersMatch;
    }

    /// <summary>Writes the report; a path that cannot be written is said in one line, and the
    /// run, the save included, stays as it ended.</summary>
    private bool WriteReport(string path)
    {
        try
        {
            report.Write(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"error: could not write the report {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes what the save still holds back and, when the disk refused it, says in one line
    /// which values this run could not store; false then.</summary>
    private static bool SaveStored(KeyValueStore store)
    {
        store.Flush();
        var unstored = store.UnstoredKeys();
        if (unstored.Count == 0)
            return true;
        Console.Error.WriteLine(
            $"error: the save was not stored: could not write {store.FilePath} ({store.LastWriteFailure ?? "no write was made"}); "
            + $"not stored: {string.Join(", ", unstored)} (the file keeps their earlier values).");
        return false;
    }

    /// <summary>Frames after a load still counted as part of it: the new level's first callbacks run there.</summary>
    private const int LevelChangeTail = 5;

    /// <summary>
    /// Marks the frames of level changes for the report: every frame the curtain covers once a level
    /// has been played (it closes while the next level is built, the load places it, it opens) and
    /// the few after each load. The opening at start-up is start-up, not a change.
    /// </summary>
    private void TrackLevelChanges(EngineHost host, GameScene game, PlayCounters counters)
    {
        var curtain = game.Screens!.Curtain;
        int loads = 0;
        long lastLoadFrame = -LevelChangeTail - 1;
        game.Loader!.onLevelLoaded += _ =>
        {
            if (++loads > 1)
                lastLoadFrame = host.Time.FrameCount;
        };
        host.FrameEnded += () => report.InLevelChange =
            counters.levelsStarted > 0 && curtain.IsCovering || host.Time.FrameCount - lastLoadFrame <= LevelChangeTail;
    }

    /// <summary>Writes where the start spent its time to the log, once the first frame has ended.</summary>
    internal static void WriteStartTimeline(EngineHost host)
    {
        StartTimeline.Mark("first frame");
        foreach (string line in StartTimeline.Lines())
            host.TraceLine(line);
    }

    private void RunHeadless(EngineHost host, Func<bool> done, Replays.ReplayInput? replayInput)
    {
        var frameClock = new Stopwatch();
        while (!done())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frameClock.Restart();
            frameSeconds = replayInput?.NextFrameSeconds ?? HeadlessFrameSeconds;
            host.Step(frameSeconds);
            double ms = frameClock.Elapsed.TotalMilliseconds;
            report.AddFrame(ms, GC.GetAllocatedBytesForCurrentThread() - before);
            if (host.Time.FrameCount == 1)
                WriteStartTimeline(host);
        }
    }
}
