using System.Diagnostics;
using System.Text.Json;

namespace ReturnFire.Bench;

/// <summary>
/// Cold start: the program started headless for one frame, its report's wall time from process
/// start to the end of that frame; baseline: the same program started to print its help and exit
/// (the runtime's own start). Runs the release in the folder named by <c>RETURNFIRE_RELEASE</c>
/// (a <c>dotnet publish</c> output) when set, else the program built beside the benchmarks.
/// </summary>
public sealed class StartBenchmark : IBenchmark
{
    private const int Runs = 5;

    public string Name => "start";

    public void Run(Figures figures)
    {
        string? release = Environment.GetEnvironmentVariable("RETURNFIRE_RELEASE");
        string temp = Path.Combine(Path.GetTempPath(), "rf-start-" + Environment.ProcessId);
        Directory.CreateDirectory(temp);
        try
        {
            var firstFrame = new double[Runs];
            var help = new double[Runs];
            string report = Path.Combine(temp, "report.json");
            for (int i = 0; i < Runs; i++)
            {
                help[i] = Start(release, "--help").TotalMilliseconds;
                Start(release, "--headless", "--frames", "1", "--data-dir", temp, "--report", report);
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                firstFrame[i] = doc.RootElement.GetProperty("startFirstFrameMs").GetDouble();
            }
            Array.Sort(firstFrame);
            Array.Sort(help);
            figures.Print("release", release is null ? 0 : 1);
            figures.Print("first_frame_ms", firstFrame[Runs / 2]);
            figures.Print("baseline_help_exit_ms", help[Runs / 2]);
        }
        finally
        {
            Directory.Delete(temp, true);
        }
    }

    /// <summary>Runs the program (the release in <paramref name="release"/>, or the build beside the
    /// benchmarks) to its end; its exit code must be 0.</summary>
    internal static TimeSpan Start(string? release, params string[] args)
    {
        ProcessStartInfo psi;
        if (release is null)
        {
            psi = new ProcessStartInfo("dotnet");
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ReturnFire.Desktop.dll"));
        }
        else
        {
            psi = new ProcessStartInfo(Path.Combine(release, OperatingSystem.IsWindows() ? "ReturnFire.Desktop.exe" : "ReturnFire.Desktop"));
        }
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("The program did not start.");
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"The program exited with {p.ExitCode} ({string.Join(' ', args)}).");
        return clock.Elapsed;
    }
}
