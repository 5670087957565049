/*
 * Checks how FileKinds.Of classifies what stands at a path, and how RegularFile.Write replaces a
 * file's contents. A write must go through a link to its file, create missing folders and leave no
 * extra entry behind, while folders, pipes and devices are refused with an exact message. Refusal
 * runs such a write on a task, so a blocked one can't stall the run.
 */
using ReturnFire.Engine.Storage;

namespace ReturnFire.Engine.Tests.Storage;

public class RegularFileTests
{
    [UnixFact]
    public void Each_kind_of_entry_is_told_apart_with_links_followed()
    {
        using var folder = new TempFolder();
        string At(string name) => Path.Combine(folder.Path, name);
        File.WriteAllText(At("file"), "x");
        Directory.CreateDirectory(At("folder"));
        Assert.Equal(0, UnixFactAttribute.MakeFifo(At("pipe")));
        // Links are judged by what they lead to: this one must read as a device, and the next as a
        // regular file.
        File.CreateSymbolicLink(At("to-zero"), "/dev/zero");
        File.CreateSymbolicLink(At("to-file"), At("file"));

        Assert.Equal(FileKind.Regular, FileKinds.Of(At("file")));
        Assert.Equal(FileKind.Regular, FileKinds.Of(At("to-file")));
        Assert.Equal(FileKind.Folder, FileKinds.Of(At("folder")));
        Assert.Equal(FileKind.Pipe, FileKinds.Of(At("pipe")));
        Assert.Equal(FileKind.Device, FileKinds.Of(At("to-zero")));
        Assert.Equal(FileKind.Device, FileKinds.Of("/dev/null"));
        // A path with nothing there gives a kind of its own instead of an exception.
        Assert.Equal(FileKind.Missing, FileKinds.Of(At("nothing")));
    }

    [Fact]
    public void A_write_replaces_the_whole_file_makes_its_folder_and_leaves_nothing_beside_it()
    {
        using var folder = new TempFolder();
        string target = Path.Combine(folder.Path, "out.png");
        // The old text is longer than the new, so writing over it without cutting the file short
        // would leave a tail behind.
        File.WriteAllText(target, "a longer old content than the new one");
        RegularFile.Write(target, "new"u8);
        Assert.Equal("new", File.ReadAllText(target));
        // Comparing the whole folder listing also catches a temporary file left over from the
        // write.
        Assert.Equal([target], Directory.GetFileSystemEntries(folder.Path));

        // Neither "a" nor "b" exists yet, so the write has to make both levels.
        string nested = Path.Combine(folder.Path, "a", "b", "out.png");
        RegularFile.Write(nested, "made"u8);
        Assert.Equal("made", File.ReadAllText(nested));
    }

    [UnixFact]
    public void A_link_keeps_pointing_where_it_did_and_its_file_is_replaced()
    {
        using var folder = new TempFolder();
        string real = Path.Combine(folder.Path, "real.json");
        string link = Path.Combine(folder.Path, "link.json");
        File.WriteAllText(real, "old");
        File.CreateSymbolicLink(link, real);
        RegularFile.Write(link, "new"u8);
        // LinkTarget is null for an ordinary file, so this fails if the write replaced the link
        // itself instead of the file behind it.
        Assert.Equal(real, new FileInfo(link).LinkTarget);
        Assert.Equal("new", File.ReadAllText(real));
        Assert.Equal(2, Directory.GetFileSystemEntries(folder.Path).Length);
    }

    [UnixFact]
    public void A_folder_a_pipe_or_a_device_as_target_is_refused_and_left_as_it_is()
    {
        using var folder = new TempFolder();
        string dir = Path.Combine(folder.Path, "dir.png");
        string pipe = Path.Combine(folder.Path, "pipe.png");
        Directory.CreateDirectory(dir);
        Assert.Equal(0, UnixFactAttribute.MakeFifo(pipe));

        Assert.Equal("is a folder, not a file: nothing was written", Refusal(dir));
        Assert.Equal("is not a regular file (a pipe, a device or a socket): nothing was written", Refusal(pipe));
        Assert.Equal("is not a regular file (a pipe, a device or a socket): nothing was written", Refusal("/dev/null"));
        // The folder must stay empty, so nothing may be written inside it in place of the refused
        // file.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        // Just the folder and the pipe remain, with no temporary file from the refused writes.
        Assert.Equal(2, Directory.GetFileSystemEntries(folder.Path).Length);
    }

    /// <summary>The refusal's message; a write that would wait on a pipe for ever fails the test instead of hanging the run.</summary>
    private static string Refusal(string target)
    {
        // Assert.Throws accepts exactly IOException, not a derived type. If the write succeeds or
        // throws something else, the task faults and the Wait below raises that failure in the
        // test.
        var write = Task.Run(() => Assert.Throws<IOException>(() => RegularFile.Write(target, "x"u8)).Message);
        Assert.True(write.Wait(TimeSpan.FromSeconds(60)), "the write never returned");
        return write.Result;
    }
}
