namespace ReturnFire.Bench;

/// <summary>
/// Runs one benchmark by name (or <c>all</c>) and prints its figures one per line as
/// <c>name.key: value</c>, each beside a raw baseline measured in the same run.
/// </summary>
public static class Program
{
    private static readonly IBenchmark[] all =
    {
        new CoreBenchmark(),
        new TweensBenchmark(),
        new PhysicsBenchmark(),
        new RenderBenchmark(),
        new PuppetsBenchmark(),
        new LevelBenchmark(),
        new HeadlessBenchmark(),
        new StartBenchmark(),
        new WindowBenchmark(),
    };

    public static int Main(string[] args)
    {
        // As the game does, so that a headless figure comes from the same run in every process.
        ReturnFire.Engine.RepeatableHashing.TryFix();
        if (args.Length != 1)
        {
            Console.Error.WriteLine($"usage: ReturnFire.Bench NAME   (one of: all, {string.Join(", ", Names())})");
            return 2;
        }
        string name = args[0];
        var chosen = name == "all" ? all : all.Where(b => b.Name == name).ToArray();
        if (chosen.Length == 0)
        {
            Console.Error.WriteLine($"unknown benchmark {name}; known: all, {string.Join(", ", Names())}");
            return 2;
        }
        foreach (var b in chosen)
            b.Run(new Figures(b.Name));
        return 0;
    }

    private static IEnumerable<string> Names() => all.Select(b => b.Name);
}
