/*
 * Checks that the edit history of a level document is exact, down to the bytes. One test draws
 * edits from a seeded generator until thirty have taken effect, undoes them all, redoes them all
 * and compares the written level with the file's first bytes and with the edited ones. The other
 * follows the unsaved flag across a save, an undo and a redo. RandomEdit must be given the level
 * as it stands before each draw, since an applied edit changes the counts its indices are drawn
 * from. Both work on a temporary content folder that is deleted when the test ends.
 */
using System.Numerics;
using System.Text;
using ReturnFire.Content.Levels;
using ReturnFire.Engine;

namespace ReturnFire.Editor.Tests.Document;

public class UndoTests
{
    /// <summary>One edit drawn at random that fits the level as it stands, or null when the draw names nothing there.</summary>
    private static LevelEdit? RandomEdit(Rng rng, LevelFile level)
    {
        // The integer Range leaves out its upper bound, as the indexing of PropKinds below relies
        // on. A bound of modules - 1 therefore spares the last module: with 8 modules the draws
        // run from 0 to 6.
        int modules = level.Modules.Count;
        Vector3 Near() => new(rng.Range(-2.5f, 2.5f), 0f, rng.Range(0.5f, 11f));
        int Module() => rng.Range(0, modules - 1);
        // Range(0, 14) gives 0 to 13, and 12 and 13 have no case of their own, so a deletion is
        // drawn twice as often as each other edit.
        switch (rng.Range(0, 14))
        {
            case 0: return LevelEdits.InsertModule(rng.Range(0, modules - 1), rng.Range(0, 2) == 0 ? ModuleKind.Straight : ModuleKind.TurnLeft);
            // Only a level with four or more modules loses one, so three are left at the least.
            case 1: return modules > 3 ? LevelEdits.RemoveModule(rng.Range(0, modules - 1)) : null;
            case 2: return LevelEdits.MoveModule(rng.Range(0, modules - 1), rng.Range(0, modules - 1));
            case 3: return LevelEdits.AddGroup(Module(), new Vector3(0f, 0f, rng.Range(1f, 6f)));
            case 4:
                int g = rng.Range(0, level.Groups.Count);
                // The group count is tested before the list is indexed, so a level without groups
                // gives null here, and so does a group already at MaxGroupSize.
                return level.Groups.Count > 0 && level.Groups[g].Enemies.Count < LevelFile.MaxGroupSize ? LevelEdits.AddEnemy(g, Near(), WeaponKind.Pistol, rng.Range(1, 500)) : null;
            case 5:
                int h = rng.Range(0, level.Groups.Count);
                return level.Groups.Count > 0 && level.Groups[h].Enemies.Count > 0 ? LevelEdits.MoveEnemy(h, rng.Range(0, level.Groups[h].Enemies.Count), Near()) : null;
            case 6:
                int s = rng.Range(0, level.Groups.Count);
                return level.Groups.Count > 0 && level.Groups[s].Enemies.Count > 0 ? LevelEdits.SetEnemy(s, 0, WeaponKind.RocketLauncher, 77, (EnemyLook)rng.Range(0, 9)) : null;
            case 7: return LevelEdits.AddProp(Module(), Near() with { Y = 0.12f }, rng.Range(-720f, 720f), LevelTemplateBuilder.PropKinds[rng.Range(0, LevelTemplateBuilder.PropKinds.Length)]);
            case 8: return LevelEdits.AddBarrel(Module(), Near(), rng.Range(-180f, 180f));
            case 9: return LevelEdits.AddDoor(Module(), Near(), 0f);
            case 10: return LevelEdits.AddJumpField(Module(), Near(), Near(), rng.Value());
            case 11:
                var kind = (EditorObjectKind)rng.Range(1, 7);
                int count = Count(level, kind);
                // Enemy is passed over because Count answers with the number of groups for it,
                // which is no range for an enemy's own index.
                return count > 0 && kind != EditorObjectKind.Enemy ? LevelEdits.Move(new EditorSelection(kind, rng.Range(0, count)), Module(), Near(), rng.Range(-400f, 400f)) : null;
            default:
                var del = (EditorObjectKind)rng.Range(1, 7);
                int n = Count(level, del);
                if (n == 0)
                    return null;
                int i = rng.Range(0, n);
                // For an enemy the drawn i names a group, so that group must hold someone before
                // its enemy 0 can be deleted.
                if (del == EditorObjectKind.Enemy)
                    return level.Groups[i].Enemies.Count > 0 ? LevelEdits.Delete(EditorSelection.Enemy(i, 0)) : null;
                return LevelEdits.Delete(new EditorSelection(del, i));
        }
    }

