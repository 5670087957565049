/*
 * Checks which file changes a FileWatcher hands over, when, and how many times. In the tests built
 * on Fixture the watcher has no thread running: the test edits the file, moves the clock in Now by
 * hand, calls Poll with it, then drains the results with Taken. A change therefore needs one poll
 * that sees it and a later one that finds it has held still for the settle time. The last test
 * instead starts the watcher's own thread and waits in real time.
 */
using System.Text;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Engine.Tests.Storage;

public class FileWatcherTests
{
    /// <summary>
    /// The settle time in seconds given to the fixture's watcher. The tests state their steps as
    /// fractions or multiples of it, so changing it shifts the sums worked out in their comments.
    /// </summary>
    private const double Settle = 0.3;

    /// <summary>A watcher polled by hand on a clock of the test's own, over one file in a fresh folder.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Each fixture has its own folder, so a temporary file or pipe made beside the watched
        /// file can't disturb another test.
        /// </summary>
        private readonly TempFolder folder = new();
        public double Now;

        /// <summary>
        /// The file must exist before Watch is called, because its bytes at that moment are the
        /// baseline. Several tests change the file straight afterwards, with no poll between, and
        /// still expect a change.
        /// </summary>
        public Fixture(string initial, Func<byte[], bool>? isWhole = null)
        {
            File.WriteAllText(FilePath, initial);
            Watcher = new FileWatcher { SettleSeconds = Settle, WholeWaitSeconds = 2, IsWhole = isWhole };
            Watcher.Watch(FilePath);
        }

        public string FilePath => Path.Combine(folder.Path, "level.json");
        public FileWatcher Watcher { get; }

        /// <summary>Polls at the present time, then <paramref name="seconds"/> later.</summary>
        public void PollFor(double seconds)
        {
            // The first poll lets the watcher see an edit made since the last step; the second
            // looks again once the clock has moved. Without the first, the settle time would only
            // begin to count at the later moment.
            Watcher.Poll(Now);
            Now += seconds;
            Watcher.Poll(Now);
        }

        /// <summary>
        /// Empties the watcher's queue, so a second call returns only what arrived since the first.
        /// Assert.Single on the result thus proves there was exactly one change, not merely at
        /// least one.
        /// </summary>
        public List<FileChange> Taken()
        {
            var list = new List<FileChange>();
            while (Watcher.TryTake(out var change))
                list.Add(change);
            return list;
        }

