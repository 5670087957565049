using System.Globalization;
using System.Text;
using ReturnFire.Engine.Mediation;

namespace ReturnFire.Desktop;

/// <summary>One level's row of the funnel: how often it was started, won and failed, and its times.</summary>
internal sealed class LevelFunnel
{
    public LevelFunnel(int level) => Level = level;

    /// <summary>One-based level number.</summary>
    public int Level { get; }
    public int Starts { get; set; }
    public int Wins { get; set; }
    public int Fails { get; set; }

    /// <summary>Reported level durations, seconds.</summary>
    public List<double> Durations { get; } = new();

    /// <summary>Module durations, seconds, by module name in the order the modules were first reported.</summary>
    public List<(string Module, List<double> Seconds)> Modules { get; } = new();

    public double? MedianDuration => AnalyticsFunnel.Median(Durations);

    public void AddModule(string name, double seconds)
    {
        for (int i = 0; i < Modules.Count; i++)
        {
            if (Modules[i].Module == name)
            {
                Modules[i].Seconds.Add(seconds);
                return;
            }
        }
        Modules.Add((name, new List<double> { seconds }));
    }
}

/// <summary>
/// The per-level funnel of an event log. Level starts, wins and fails come from the progression
/// events "Level_" + n; level times from "Others:Level_Duration:Level_" + n; module times from
/// "Others:Module_Duration:" + module, counted for the level that session last started.
/// </summary>
internal static class AnalyticsFunnel
{
    private const string LevelPrefix = "Level_";
    private const string LevelDurationPrefix = "Others:Level_Duration:Level_";
    private const string ModuleDurationPrefix = "Others:Module_Duration:";

    public static List<LevelFunnel> Build(IReadOnlyList<AnalyticsEvent> events)
    {
        var byLevel = new SortedDictionary<int, LevelFunnel>();
        var levelOfSession = new Dictionary<string, int>();
        LevelFunnel Row(int n)
        {
            if (!byLevel.TryGetValue(n, out var row))
                byLevel[n] = row = new LevelFunnel(n);
            return row;
        }
        foreach (var e in events)
        {
            if (e.Kind != AnalyticsKind.Value)
            {
                if (!TryLevel(e.Name, LevelPrefix, out int n))
                    continue;
                var row = Row(n);
                if (e.Kind == AnalyticsKind.ProgressionStart)
                {
                    row.Starts++;
                    levelOfSession[e.Session] = n;
                }
                else if (e.Kind == AnalyticsKind.ProgressionComplete)
                    row.Wins++;
                else
                    row.Fails++;
            }
            else if (TryLevel(e.Name, LevelDurationPrefix, out int n))
                Row(n).Durations.Add(e.Value);
            else if (e.Name.StartsWith(ModuleDurationPrefix, StringComparison.Ordinal) && levelOfSession.TryGetValue(e.Session, out int current))
                Row(current).AddModule(e.Name[ModuleDurationPrefix.Length..], e.Value);
        }
        return new List<LevelFunnel>(byLevel.Values);
    }

    private static bool TryLevel(string name, string prefix, out int level)
    {
        level = 0;
        return name.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out level);
    }

    /// <summary>The middle value (the mean of the two middle ones for an even count); null when empty.</summary>
    public static double? Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0)
            return null;
        var sorted = new double[values.Count];
        for (int i = 0; i < sorted.Length; i++)
            sorted[i] = values[i];
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>The funnel as a text table, one level a line.</summary>
    public static string Table(IReadOnlyList<LevelFunnel> rows)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("level  starts  wins  fails  median time  modules (median seconds)");
        foreach (var r in rows)
        {
            string median = r.MedianDuration is double m ? m.ToString("0.0", c) + " s" : "-";
            sb.Append(c, $"{r.Level,5}  {r.Starts,6}  {r.Wins,4}  {r.Fails,5}  {median,11}  ");
            for (int i = 0; i < r.Modules.Count; i++)
            {
                if (i > 0)
                    sb.Append(", ");
                sb.Append(r.Modules[i].Module).Append(' ').Append(Median(r.Modules[i].Seconds)!.Value.ToString("0.0", c));
            }
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
