/*
 * Exercises AnalyticsLog against files that are damaged, oversized, not regular files, shared by
 * two writers or on a disk that fills up. The tests in EventLogFileTests work in a temporary
 * folder: most write raw bytes there, call AnalyticsLog.Read, and compare the event names that
 * survive with the messages the reader adds to a list. EventLogFullDiskTests does the same on an 8
 * KiB tmpfs that it mounts in its constructor and unmounts in Dispose. MemoryDiskFactAttribute
 * decides whether that test runs at all, by trying one mount through the same Mount and Run
 * helpers. Calls that could block on a pipe or device run in a task with a 60 second limit, so a
 * hang becomes a failed assertion.
 */
using System.Diagnostics;
using System.Text;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Storage;
using ReturnFire.Engine.Tests.Storage;

namespace ReturnFire.Engine.Tests.Mediation;

/// <summary>The event log against files a person or another program has touched.</summary>
public class EventLogFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives every case a
    /// folder of its own and parallel runs do not meet.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "rf-logfile-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> logged = new();

    public EventLogFileTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    private string LogPath => Path.Combine(folder, AnalyticsLog.FileName);

    private static AnalyticsEvent Event(string name) =>
        new(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), "s1", AnalyticsKind.Value, name, 1);

    /// <summary>
    /// With two dollar signs a single brace is literal JSON and a double brace inserts the name.
    /// The name is not escaped, so pass only text that needs no JSON escaping. The newline is part
    /// of the result, which lets tests join lines by plain concatenation.
    /// </summary>
    private static string Line(string name) =>
        $$"""{"time":"2026-01-02T03:04:05.000Z","session":"s1","kind":"value","name":"{{name}}","value":1}""" + "\n";

    /// <summary>
    /// Runs the read on a pool thread, so the caller's per-thread allocation counter does not see
    /// what the reader allocates. An exception from the read comes out of Wait wrapped in an
    /// AggregateException.
    /// </summary>
    private static List<AnalyticsEvent> ReadGuarded(string dir, List<string> messages)
    {
        // A read that waits on a pipe never returns: it gets a bounded time.
        var reading = Task.Run(() => AnalyticsLog.Read(dir, messages));
        Assert.True(reading.Wait(TimeSpan.FromSeconds(60)), "reading the log hung");
        return reading.Result;
    }

    [Theory]
    [InlineData("""{"name":"Level_1","kind":5,"value":1}""", "field kind: not a string")]
    [InlineData("""{"name":"\ud800","kind":"value","value":1}""", "field name: not valid text")]
    [InlineData("""{"name":"x","kind":"value","value":1,"session":"\udc00a"}""", "field session: not valid text")]
    [InlineData("""{"name":"x","kind":"value","value":1,"time":false}""", "field time: not a string")]
    [InlineData("""{"name":["x"],"kind":"value","value":1}""", "field name: not a string")]
    [InlineData("""{"name":"x","kind":"value","value":"1"}""", "field value: missing or not a finite number")]
    [InlineData("""{"name":"x","kind":"value","value":1e999}""", "field value: missing or not a finite number")]
    [InlineData("""{"kind":"value","value":1}""", "field name: missing")]
    [InlineData("""[1,2]""", "not a JSON object")]
    [InlineData("""{"name":"x",""", "not JSON")]
    public void A_line_of_the_wrong_shape_is_skipped_with_a_message_and_its_neighbours_are_kept(string bad, string problem)
    {
        // The bad line sits between two good ones, so losing either neighbour, or misnumbering the
        // line, fails the test.
        File.WriteAllText(LogPath, Line("before") + bad + "\n" + Line("after"));
        var messages = new List<string>();
        var events = AnalyticsLog.Read(folder, messages);
        Assert.Equal(new[] { "before", "after" }, events.Select(e => e.Name));
        var message = Assert.Single(messages);
        Assert.StartsWith("analytics.jsonl: line 2: " + problem, message);
    }

    [Fact]
    public void A_file_of_damage_names_its_first_skipped_lines_and_counts_the_rest()
    {
        File.WriteAllText(LogPath, Line("before") + string.Concat(Enumerable.Repeat("{\"broken\n", 1000)) + Line("after"));
        var messages = new List<string>();
        Assert.Equal(new[] { "before", "after" }, AnalyticsLog.Read(folder, messages).Select(e => e.Name));
        Assert.Equal(AnalyticsLog.MaxNamedSkips + 1, messages.Count);
        Assert.StartsWith("analytics.jsonl: line 21: not JSON", messages[^2]);
        Assert.Equal($"analytics.jsonl: 1000 lines skipped in all, the first {AnalyticsLog.MaxNamedSkips} named above", messages[^1]);
    }

    [Fact]
    public void Broken_UTF_8_in_a_name_is_skipped_like_any_damaged_line()
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(Line("before")));
        bytes.AddRange(Encoding.UTF8.GetBytes("{\"name\":\""));
        // 0xFF can never occur in UTF-8, and 0xC3 opens a two-byte sequence that the closing quote
        // after it does not complete. They are added as bytes because encoding a string could not
        // produce them.
        bytes.AddRange(new byte[] { 0xFF, 0xC3 });
        bytes.AddRange(Encoding.UTF8.GetBytes("\",\"kind\":\"value\",\"value\":1}\n" + Line("after")));
        File.WriteAllBytes(LogPath, bytes.ToArray());
        var messages = new List<string>();
        Assert.Equal(new[] { "before", "after" }, AnalyticsLog.Read(folder, messages).Select(e => e.Name));
        Assert.Contains("line 2", Assert.Single(messages));
    }

    [Fact]
    public void A_line_past_the_limit_is_skipped_without_being_held()
    {
        using (var s = File.Create(LogPath))
        {
            s.Write(Encoding.UTF8.GetBytes(Line("before")));
            var filler = new byte[1 << 20];
            Array.Fill(filler, (byte)'a');
            for (int i = 0; i < 8; i++)
                s.Write(filler);
            s.Write(Encoding.UTF8.GetBytes("\n" + Line("after")));
        }
        var messages = new List<string>();
        // The counter covers only the current thread, so Read has to be called directly here and
        // not through ReadGuarded. The 1 MiB bound below is an eighth of the long line, so
        // buffering that line whole would break it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var events = AnalyticsLog.Read(folder, messages);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(new[] { "before", "after" }, events.Select(e => e.Name));
        Assert.StartsWith("analytics.jsonl: line 2: longer than 64 KiB", Assert.Single(messages));
        Assert.True(allocated < 1 << 20, $"reading an 8 MiB line allocated {allocated} bytes");
    }

    [Fact]
    public void Files_of_gigabytes_are_read_in_bounded_memory_and_their_newest_events_kept()
    {
        // Sparse: five gigabytes of zero bytes that take no disk, the shape of a log someone truncated up.
        foreach (string name in new[] { AnalyticsLog.RolledFileName, AnalyticsLog.FileName })
        {
            using var s = new FileStream(Path.Combine(folder, name), FileMode.Create);
            // The long literal matters: 5 << 30 does not fit in an int. Seeking to the end then
            // puts the real text after the hole, and its leading newline ends the run of zeros so
            // that the event stands on a line of its own.
            s.SetLength(5L << 30);
            s.Seek(0, SeekOrigin.End);
            s.Write(Encoding.UTF8.GetBytes("\n" + Line("newest in " + name)));
        }
        var messages = new List<string>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var events = ReadGuarded(folder, messages);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The rolled file holds the older events, so its event has to come first.
        Assert.Equal(new[] { "newest in analytics.1.jsonl", "newest in analytics.jsonl" }, events.Select(e => e.Name));
        Assert.Equal(2, messages.Count);
        Assert.All(messages, m => Assert.Contains("bytes, more than the log ever grows to; read only its last 16 MiB", m));
        // Reading happens on the pool thread here; this thread held only the wait.
        Assert.True(GC.GetTotalMemory(false) < 256L << 20, "the reader kept more than 256 MiB");
        Assert.True(allocated < 1 << 20, $"waiting allocated {allocated} bytes");
    }

    /// <summary>Puts what is not a regular file at <paramref name="path"/>.</summary>
    private static void MakeNonRegular(string what, string path)
    {
        switch (what)
        {
            case "fifo":
                // Zero is the success result; anything else stops the test before it runs against
                // a missing pipe.
                Assert.Equal(0, UnixFactAttribute.MakeFifo(path));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                // The file inside lets a test check that a folder moved aside kept its contents.
                File.WriteAllText(Path.Combine(path, "kept.txt"), "kept");
                break;
            default:
                // Any other word is taken as a device name: "zero" makes a link to /dev/zero. The
                // path itself is a symbolic link, so moving it leaves the device alone.
                File.CreateSymbolicLink(path, "/dev/" + what);
                break;
        }
    }

    [UnixTheory]
    [InlineData("fifo", AnalyticsLog.FileName, "named pipe")]
    [InlineData("folder", AnalyticsLog.FileName, "is a folder")]
    [InlineData("zero", AnalyticsLog.FileName, "is a device")]
    [InlineData("fifo", AnalyticsLog.RolledFileName, "named pipe")]
    public void The_reader_refuses_a_log_that_is_not_a_regular_file_without_waiting_on_it(string what, string name, string said)
    {
        string path = Path.Combine(folder, name);
        MakeNonRegular(what, path);
        var reading = Task.Run(() => AnalyticsLog.Read(folder, new List<string>()));
        // Waiting on a faulted task would rethrow its exception. The empty continuation finishes
        // normally either way, so this wait tests only the time, and the error is examined
        // afterwards.
        Assert.True(((Task)reading).ContinueWith(static _ => { }).Wait(TimeSpan.FromSeconds(60)), "reading the log hung");
        // If the read succeeded, Exception is null and this assertion fails, so a log that was
        // quietly accepted is caught too.
        var error = Assert.IsAssignableFrom<IOException>(reading.Exception?.InnerException);
        Assert.Contains(path, error.Message);
        Assert.Contains(said, error.Message);
    }

    [UnixTheory]
    [InlineData("fifo", AnalyticsLog.FileName)]
    [InlineData("folder", AnalyticsLog.FileName)]
    [InlineData("zero", AnalyticsLog.FileName)]
    [InlineData("null", AnalyticsLog.FileName)]
    [InlineData("full", AnalyticsLog.FileName)]
    [InlineData("folder", AnalyticsLog.RolledFileName)]
    public void A_log_that_is_not_a_regular_file_is_moved_aside_and_the_events_go_to_a_new_one(string what, string name)
    {
        string path = Path.Combine(folder, name);
        MakeNonRegular(what, path);
        // The log is opened, used and disposed inside the task, since any of these steps might
        // block on a pipe. The wait below also guarantees that the task is done with the logged
        // list before the test reads it.
        var appending = Task.Run(() =>
        {
            using var log = new AnalyticsLog(folder, log: logged.Add);
            log.Append(Event("first"));
            log.Append(Event("second"));
        });
        Assert.True(appending.Wait(TimeSpan.FromSeconds(60)), "appending to the log hung");

        // Two events but one message: after the move the second append finds a regular file.
        var message = Assert.Single(logged);
        Assert.Contains($"{path} is ", message);
        Assert.Contains("moved it to", message);
        // Searches all entries and not just files, because the thing moved aside may be a folder.
        string backup = Assert.Single(Directory.GetFileSystemEntries(folder, name + ".corrupt-*"));
        if (what == "folder")
            Assert.Equal("kept", File.ReadAllText(Path.Combine(backup, "kept.txt")));
        var messages = new List<string>();
        Assert.Equal(new[] { "first", "second" }, AnalyticsLog.Read(folder, messages).Select(e => e.Name));
        Assert.Empty(messages);
    }

    /// <summary>
    /// Both logs stay open through the whole loop and take turns. A writer that trusted an end
    /// position remembered from its own last append would overwrite the other's line, so the exact
    /// order a0, b0, a1, b1 and the count of 40 prove that each finds the current end.
    /// </summary>
    [Fact]
    public void Two_writers_on_one_log_each_append_at_its_true_end_and_no_line_is_lost()
    {
        using (var a = new AnalyticsLog(folder))
        using (var b = new AnalyticsLog(folder))
        {
            for (int i = 0; i < 20; i++)
            {
                a.Append(Event("a" + i));
                b.Append(Event("b" + i));
            }
        }
        var messages = new List<string>();
        var names = AnalyticsLog.Read(folder, messages).Select(e => e.Name).ToList();
        Assert.Empty(messages);
        Assert.Equal(40, names.Count);
        Assert.Equal(Enumerable.Range(0, 20).SelectMany(i => new[] { "a" + i, "b" + i }), names);
    }
}

