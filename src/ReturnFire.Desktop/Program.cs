namespace ReturnFire.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
            Console.Error.WriteLine($"error: unknown command {options.Command[0]}");
            Console.Error.WriteLine(CommandLine.HelpText);
            return 2;
        }
        return new GameRun(options).Run();
    }
}
