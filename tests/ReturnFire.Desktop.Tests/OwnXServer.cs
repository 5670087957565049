using System.Diagnostics;

namespace ReturnFire.Desktop.Tests;

/// <summary>
/// A virtual X server of a given screen size, started for the tests that need a screen other than
/// the one they run on, and stopped with them. It takes the first free display number itself.
/// </summary>
public sealed class OwnXServer : IDisposable
{
    public const int ScreenWidth = 1366;
    public const int ScreenHeight = 768;

    private readonly Process server;

    public OwnXServer()
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd 1: the server writes the display number it took to its output once it takes
        // connections; -noreset: it stays up between the program runs that connect to it.
        foreach (string a in new[] { "-displayfd", "1", "-noreset", "-nolisten", "tcp", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24" })
            psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromMinutes(1)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it took.");
        }
        Display = ":" + number.Result.Trim();
    }

    /// <summary>The value of DISPLAY that reaches this server.</summary>
    public string Display { get; }

    /// <summary>Whether the server program is installed here.</summary>
    public static bool Installed()
    {
        string path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (string folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(folder, "Xvfb")))
                return true;
        }
        return false;
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }
}