/// <summary>The log on a disk that fills up: a small memory file system of its own (needs root).</summary>
public class EventLogFullDiskTests : IDisposable
{
    private readonly string mount = Path.Combine(Path.GetTempPath(), "rf-fulldisk-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays false both where mounting is not allowed and where the mount fails, so Dispose
    /// unmounts only what was really mounted.
    /// </summary>
    private readonly bool mounted;

    public EventLogFullDiskTests()
    {
        Directory.CreateDirectory(mount);
        // CanMount is asked first, so the mount program is not started where the probe has already
        // failed.
        mounted = MemoryDiskFactAttribute.CanMount && Mount(mount);
    }

    public void Dispose()
    {
        // Unmounting has to precede the delete, because a directory cannot be removed while a file
        // system is mounted on it.
        if (mounted)
            Run("umount", mount);
        Directory.Delete(mount, true);
    }

    internal static bool Mount(string path) => Run("mount", "-t", "tmpfs", "-o", "size=8k", "tmpfs", path) == 0;

    /// <summary>
    /// Arguments go through ArgumentList one by one, so a path with spaces needs no quoting. The
    /// exit code is returned, not checked; a program that cannot be started makes Process.Start
    /// throw instead.
    /// </summary>
    internal static int Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [MemoryDiskFact]
    public void A_full_disk_drops_the_event_whole_with_one_message_and_later_events_are_stored_again()
    {
        Assert.True(mounted, "mounting the memory file system failed");
        string filler = Path.Combine(mount, "filler");
        File.WriteAllBytes(filler, new byte[4096]);
        var logged = new List<string>();
        int stored = 0;
        using (var log = new AnalyticsLog(mount, log: logged.Add))
        {
            // One page of the two is left: it fills after a few dozen events.
            for (int i = 0; i < 100; i++)
            {
                log.Append(new AnalyticsEvent(DateTime.UnixEpoch, "s1", AnalyticsKind.Value, "e" + i, i));
                // Counts only up to the first drop. The check after the loop, that 100 - stored
                // were dropped, therefore also proves that no event slipped in once the disk was
                // full.
                if (log.DroppedCount == 0)
                    stored++;
            }
            Assert.Equal(100 - stored, log.DroppedCount);
            Assert.InRange(stored, 1, 99);
            Assert.Contains("could not be stored", Assert.Single(logged));

            // Gives back the filler's 4096 bytes while the same log is still open, so the next
            // append has to recover without a restart.
            File.Delete(filler);
            log.Append(new AnalyticsEvent(DateTime.UnixEpoch, "s1", AnalyticsKind.Value, "after", 0));
            Assert.Contains($"{100 - stored} event(s) before this one could not be stored", logged[^1]);
        }
        var messages = new List<string>();
        var names = AnalyticsLog.Read(mount, messages).Select(e => e.Name).ToList();
        // No message means that no half-written line was left behind: the file holds e0 up to the
        // last stored event, then "after".
        Assert.Empty(messages);
        Assert.Equal(Enumerable.Range(0, stored).Select(i => "e" + i).Append("after"), names);
    }
}

/// <summary>A test that mounts a small memory file system: skipped, with the reason, where that is not allowed.</summary>
public sealed class MemoryDiskFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy runs the trial mount once per process and keeps the answer for every later use. A user
    /// other than root, a refused mount and a mount program that cannot be started all give false,
    /// and the finally block removes the probe folder on each of these ways out once it exists.
    /// </summary>
    private static readonly Lazy<bool> Probe = new(static () =>
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            return false;
        string probe = Path.Combine(Path.GetTempPath(), "rf-mountprobe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            if (!EventLogFullDiskTests.Mount(probe))
                return false;
            EventLogFullDiskTests.Run("umount", probe);
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
        finally
        {
            Directory.Delete(probe, true);
        }
    });

    public MemoryDiskFactAttribute()
    {
        // xUnit reports a test whose Skip is set as skipped with this text, without running it.
        if (!Probe.Value)
            Skip = "needs to mount a small memory file system (Linux, as root, allowed to mount)";
    }

    internal static bool CanMount => Probe.Value;
}
