namespace ReturnFire.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // First of all: a value hashed before the seed is fixed would not be found after it.
        bool repeatable = ReturnFire.Engine.RepeatableHashing.TryFix();
        if (OperatingSystem.IsWindows())
            Packaging.WindowsConsole.AttachToParent();
        if (!CommandLine.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine($"error: {error}");
            Console.Error.WriteLine(CommandLine.HelpText);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.HelpText);
            return 0;
        }
        if (options.Command.Count > 0)
        {
            if (options.Command[0] == LevelsCommand.Word)
                return LevelsCommand.Run(options.Command.GetRange(1, options.Command.Count - 1), options.Content);
            if (options.Command[0] == AnalyticsCommand.Word)
                return AnalyticsCommand.Run(options.Command.GetRange(1, options.Command.Count - 1), options, Console.Out, Console.Error);
            if (options.Command[0] == Packaging.IconFiles.Word)
                return Packaging.IconFiles.Run(options.Command.GetRange(1, options.Command.Count - 1), Console.Out, Console.Error);
            Console.Error.WriteLine($"error: unknown command {options.Command[0]}");
            Console.Error.WriteLine(CommandLine.HelpText);
            return 2;
        }
        if (!repeatable && (options.Record is not null || options.Replay is not null))
            Console.Error.WriteLine("warning: this runtime's hashing cannot be fixed; the run repeats only within this process, so a replay may diverge");
        return new GameRun(options).Run();
    }
}
