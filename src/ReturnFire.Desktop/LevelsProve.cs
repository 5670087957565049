using System.Diagnostics;
using System.Globalization;
using ReturnFire.Content;
using ReturnFire.Content.Levels;

namespace ReturnFire.Desktop;

/// <summary>
/// <c>levels prove</c>: the bot plays every level of the catalogue under each seed, every run in a
/// process of its own with its own data folder, several at once, and the wins, game times, kills
/// and money are summed up per level. Exit 0 when every level was won under every seed, 1 when one
/// was lost (or the content does not load).
/// </summary>
internal static class LevelsProve
{
    public const string Verb = "prove";
    public static readonly SeedRange DefaultSeeds = new(1, 8);

    /// <summary>Game seconds a run may take before it counts as lost: far beyond any shipped level,
    /// so only a level the bot cannot finish reaches it.</summary>
    public const double DefaultBoundSeconds = 900;

    private sealed record Level(int Number, string File)
    {
        public string Label => string.Create(CultureInfo.InvariantCulture, $"level {Number:00} ({Path.GetFileName(File)})");
    }

    private sealed record Outcome(ulong Seed, bool Won, double GameSeconds, long Kills, long Money, string? Problem);

    public static int Run(RunOptions options, ProgramStart program, TextWriter output, TextWriter error)
    {
        List<Level> levels;
        try
        {
            levels = CatalogueLevels(ContentLibrary.Load(options.Content));
        }
        catch (ContentError e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        var seeds = options.Seeds ?? DefaultSeeds;
        double bound = options.Seconds ?? DefaultBoundSeconds;
        int runs = levels.Count * seeds.Count;
        int processes = Math.Min(options.Jobs ?? Environment.ProcessorCount, runs);
        string? content = options.Content is null ? null : Path.GetFullPath(options.Content);
        string temp = Path.Combine(Path.GetTempPath(), "rf-prove-" + Guid.NewGuid().ToString("N"));
        var outcomes = new Outcome[runs];
        var wall = Stopwatch.StartNew();
        try
        {
            Directory.CreateDirectory(temp);
            Parallel.ForEachAsync(Enumerable.Range(0, runs), new ParallelOptions { MaxDegreeOfParallelism = processes }, async (i, cancel) =>
            {
                var level = levels[i / seeds.Count];
                ulong seed = seeds[i % seeds.Count];
                outcomes[i] = await PlayAsync(program, level, seed, bound, content, temp, cancel);
            }).GetAwaiter().GetResult();
        }
        finally
        {
            TryDelete(temp);
        }
        double realSeconds = wall.Elapsed.TotalSeconds;

        var lost = new List<string>();
        double gameSeconds = 0;
        int won = 0;
        for (int l = 0; l < levels.Count; l++)
        {
            var ofLevel = new ArraySegment<Outcome>(outcomes, l * seeds.Count, seeds.Count);
            output.WriteLine(LevelLine(levels[l], ofLevel));
            var lostSeeds = ofLevel.Where(o => !o.Won).Select(o => o.Seed.ToString(CultureInfo.InvariantCulture)).ToList();
            if (lostSeeds.Count > 0)
                lost.Add($"{levels[l].Label} under seed{(lostSeeds.Count > 1 ? "s" : "")} {string.Join(", ", lostSeeds)}");
            won += ofLevel.Count(o => o.Won);
            gameSeconds += ofLevel.Sum(o => o.GameSeconds);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all: won {won}/{runs} runs of {levels.Count} levels under {(seeds.Count == 1 ? "seed" : "seeds")} {seeds}, {gameSeconds:0.0} game-seconds in {realSeconds:0.0} s, game-seconds per real second: {gameSeconds / realSeconds:0.0} with {processes} processes"));
        if (lost.Count == 0)
            return 0;
        error.WriteLine("levels prove: lost " + string.Join("; ", lost));
        return 1;
    }

    /// <summary>The catalogue's levels in the order <c>--level N</c> counts them, the first being 1.</summary>
    private static List<Level> CatalogueLevels(ContentLibrary library)
    {
        var levels = new List<Level>();
        foreach (var chapter in library.Catalogue.Chapters)
        {
            foreach (var entry in chapter.Levels)
                levels.Add(new Level(levels.Count + 1, entry.File));
        }
        return levels;
    }

    /// <summary>One line per level: its wins, and over the won runs the game times, kills and money.</summary>
    private static string LevelLine(Level level, IReadOnlyList<Outcome> outcomes)
    {
        var line = new System.Text.StringBuilder();
        var wins = outcomes.Where(o => o.Won).ToList();
        line.Append(CultureInfo.InvariantCulture, $"{level.Label}: won {wins.Count}/{outcomes.Count}");
        var losses = outcomes.Where(o => !o.Won).ToList();
        if (losses.Count > 0)
            line.Append(", lost under ").AppendJoin(", ", losses.Select(o => $"seed {o.Seed} ({o.Problem})"));
        if (wins.Count > 0)
        {
            var times = wins.Select(o => o.GameSeconds).Order().ToList();
            line.Append(CultureInfo.InvariantCulture,
                $", game time median {Median(times):0.0} s, worst {times[^1]:0.0} s, kills {wins.Min(o => o.Kills)}–{wins.Max(o => o.Kills)}, money {wins.Min(o => o.Money)}–{wins.Max(o => o.Money)}");
        }
        return line.ToString();
    }

    /// <param name="sorted">At least one value, in ascending order.</param>
    private static double Median(List<double> sorted)
    {
        int half = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[half] : (sorted[half - 1] + sorted[half]) / 2;
    }

    /// <summary>Plays one level under one seed in a child process and reads what its report says.</summary>
    private static async Task<Outcome> PlayAsync(ProgramStart program, Level level, ulong seed, double bound, string? content, string temp, CancellationToken cancel)
    {
        string name = string.Create(CultureInfo.InvariantCulture, $"{level.Number}-{seed}");
        var run = await BotRun.PlayAsync(new GameProgram(program.File, program.Assembly), level.Number, seed, bound, content, temp, name, cancel);
        return new Outcome(seed, run.Won, run.GameSeconds, run.Kills, run.Money, run.Problem);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
