using System.Diagnostics;

namespace ReturnFire.Desktop.Tests;

/// <summary>Runs the program in its own process, as a player would start it.</summary>
internal static class ProgramRun
{
    public static (int ExitCode, string Output) Start(params string[] args) => StartWith(null, args);

    /// <summary>Runs a command line through the Unix shell, as a user pastes it into a terminal.</summary>
    public static (int ExitCode, string Output) Shell(string line)
    {
        var psi = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(line);
        return Wait(psi, TimeSpan.FromMinutes(5));
    }

    /// <param name="environment">Variables to set (a null value removes one) for the program only.</param>
    public static (int ExitCode, string Output) StartWith(IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        StartWithin(TimeSpan.FromMinutes(5), environment, args);

    /// <param name="limit">How long the program may take before it is stopped and the test fails
    /// (a run that could wait on a pipe for ever).</param>
    public static (int ExitCode, string Output) StartWithin(TimeSpan limit, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "ReturnFire.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (environment is not null)
        {
            foreach (var (name, value) in environment)
            {
                if (value is null)
                    psi.Environment.Remove(name);
                else
                    psi.Environment[name] = value;
            }
        }
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        return Wait(psi, limit);
    }

    private static (int ExitCode, string Output) Wait(ProcessStartInfo psi, TimeSpan limit)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            throw new TimeoutException($"The program did not end within {limit.TotalSeconds:0} s.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
