using System.Text;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop;

/// <summary>
/// The run's log in the data folder: every line the game logs, exactly as written, one line each.
/// Each run starts a fresh <see cref="FileName"/> and the runs before it move down to log.1.txt,
/// log.2.txt; older ones are dropped. The log never stops the game: a name that is no regular
/// file, or a disk that refuses a line, ends the log and the run goes on.
/// </summary>
public sealed class RunLog : IDisposable
{
    public const string FileName = "log.txt";

    /// <summary>Runs whose logs are kept, this one included.</summary>
    public const int KeptRuns = 3;

    private AppendFile? file;

    // The save's writer logs from its own thread.
    private readonly Lock gate = new();

    private RunLog(string path, AppendFile? file, string? failure)
    {
        Path = path;
        this.file = file;
        Failure = failure;
    }

    /// <summary>Where the log is written.</summary>
    public string Path { get; }

    /// <summary>Why the log stopped (or never started), or null while it is written.</summary>
    public string? Failure { get; private set; }

    /// <summary>The name the run <paramref name="back"/> runs before this one is kept under.</summary>
    public static string NameOf(int back) => back == 0 ? FileName : $"log.{back}.txt";

    /// <summary>Moves the earlier runs' logs down and starts this run's in <paramref name="folder"/>.</summary>
    public static RunLog Start(string folder)
    {
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Something other than a log under the name (a folder, a pipe) is left alone, and so
            // are the earlier runs' logs: this run keeps none.
            if (FileKinds.Of(path) is not (FileKind.Regular or FileKind.Missing) and var kind)
                return new RunLog(path, null, FileKinds.Describe(kind));
            RollOver(folder);
            return new RunLog(path, AppendFile.Open(path), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new RunLog(path, null, e.Message);
        }
    }

    /// <summary>Only regular files are moved: whatever else stands under an older log's name is left
    /// where it is, and the log that would replace it is dropped.</summary>
    private static void RollOver(string folder)
    {
        for (int back = KeptRuns - 1; back >= 1; back--)
        {
            string older = System.IO.Path.Combine(folder, NameOf(back));
            string newer = System.IO.Path.Combine(folder, NameOf(back - 1));
            if (FileKinds.Of(newer) != FileKind.Regular)
                continue;
            if (FileKinds.Of(older) is FileKind.Regular or FileKind.Missing)
                File.Move(newer, older, overwrite: true);
            else
                File.Delete(newer);
        }
    }

    /// <summary>Appends one line; a failed write ends the log, never the run.</summary>
    public void Write(string line)
    {
        lock (gate)
        {
            if (file is null)
                return;
            try
            {
                file.Append(Encoding.UTF8.GetBytes(line + "\n"));
            }
            catch (IOException e)
            {
                Failure = e.Message;
                file.Dispose();
                file = null;
            }
        }
    }

    /// <summary>Until disposed, writes an exception that escapes every guard (and so ends the
    /// process) with its stack: the last line such a run leaves.</summary>
    public void KeepUnhandledExceptions() => AppDomain.CurrentDomain.UnhandledException += WriteUnhandled;

    private void WriteUnhandled(object? sender, UnhandledExceptionEventArgs e) => Write($"Unhandled exception: {e.ExceptionObject}");

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= WriteUnhandled;
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
