using ReturnFire.Content.Levels;
using ReturnFire.Editor;
using ReturnFire.Editor.Window;
using ReturnFire.Engine;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop;

/// <summary><c>edit FILE</c>: the level editor in the game's window. A file that does not exist yet
/// is a new level (one End module) that the first save writes.</summary>
internal static class EditCommand
{
    public const string Word = "edit";

    public static readonly string[] Options = ["--content", "--data-dir", "--screenshot", "--seconds", "--frames"];

    public static int Run(IReadOnlyList<string> words, RunOptions options)
    {
        if (words.Count != 1)
        {
            Console.Error.WriteLine("usage: edit FILE [--content DIR] [--data-dir DIR] [--screenshot PNG] [--seconds S | --frames N]");
            return 2;
        }
        // The file first: a broken one is said wherever the editor is started.
        if (!TryOpen(words[0], options.Content ?? ContentFolderOf(words[0]), out var document))
            return 1;
        if (WindowApp.DisplayProblem() is string noDisplay)
        {
            Console.Error.WriteLine($"No display found ({noDisplay}): the editor needs a window; run it under a display server such as xvfb-run.");
            return 1;
        }
        return Run(document, options);
    }

    /// <summary>The editor on <paramref name="document"/> in the window until it quits, the window
    /// closes, or <paramref name="finished"/> (asked every frame, after it) says so.</summary>
    internal static int Run(LevelDocument document, RunOptions options, Func<LevelEditor, EngineHost, bool>? finished = null)
    {
        using var host = NewHost(options);
        var editor = LevelEditor.Create(host, document, new ViewMemory(options.DataDir ?? KeyValueStore.DefaultDataFolder(), Console.Error.WriteLine));
        var start = ProgramStart.OfThisProcess();
        editor.game = new GameProgram(start.File, start.Assembly);
        bool quit = false;
        editor.quit = () => quit = true;
        bool playAsked = false;
        editor.play = () => playAsked = true;
        WindowApp window = null!;
        window = new WindowApp(options)
        {
            ContentFolder = options.Content,
            MayClose = editor.MayClose,
            BetweenFrames = () =>
            {
                if (!playAsked)
                    return;
                playAsked = false;
                EditorPlay.Run(window, document);
                editor.ReturnedFromPlay();
            },
        };
        long frames = options.Frames ?? long.MaxValue;
        double seconds = options.Seconds ?? double.PositiveInfinity;
        int exit = window.Run(host, new RunReport(), () => quit || host.Time.FrameCount >= frames || host.Time.UnscaledTime >= seconds || (finished?.Invoke(editor, host) ?? false));
        editor.KeepView();
        return exit != 0 ? exit : host.ExceptionCount > 0 ? 3 : 0;
    }

    /// <summary>The editor's host: exceptions in a frame are said and counted, never the end of the session's work.</summary>
    internal static EngineHost NewHost(RunOptions options) => new(new EngineOptions
    {
        Exceptions = ExceptionPolicy.LogAndContinue,
        Log = Console.Error.WriteLine,
        ScreenWidth = WindowApp.DefaultWidth,
        ScreenHeight = WindowApp.DefaultHeight,
    });

    /// <summary>The content folder a level file lies in (the nearest folder above it with a catalogue),
    /// whose settings and texts the level is played and proved under; null where there is none.</summary>
    internal static string? ContentFolderOf(string file)
    {
        for (var dir = Path.GetDirectoryName(Path.GetFullPath(file)); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, CatalogueFile.FileName)))
                return dir;
        }
        return null;
    }

    /// <summary>Opens the level, or starts a new one where no file stands; a broken file is said as <c>levels check</c> says it.</summary>
    internal static bool TryOpen(string file, string? content, out LevelDocument document)
    {
        try
        {
            if (FileKinds.Of(file) == FileKind.Missing)
            {
                document = LevelDocument.CreateEmpty(file, content);
                Console.Error.WriteLine($"{file} does not exist yet: a new level; Ctrl+S writes it");
            }
            else
                document = LevelDocument.Open(file, content);
            return true;
        }
        catch (ContentError e)
        {
            Console.Error.WriteLine(e.Message);
            document = null!;
            return false;
        }
    }
}