    /// <summary>
    /// Gives RandomEdit the range of indices it may draw for a kind. An enemy is reached through
    /// its group and so shares the groups' count; a kind not named here counts as a jump field.
    /// </summary>
    private static int Count(LevelFile level, EditorObjectKind kind) => kind switch
    {
        EditorObjectKind.Group or EditorObjectKind.Enemy => level.Groups.Count,
        EditorObjectKind.Prop => level.Props.Count,
        EditorObjectKind.Barrel => level.Barrels.Count,
        EditorObjectKind.Door => level.Doors.Count,
        _ => level.JumpFields.Count,
    };

    [Theory]
    [InlineData("level01.json", 1ul)]
    [InlineData("level07.json", 2ul)]
    [InlineData("level13.json", 3ul)]
    [InlineData("level24.json", 4ul)]
    public void Undoing_any_sequence_of_edits_restores_the_exact_bytes_and_redoing_it_the_edited_ones(string name, ulong seed)
    {
        using var content = new TempContent();
        string path = content.PathOf("levels/" + name);
        byte[] original = File.ReadAllBytes(path);
        var doc = LevelDocument.Open(path, content.Folder);
        // The seed fixes the whole sequence, so a failing row fails the same way on the next run.
        var rng = new Rng(seed);
        int applied = 0;
        // A null draw or an edit without effect uses up a try but is no step. The cap of 300 tries
        // ends the loop if too few edits fit, and the check for 30 below then fails.
        for (int tries = 0; applied < 30 && tries < 300; tries++)
        {
            if (RandomEdit(rng, doc.Level) is not { } edit)
                continue;
            // Some draws change nothing (a module moved onto its own place): those are no step.
            if (doc.Apply(edit))
                applied++;
        }
        Assert.Equal(30, applied);
        byte[] edited = doc.ToBytes();
        // Without a real difference here the comparisons after the undo would prove nothing.
        Assert.NotEqual(original, edited);
        // What the document holds is what the writer makes of it, and what it saves.
        Assert.Equal(Encoding.UTF8.GetString(edited), LevelFileWriter.ToJson(doc.Level));

        int undone = 0;
        while (doc.Undo())
            undone++;
        // Each applied edit must be one undo step, so 30 edits take exactly 30 undos.
        Assert.Equal(applied, undone);
        Assert.False(doc.HasUnsavedEdits);
        // The level is written afresh and compared with the file as it was read, so this holds
        // only while the shipped files are in the very form LevelFileWriter produces.
        Assert.Equal(original, Encoding.UTF8.GetBytes(LevelFileWriter.ToJson(doc.Level)));
        Assert.Equal(original, doc.ToBytes());

        while (doc.Redo())
        {
        }
        Assert.Equal(edited, doc.ToBytes());
        Assert.True(doc.Save().Saved);
        Assert.Equal(edited, File.ReadAllBytes(path));
    }

    [Fact]
    public void After_a_save_undo_leads_away_from_the_saved_state_and_back()
    {
        using var content = new TempContent();
        var doc = LevelDocument.Open(content.PathOf("levels/level02.json"), content.Folder);
        // The saved state is one step into the history. Undoing to the state the file was opened
        // in must therefore count as unsaved, and redoing to the saved step as saved again.
        doc.Apply(LevelEdits.AddBarrel(1, new Vector3(1.7f, 0f, 9f), 0f));
        Assert.True(doc.Save().Saved);
        Assert.False(doc.HasUnsavedEdits);
        doc.Undo();
        Assert.True(doc.HasUnsavedEdits);
        doc.Redo();
        Assert.False(doc.HasUnsavedEdits);
    }
}
