using ReturnFire.Content.Levels;

namespace ReturnFire.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTimeline.BeginAtMain();
        // First of all: a value hashed before the seed is fixed would not be found after it.
        bool repeatable = ReturnFire.Engine.RepeatableHashing.TryFix();
        if (OperatingSystem.IsWindows())
            Packaging.WindowsConsole.AttachToParent();
        if (!CommandLine.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine($"error: {error}");
            Console.Error.WriteLine(CommandLine.Help);
            return 2;
        }
        if (options.Version)
        {
            Console.WriteLine(ReturnFire.Content.GameVersion.Text);
            return 0;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Help);
            return 0;
        }
        // A content problem suggests the level build to run; the tools and the game alike name this program in it.
        ToolCommand.Program = ProgramInvocation();
        if (options.Command.Count > 0)
        {
            string command = options.Command[0];
            if (command == Packaging.IconFiles.Word)
                return Packaging.IconFiles.Run(options.Command.GetRange(1, options.Command.Count - 1), Console.Out, Console.Error);
            string[]? takes = command == LevelsCommand.Word ? LevelsCommand.Options
                : command == AnalyticsCommand.Word ? AnalyticsCommand.Options
                : command == EditCommand.Word ? EditCommand.Options
                : null;
            if (takes is null)
            {
                Console.Error.WriteLine($"error: unknown command {command}");
                Console.Error.WriteLine(CommandLine.HelpText);
                return 2;
            }
            // An option the command would not use is refused rather than ignored: the user meant something by it.
            if (options.Named.FirstOrDefault(o => !takes.Contains(o)) is string stray)
            {
                Console.Error.WriteLine($"error: {command} takes {string.Join(" and ", takes)}, not {stray}");
                return 2;
            }
            var words = options.Command.GetRange(1, options.Command.Count - 1);
            return command == LevelsCommand.Word ? LevelsCommand.Run(words, options)
                : command == EditCommand.Word ? EditCommand.Run(words, options)
                : AnalyticsCommand.Run(words, options, Console.Out, Console.Error);
        }
        if (options.Named.FirstOrDefault(o => LevelsCommand.ProveOnlyOptions.Contains(o)) is string proveOnly)
        {
            Console.Error.WriteLine($"error: {proveOnly} is an option of levels prove only");
            return 2;
        }
        if (!repeatable && (options.Record is not null || options.Replay is not null))
            Console.Error.WriteLine("warning: this runtime's hashing cannot be fixed; the run repeats only within this process, so a replay may diverge");
        return new GameRun(options) { Arguments = args }.Run();
    }

    /// <summary>How to start this program again from any folder, quoted for the shell.</summary>
    private static string ProgramInvocation()
    {
        var start = ProgramStart.OfThisProcess();
        return string.Join(' ', start.Words().Select(ToolCommand.Quote));
    }
}
