using System.Diagnostics;

namespace ReturnFire.Desktop.Tests;

/// <summary>The repository these tests were built from, found upwards from the test's own folder.</summary>
internal static class SourceTree
{
    public static string Root { get; } = FindRoot();

#if DEBUG
    public const string Configuration = "Debug";
#else
    public const string Configuration = "Release";
#endif

    public static string DesktopProject => Path.Combine(Root, "src", "ReturnFire.Desktop", "ReturnFire.Desktop.csproj");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"No repository above {AppContext.BaseDirectory}.");
    }

    /// <summary>Runs a tool in the repository and returns its exit code and what it printed.</summary>
    public static (int ExitCode, string Output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            WorkingDirectory = Root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(true);
            throw new TimeoutException($"{program} did not end within 5 minutes.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
