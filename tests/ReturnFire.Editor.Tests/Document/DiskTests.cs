/*
 * Checks how an open level document reacts when its file on disk no longer matches what it last
 * read or wrote. Each test opens or creates a document in a temporary content folder, usually
 * alters, deletes or replaces the file behind its back, and then calls Save or ReloadFromDisk. A
 * plain save is refused while the file differs, a forced save writes over it, and a reload needs a
 * document without unsaved edits. After a refusal or a failure the document must still hold its
 * own level.
 */
using System.Numerics;
using ReturnFire.Content.Levels;

namespace ReturnFire.Editor.Tests.Document;

/// <summary>A file another program changed meanwhile is never overwritten without being asked.</summary>
public class DiskTests
{
    /// <summary>
    /// Plays the other program. It relies on level01 holding a playerSpeed of exactly 3.2: without
    /// that text Replace changes nothing, and the tests that expect a changed file would fail.
    /// </summary>
    private static void ChangeOnDisk(string path) =>
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"playerSpeed\": 3.2", "\"playerSpeed\": 3.5"));

    [Fact]
    public void A_save_over_a_file_changed_on_disk_is_refused_until_asked_to_overwrite()
    {
        using var content = new TempContent();
        string path = content.PathOf("levels/level01.json");
        var doc = LevelDocument.Open(path, content.Folder);
        doc.Apply(LevelEdits.AddBarrel(1, new Vector3(1.7f, 0f, 9f), 0f));
        Assert.False(doc.ChangedOnDisk());
        ChangeOnDisk(path);
        // Taken after the outside change, so the comparison below shows that the refused save left
        // the other program's bytes alone, not the bytes first opened.
        byte[] theirs = File.ReadAllBytes(path);

        Assert.True(doc.ChangedOnDisk());
        var refused = doc.Save();
        Assert.Equal(SaveStatus.RefusedChangedOnDisk, refused.Status);
        Assert.Equal("levels/level01.json: not saved: it was changed on disk since it was opened or last saved; reload it, or save over it", refused.Message);
        Assert.Equal(theirs, File.ReadAllBytes(path));
        Assert.True(doc.HasUnsavedEdits);

        var forced = doc.Save(overwriteChangedOnDisk: true);
        Assert.True(forced.Saved, forced.Message);
        Assert.Equal(doc.ToBytes(), File.ReadAllBytes(path));
        // A successful save makes the written bytes the new point of comparison, so the document
        // no longer sees a foreign change.
        Assert.False(doc.ChangedOnDisk());
        Assert.Single(LevelFileReader.Read(path, "x").Barrels);
    }

    [Fact]
    public void A_removed_file_counts_as_changed_and_is_written_back_when_asked()
    {
        using var content = new TempContent();
        string path = content.PathOf("levels/level01.json");
        var doc = LevelDocument.Open(path, content.Folder);
        File.Delete(path);
        // A missing file differs from the opened one just as altered content does, so a plain save
        // does not quietly bring it back.
        Assert.True(doc.ChangedOnDisk());
        Assert.Equal(SaveStatus.RefusedChangedOnDisk, doc.Save().Status);
        Assert.False(File.Exists(path));
        Assert.True(doc.Save(overwriteChangedOnDisk: true).Saved);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Reload_takes_the_file_as_another_program_left_it_but_only_without_unsaved_edits()
    {
        using var content = new TempContent();
        string path = content.PathOf("levels/level01.json");
        var doc = LevelDocument.Open(path, content.Folder);
        doc.Apply(LevelEdits.AddBarrel(1, new Vector3(1.7f, 0f, 9f), 0f));
        ChangeOnDisk(path);

        var e = Assert.Throws<InvalidOperationException>(doc.ReloadFromDisk);
        Assert.Equal("levels/level01.json: not reloaded: it holds unsaved edits; save or undo them first", e.Message);
        Assert.Single(doc.Level.Barrels);

        // Undoing the barrel returns the document to its opened state, which lifts the bar on
        // reloading. The handler is attached only afterwards, so the count covers the reload
        // alone.
        doc.Undo();
        int changes = 0;
        doc.Changed += () => changes++;
        doc.ReloadFromDisk();
        Assert.Equal(1, changes);
        Assert.Equal(3.5f, doc.Level.PlayerSpeed);
        Assert.False(doc.ChangedOnDisk());
        // The undone barrel could still be redone before the reload. Its steps belong to the
        // replaced level, so both directions of the history must be empty.
        Assert.False(doc.CanUndo);
        Assert.False(doc.CanRedo);
        Assert.False(doc.HasUnsavedEdits);
        Assert.True(doc.Save().Saved);
        Assert.Equal(3.5f, LevelFileReader.Read(path, "x").PlayerSpeed);
    }

    [Fact]
    public void A_broken_file_on_disk_is_not_taken_and_the_document_is_kept()
    {
        using var content = new TempContent();
        string path = content.PathOf("levels/level01.json");
        var doc = LevelDocument.Open(path, content.Folder);
        string before = LevelFileWriter.ToJson(doc.Level);
        File.WriteAllText(path, "{ \"modules\": [");

        var e = Assert.Throws<ContentError>(doc.ReloadFromDisk);
        Assert.StartsWith("levels/level01.json: not valid JSON", e.Message);
        Assert.Equal(before, LevelFileWriter.ToJson(doc.Level));
        // A failed reload must not accept the broken bytes as the known state of the file, so the
        // document still reports a change.
        Assert.True(doc.ChangedOnDisk());
    }

    [Fact]
    public void A_file_a_save_cannot_write_is_reported_and_the_edits_stay_unsaved()
    {
        using var content = new TempContent();
        string path = content.PathOf("levels/level01.json");
        var doc = LevelDocument.Open(path, content.Folder);
        doc.Apply(LevelEdits.AddBarrel(1, new Vector3(1.7f, 0f, 9f), 0f));
        // A folder standing at the file's path makes the write itself fail. The save is forced
        // because a plain one would stop earlier, at the changed-on-disk refusal.
        File.Delete(path);
        Directory.CreateDirectory(path);

        var outcome = doc.Save(overwriteChangedOnDisk: true);

        Assert.Equal(SaveStatus.Failed, outcome.Status);
        Assert.StartsWith("levels/level01.json: not saved: ", outcome.Message);
        Assert.True(doc.HasUnsavedEdits);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void A_new_level_does_not_overwrite_a_file_that_stands_at_its_name_unless_asked()
    {
        using var content = new TempContent();
        string path = content.PathOf("levels/level01.json");
        byte[] before = File.ReadAllBytes(path);
        var doc = LevelDocument.CreateEmpty(path, content.Folder);

        // The document never read this file, so it counts as changed from the start, and the
        // refusal is worded for a file that already stands there.
        Assert.True(doc.ChangedOnDisk());
        var outcome = doc.Save();
        Assert.Equal(SaveStatus.RefusedChangedOnDisk, outcome.Status);
        Assert.Equal("levels/level01.json: not saved: a file already stands there; reload it, or save over it", outcome.Message);
        Assert.Equal(before, File.ReadAllBytes(path));
    }
}