        public void Dispose()
        {
            Watcher.Dispose();
            folder.Dispose();
        }
    }

    /// <summary>
    /// Contents may be null, and GetString throws on null, so a change without bytes fails the test
    /// here.
    /// </summary>
    private static string Text(FileChange change) => Encoding.UTF8.GetString(change.Contents!);

    [Fact]
    public void A_write_in_place_is_handed_over_once_after_it_settles()
    {
        using var f = new Fixture("{\"a\":1}");
        f.PollFor(1);
        Assert.Empty(f.Taken());

        File.WriteAllText(f.FilePath, "{\"a\":22}");
        f.Watcher.Poll(f.Now);
        // The clock stands at 1 when the write is first polled and at 1.15 here, which is short of
        // the 0.3 settle time. The PollFor below ends at 1.45, which is past it.
        f.Watcher.Poll(f.Now += Settle / 2);
        Assert.Empty(f.Taken());
        f.PollFor(Settle);

        var change = Assert.Single(f.Taken());
        Assert.Equal(Path.GetFullPath(f.FilePath), change.Path);
        Assert.Equal("{\"a\":22}", Text(change));
        // Another second of polling shows that a change already taken isn't offered again.
        f.PollFor(1);
        Assert.Empty(f.Taken());
    }

    [Fact]
    public void A_file_replaced_by_rename_with_as_many_bytes_is_a_change()
    {
        using var f = new Fixture("{\"a\":1}");
        string temporary = f.FilePath + ".tmp";
        // Both texts are seven bytes long, so a watcher comparing only lengths would miss this
        // change.
        File.WriteAllText(temporary, "{\"a\":2}");
        File.Move(temporary, f.FilePath, overwrite: true);
        f.PollFor(Settle);
        f.PollFor(Settle);

        Assert.Equal("{\"a\":2}", Text(Assert.Single(f.Taken())));
    }

    [Fact]
    public void A_burst_of_writes_gives_one_change_with_the_last_bytes()
    {
        using var f = new Fixture("v0");
        for (int i = 1; i <= 8; i++)
        {
            // Each write is one byte longer than the last, from "v1." to "v8" with eight dots. The
            // polls are 0.1 apart, so the file never holds still for 0.3 until the loop ends.
            File.WriteAllText(f.FilePath, "v" + i + new string('.', i));
            f.Watcher.Poll(f.Now += Settle / 3);
        }
        f.PollFor(Settle);
        f.PollFor(Settle);

        Assert.Equal("v8........", Text(Assert.Single(f.Taken())));
    }

    [Fact]
    public void Rewriting_the_same_bytes_is_no_change()
    {
        using var f = new Fixture("same");
        // The rename puts a new file at the path with the old bytes, so only a comparison of
        // contents can tell that nothing changed.
        File.WriteAllText(f.FilePath + ".tmp", "same");
        File.Move(f.FilePath + ".tmp", f.FilePath, overwrite: true);
        f.PollFor(Settle);
        f.PollFor(Settle);

        Assert.Empty(f.Taken());
    }

    /// <summary>Whole when the braces close: a stand-in for a document format's own check.</summary>
    private static bool BracesClose(byte[] bytes)
    {
        // Counts opening braces less closing ones. The half-written text {"groups": [{ ends at 2
        // and "{ broken" at 1, so neither is whole; adding }]} brings the first to 0. Empty input
        // is refused although its count is 0.
        int depth = 0;
        foreach (byte b in bytes)
            depth += b == '{' ? 1 : b == '}' ? -1 : 0;
        return bytes.Length > 0 && depth == 0;
    }

    [Fact]
    public void A_file_written_half_way_is_not_handed_over_until_it_reads_whole()
    {
        using var f = new Fixture("{}", BracesClose);
        File.WriteAllText(f.FilePath, "{\"groups\": [{");
        // The writer stops longer than the settle time, yet less than the wait for a whole file.
        f.PollFor(Settle);
        f.PollFor(Settle);
        f.PollFor(Settle);
        // The three steps add up to 0.9 seconds, between the settle time of 0.3 and the fixture's
        // whole-file wait of 2.
        Assert.Empty(f.Taken());

        File.AppendAllText(f.FilePath, "}]}");
        f.PollFor(Settle);
        f.PollFor(Settle);

        Assert.Equal("{\"groups\": [{}]}", Text(Assert.Single(f.Taken())));
    }

    [Fact]
    public void A_file_that_stays_broken_is_handed_over_once_it_has_held_still_for_the_wait()
    {
        using var f = new Fixture("{}", BracesClose);
        File.WriteAllText(f.FilePath, "{ broken");
        f.PollFor(Settle);
        f.PollFor(1);
        Assert.Empty(f.Taken());
        // The broken text was first polled at 0, and the clock has reached 1.3, still under the
        // wait of 2. This step ends at 2.8, so the bytes must now come through even though
        // BracesClose still rejects them.
        f.PollFor(1.5);

        Assert.Equal("{ broken", Text(Assert.Single(f.Taken())));
    }

    [Fact]
    public void A_deleted_file_is_handed_over_once_as_deleted_and_once_more_when_it_comes_back()
    {
        using var f = new Fixture("{\"a\":1}");
        File.Delete(f.FilePath);
        f.PollFor(Settle);
        f.PollFor(Settle);
        f.PollFor(Settle);
        // Three settle periods with the file gone yield a single deletion.
        Assert.True(Assert.Single(f.Taken()).Deleted);

        // The bytes equal those from before the deletion, yet this counts as a change, since the
        // last thing handed over was that the file had gone.
        File.WriteAllText(f.FilePath, "{\"a\":1}");
        f.PollFor(Settle);
        f.PollFor(Settle);

        var back = Assert.Single(f.Taken());
        Assert.False(back.Deleted);
        Assert.Equal("{\"a\":1}", Text(back));
    }

    [Fact]
    public void A_file_deleted_and_made_again_with_new_bytes_between_polls_is_one_change()
    {
        using var f = new Fixture("{\"a\":1}");
        File.Delete(f.FilePath);
        // This poll finds the file missing, but only briefly: the new file is there at the next
        // poll, before the settle time is up, so no separate deletion may be reported.
        f.Watcher.Poll(f.Now += 0.05);
        File.WriteAllText(f.FilePath, "{\"b\":2}");
        f.PollFor(Settle);
        f.PollFor(Settle);

        Assert.Equal("{\"b\":2}", Text(Assert.Single(f.Taken())));
    }

    [UnixFact]
    public void A_pipe_or_a_folder_put_in_a_files_place_is_never_opened_and_the_file_put_back_is_a_change()
    {
        using var f = new Fixture("{\"a\":1}");
        File.Delete(f.FilePath);
        Assert.Equal(0, UnixFactAttribute.MakeFifo(f.FilePath));
        // A pipe opened to read would wait here for a writer that never comes.
        f.PollFor(Settle);
        f.PollFor(Settle);
        File.Delete(f.FilePath);
        Directory.CreateDirectory(f.FilePath);
        f.PollFor(Settle);
        f.PollFor(Settle);
        // The file has been gone for 1.2 seconds of polling, yet neither the pipe nor the folder
        // is reported, not even as a deletion.
        Assert.Empty(f.Taken());

        Directory.Delete(f.FilePath);
        File.WriteAllText(f.FilePath, "{\"a\":2}");
        f.PollFor(Settle);
        f.PollFor(Settle);
        Assert.Equal("{\"a\":2}", Text(Assert.Single(f.Taken())));
    }

    [Fact]
    public void Its_own_thread_hands_a_change_over_to_the_taker()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "catalogue.json");
        File.WriteAllText(path, "1");
        using var watcher = new FileWatcher { PollSeconds = 0.02, SettleSeconds = 0.05 };
        watcher.Watch(path);
        // The write comes right after the start, so the test relies on "1" having been taken as
        // the baseline in Watch, not at the thread's first poll.
        watcher.Start();
        File.WriteAllText(path, "2");

        FileChange change = default;
        // The limit only bounds a failing run; a passing one leaves the loop at the first change.
        // On a timeout the fallback to empty bytes lets the comparison fail with a plain message.
        var giveUp = DateTime.UtcNow.AddSeconds(20);
        while (!watcher.TryTake(out change) && DateTime.UtcNow < giveUp)
            Thread.Sleep(10);
        Assert.Equal("2", Encoding.UTF8.GetString(change.Contents ?? []));
    }
}
