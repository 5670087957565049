/*
 * Checks that FolderLock.TryTake gives a folder to one holder at a time, and that disposing the
 * lock frees it. The claims are made within one process, so the lock must refuse a second claim
 * there too. Each outcome is checked along with the lock and the message handed back.
 */
using ReturnFire.Engine.Storage;

namespace ReturnFire.Engine.Tests.Storage;

public class FolderLockTests
{
    [Fact]
    public void A_held_folder_refuses_a_second_claim_until_it_is_released()
    {
        using var folder = new TempFolder();
        // The test never creates this folder, so the claim must succeed without it being there
        // beforehand.
        string data = Path.Combine(folder.Path, "data");
        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.TryTake(data, out var first, out string? said));
        Assert.Null(said);
        Assert.NotNull(first);

        Assert.Equal(FolderLock.Outcome.Held, FolderLock.TryTake(data, out var second, out said));
        Assert.Null(second);
        Assert.Equal($"{data} is in use by another running game", said);

        first!.Dispose();
        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.TryTake(data, out second, out _));
        second!.Dispose();
    }

    [UnixFact]
    public void What_stands_where_the_lock_file_belongs_is_moved_aside_and_a_real_lock_is_taken()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, FolderLock.DefaultFileName);
        Assert.Equal(0, UnixFactAttribute.MakeFifo(path));

        // Opening a pipe can block for ever, so the claim runs on a task and a hang becomes a
        // failure after 30 seconds.
        var taking = Task.Run(() => (FolderLock.TryTake(folder.Path, out var held, out string? said), held, said));
        Assert.True(taking.Wait(TimeSpan.FromSeconds(30)), "taking the lock hung");
        var (outcome, held, said) = taking.Result;
        using (held)
        {
            Assert.Equal(FolderLock.Outcome.Taken, outcome);
            // Only the start is compared, which leaves the end of the new name open.
            Assert.StartsWith($"{path} is a named pipe, not a regular file; moved it to {path}.corrupt-", said);
            Assert.Equal(FileKind.Regular, FileKinds.Of(path));
            // A refused second claim shows that the first really holds the folder.
            Assert.Equal(FolderLock.Outcome.Held, FolderLock.TryTake(folder.Path, out _, out _));
        }
    }
}
