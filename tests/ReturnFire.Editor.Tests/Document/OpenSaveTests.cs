/*
 * Covers the round trip of a level document from file to memory and back. An unedited document
 * writes back the very bytes it opened, whatever their layout, while an edited one is written in
 * the layout of LevelFileWriter. Undo, redo and save together decide whether edits count as
 * unsaved, and a file that cannot be read is refused on opening with the check tool's own message.
 */
using ReturnFire.Content.Levels;

namespace ReturnFire.Editor.Tests.Document;

public class OpenSaveTests
{
    [Theory]
    [MemberData(nameof(TempContent.ShippedLevels), MemberType = typeof(TempContent))]
    public void Open_then_save_without_an_edit_leaves_a_shipped_level_byte_identical_and_the_writer_agrees(string name)
    {
        using var content = new TempContent();
        string path = content.PathOf("levels/" + name);
        // Bytes are compared instead of text, so a changed line ending or an added byte order mark
        // would fail as well.
        byte[] before = File.ReadAllBytes(path);

        var doc = LevelDocument.Open(path, content.Folder);
        Assert.False(doc.HasUnsavedEdits);
        // The writer itself reproduces every shipped file, so an edit and its undo cannot drift.
        Assert.Equal(before, System.Text.Encoding.UTF8.GetBytes(LevelFileWriter.ToJson(doc.Level)));
        var outcome = doc.Save();

        Assert.True(outcome.Saved, outcome.Message);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.DoesNotContain(doc.Problems, p => !p.IsWarning);
    }

    [Fact]
    public void A_broken_file_is_refused_with_the_line_levels_check_prints()
    {
        using var content = new TempContent();
        string path = content.PathOf("levels/level01.json");
        // Misspelling the name keeps the JSON valid, so the refusal comes from the reader's check
        // of field names and not from parsing.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"playerSpeed\"", "\"playerSped\""));

        var e = Assert.Throws<ContentError>(() => LevelDocument.Open(path, content.Folder));

        var error = new StringWriter();
        Assert.Equal(1, LevelTools.Check(content.Folder, TextWriter.Null, error));
        // The tool ends its line with a line break; apart from that, the two messages must be
        // identical.
        Assert.Equal(error.ToString().TrimEnd('\n'), e.Message);
        Assert.StartsWith("levels/level01.json: playerSped: unknown field", e.Message);
    }

    [Fact]
    public void An_edit_changes_the_level_undo_restores_it_and_save_writes_the_edit()
    {
        using var content = new TempContent();
        string path = content.PathOf("levels/level01.json");
        byte[] before = File.ReadAllBytes(path);
        var doc = LevelDocument.Open(path, content.Folder);
        int changes = 0;
        doc.Changed += () => changes++;
        var offset = doc.Level.Groups[0].Enemies[0].Offset;

        doc.Apply(LevelEdits.MoveEnemy(0, 0, offset + new System.Numerics.Vector3(0.5f, 0f, 0f)));

        Assert.True(doc.HasUnsavedEdits);
        // Compared to four decimals, since the sum may come out slightly different after the edit
        // or after being written and read back.
        Assert.Equal(offset.X + 0.5f, doc.Level.Groups[0].Enemies[0].Offset.X, 4);
        Assert.True(doc.Undo());
        // Unsaved is measured against the last saved state, so undoing the only edit clears it
        // without a save.
        Assert.False(doc.HasUnsavedEdits);
        Assert.Equal(offset, doc.Level.Groups[0].Enemies[0].Offset);
        Assert.True(doc.Redo());
        // Apply, Undo and Redo raise the event once each.
        Assert.Equal(3, changes);

        Assert.True(doc.Save().Saved);
        Assert.False(doc.HasUnsavedEdits);
        var reread = LevelFileReader.Read(path, "level01.json");
        Assert.Equal(offset.X + 0.5f, reread.Groups[0].Enemies[0].Offset.X, 4);
        Assert.NotEqual(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_file_in_a_layout_of_its_own_keeps_its_bytes_until_an_edit_is_saved()
    {
        using var content = new TempContent();
        string path = content.PathOf("levels/level01.json");
        // The same level laid out by hand: tabs for indents, CRLF line ends.
        byte[] own = System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(path).Replace("\n", "\r\n").Replace("  ", "\t"));
        File.WriteAllBytes(path, own);
        var doc = LevelDocument.Open(path, content.Folder);

        // Nothing was edited, so the save must give back the opened bytes and not the writer's
        // version of the same level.
        Assert.True(doc.Save().Saved);
        Assert.Equal(own, File.ReadAllBytes(path));
        // An edit and its undo lead back to the opened state, so the hand-made layout has to
        // survive this too.
        doc.Apply(LevelEdits.AddBarrel(1, new System.Numerics.Vector3(1.7f, 0f, 9f), 0f));
        doc.Undo();
        Assert.False(doc.HasUnsavedEdits);
        Assert.True(doc.Save().Saved);
        Assert.Equal(own, File.ReadAllBytes(path));

        // Now the level really differs from the opened bytes, so the file is written afresh and
        // its tabs and CRLF line ends are given up.
        doc.Redo();
        Assert.True(doc.Save().Saved);
        Assert.Equal(LevelFileWriter.ToJson(doc.Level), File.ReadAllText(path));
    }
}
