/*
 * Checks when a KeyValueStore writes its file, what it does when the disk refuses, and what it
 * reports meanwhile. The tests pass time to Tick themselves, mostly through StoreFiles.TickFrames
 * with a start, an end and a frame length, and each range carries on from the last so the clock
 * never runs backwards. What reached the disk is judged by whether the file exists or by opening a
 * second store on it.
 */
using ReturnFire.Engine.Storage;

namespace ReturnFire.Engine.Tests.Storage;

/// <summary>When the store writes on its own, driven by Tick with a fake real-time clock.</summary>
public class KeyValueStoreWriteTests
{
    /// <summary>
    /// The limit is in seconds, not frames, so it must hold at 60 frames a second and at 3.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 3.0)]
    public void Tick_writes_a_change_within_a_second_and_nothing_before(double frameSeconds)
    {
        using var folder = new TempFolder();
        using var store = KeyValueStore.Open(folder.SavePath);

        // Ten seconds without a change must not create a file.
        StoreFiles.TickFrames(store, 0.0, 10.0, frameSeconds);
        Assert.False(File.Exists(folder.SavePath));

        store.SetInt("CurrentLevelID", 4);
        StoreFiles.TickFrames(store, 10.0, 11.0, frameSeconds);

        Assert.True(File.Exists(folder.SavePath));
        // A second store reads from disk, so the value can't come from the first one's memory.
        using var reader = KeyValueStore.Open(folder.SavePath);
        Assert.Equal(4, reader.GetInt("CurrentLevelID"));
    }

    [Fact]
    public void Tick_does_not_rewrite_when_nothing_changed()
    {
        using var folder = new TempFolder();
        using var store = KeyValueStore.Open(folder.SavePath);
        store.SetInt("FirstStart", 1);
        store.SetFloat("Volume", float.NaN);
        store.SetString("Name", "x");
        StoreFiles.TickFrames(store, 0.0, 2.0, 1.0 / 60.0);
        Assert.True(File.Exists(folder.SavePath));

        // With the file gone, any write shows up as the file coming back.
        File.Delete(folder.SavePath);
        store.SetInt("FirstStart", 1);
        // NaN never equals itself under ==, so a store comparing that way would take this for a
        // change and write the file again.
        store.SetFloat("Volume", float.NaN);
        store.SetString("Name", "x");
        // Deleting a key that isn't there must not count as a change either.
        store.DeleteKey("never set");
        StoreFiles.TickFrames(store, 2.0, 12.0, 1.0 / 60.0);
        Assert.False(File.Exists(folder.SavePath));

        // A real change brings the file back, which shows that the store could still write and
        // that the silence above meant something.
        store.SetInt("FirstStart", 0);
        StoreFiles.TickFrames(store, 12.0, 14.0, 1.0 / 60.0);
        Assert.True(File.Exists(folder.SavePath));
    }

    [Fact]
    public void Idle_tick_allocates_nothing()
    {
        using var folder = new TempFolder();
        using var store = KeyValueStore.Open(folder.SavePath);
        for (int i = 0; i < 50; i++)
            store.SetInt("key" + i, i);
        // Writes the 50 pending keys first, so that the ticks measured below have nothing to save.
        StoreFiles.TickFrames(store, 0.0, 2.0, 1.0 / 60.0);
        Assert.True(File.Exists(folder.SavePath));

        // The counter covers this thread alone, so tests running on others don't affect it. It is
        // read again before the assertion, whose own allocations would otherwise count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
            store.Tick(2.0 + i / 60.0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Failed_write_is_logged_once_never_thrown_and_retried_until_it_lands()
    {
        using var folder = new TempFolder();
        var log = new LogLines();
        using var store = KeyValueStore.Open(folder.SavePath, log.Log);
        // A folder where the file belongs makes every rename onto it fail.
        Directory.CreateDirectory(folder.SavePath);

        store.SetInt("MoneyData_Value", 90);
        StoreFiles.TickFrames(store, 0.0, 30.0, 1.0 / 60.0);
        store.Flush();

        // Thirty seconds of ticks and an explicit Flush leave just one line, so repeated failures
        // must not fill the log.
        string failure = Assert.Single(log.Lines);
        Assert.Contains(folder.SavePath, failure);
        Assert.Equal(90, store.GetInt("MoneyData_Value"));

        Directory.Delete(folder.SavePath);
        // No key is set again after the obstacle goes, so the store itself must remember that 90
        // is still unwritten.
        StoreFiles.TickFrames(store, 30.0, 40.0, 1.0 / 60.0);

        Assert.True(File.Exists(folder.SavePath));
        // The second line has been added by the time the write succeeds; its wording isn't
        // checked.
        Assert.Equal(2, log.Lines.Count);
        using var reader = KeyValueStore.Open(folder.SavePath);
        Assert.Equal(90, reader.GetInt("MoneyData_Value"));
    }

    [Fact]
    public void Unstored_keys_name_what_the_disk_refused_and_nothing_once_it_lands()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.SavePath, "{\"version\":1,\"ints\":{\"CurrentLevelID\":3,\"Gone\":1},\"floats\":{},\"strings\":{}}");
        using (var untouched = KeyValueStore.Open(folder.SavePath))
        {
            Assert.Equal(3, untouched.GetInt("CurrentLevelID"));
            // Nothing was set, so the loaded keys already count as stored.
            untouched.Flush();
            Assert.Empty(untouched.UnstoredKeys());
        }

        using var store = KeyValueStore.Open(folder.SavePath);
        // A folder where the file belongs makes every rename onto it fail.
        File.Delete(folder.SavePath);
        Directory.CreateDirectory(folder.SavePath);
        store.SetInt("MoneyData_Value", 90);
        // Sets the value already loaded from the file, so this key must not appear among the
        // unstored ones.
        store.SetInt("CurrentLevelID", 3);
        store.DeleteKey("Gone");
        store.SetFloat("Volume", 0.5f);
        store.Flush();

        // The names come in alphabetical order, not the order of the calls, and include the
        // deleted key. CurrentLevelID is absent although its file was removed, so the comparison
        // is with what was last loaded or stored, not with the disk as it stands.
        Assert.Equal(["Gone", "MoneyData_Value", "Volume"], store.UnstoredKeys());
        Assert.NotNull(store.LastWriteFailure);

        Directory.Delete(folder.SavePath);
        // The key changes again while still unstored; one successful Flush must clear both the
        // list and the recorded failure.
        store.SetInt("MoneyData_Value", 91);
        store.Flush();
        Assert.Empty(store.UnstoredKeys());
        Assert.Null(store.LastWriteFailure);
    }
}
