/*
 * Runs the level edits through a document and compares the resulting level data, its problems and
 * its undo state. LevelEdits builds an edit, and Apply carries it out, returns whether anything
 * changed, and throws ContentError when the edit does not fit. Module edits also renumber the
 * groups and props that stand on later modules and lay the path out again, which is checked
 * against the build tool's own result. Refused edits must leave the level, the undo history and
 * the Changed event untouched.
 */
using System.Numerics;
using ReturnFire.Content.Levels;

namespace ReturnFire.Editor.Tests.Document;

/// <summary>Each edit is a transform of the level's data: what it names changes, and nothing else.</summary>
public class EditTests
{
    /// <summary>
    /// The content folder is passed along so that messages name the file relative to it, as in
    /// levels/level01.json.
    /// </summary>
    private static LevelDocument Open(TempContent content, string name = "level01.json") =>
        LevelDocument.Open(content.PathOf("levels/" + name), content.Folder);

    /// <summary>
    /// Whole levels are compared as written JSON, so a difference in any field that reaches the
    /// file shows up.
    /// </summary>
    private static string Json(LevelFile level) => LevelFileWriter.ToJson(level);

    [Fact]
    public void Module_edits_keep_what_stands_on_each_module_with_it_and_lay_the_path_out_again()
    {
        using var content = new TempContent();
        var doc = Open(content);
        var before = doc.Level;
        int modules = before.Modules.Count;
        // level01: groups on modules 1 and 3, props on 0, 1, 3, 5 and 6.
        Assert.Equal(new[] { 1, 3 }, before.Groups.Select(g => g.Module));

        doc.Apply(LevelEdits.InsertModule(1, ModuleKind.Straight));
        Assert.Equal(modules + 1, doc.Level.Modules.Count);
        Assert.Equal(ModuleKind.Straight, doc.Level.Modules[1].Kind);
        // The list order stays and only the module numbers shift: groups on 1 and 3 stand on 2 and
        // 4 after an insert at 1.
        Assert.Equal(new[] { 2, 4 }, doc.Level.Groups.Select(g => g.Module));
        // Props before the insertion point keep their module and the rest go up by one, so modules
        // 0, 1, 3, 5 and 6 become 0, 2, 4, 6 and 7.
        Assert.Equal(before.Props.Select(p => p.Module >= 1 ? p.Module + 1 : p.Module), doc.Level.Props.Select(p => p.Module));
        // The path now runs through the longer course, as `levels build` lays it out.
        Assert.True(doc.Level.Path!.Points.Count > before.Path!.Points.Count);
        // The path holds one start point for each module, so the 7 of level01 become 8.
        Assert.Equal(modules + 1, doc.Level.Path.ModulesStartPointID.Count);
        Assert.DoesNotContain(doc.Problems, p => !p.IsWarning);

        // Module 4 (the old 3, with the second group) moves to 2: its group goes with it.
        doc.Apply(LevelEdits.MoveModule(4, 2));
        Assert.Equal(2, doc.Level.Groups.Count);
        // Moving 4 to 2 pushes the old modules 2 and 3 up by one. The first group goes from 2 to
        // 3, the second from 4 to 2, and both keep their index in the list, so the numbers are no
        // longer ascending.
        Assert.Equal(new[] { 3, 2 }, doc.Level.Groups.Select(g => g.Module));
        Assert.Equal(before.Modules[3].Kind, doc.Level.Modules[2].Kind);

        // Removing it takes its group and props; later modules' things move one back.
        int propsOnIt = doc.Level.Props.Count(p => p.Module == 2);
        // Guards the test itself: with no prop on the module, the count after the removal would
        // prove nothing.
        Assert.True(propsOnIt > 0);
        doc.Apply(LevelEdits.RemoveModule(2));
        // The group on module 2 goes with it, and the one on module 3 drops to 2, so a single
        // group is left with the same number as the removed one.
        Assert.Equal(new[] { 2 }, doc.Level.Groups.Select(g => g.Module));
        Assert.Equal(before.Props.Count - propsOnIt, doc.Level.Props.Count);
        // A prop left with an old number could point past the end of the shortened course.
        Assert.All(doc.Level.Props, p => Assert.InRange(p.Module, 0, doc.Level.Modules.Count - 1));
    }

    [Theory]
    [InlineData("level01.json")]
    [InlineData("level09.json")]
    [InlineData("level20.json")]
    public void After_module_edits_the_saved_file_is_what_levels_build_makes_of_it(string name)
    {
        using var content = new TempContent();
        string path = content.PathOf("levels/" + name);
        var doc = LevelDocument.Open(path, content.Folder);
        // Insert, move and append are combined before one save, so the laid-out path has to be
        // right after a series of edits and not just after the first.
        doc.Apply(LevelEdits.InsertModule(1, ModuleKind.Straight));
        doc.Apply(LevelEdits.MoveModule(2, 1));
        doc.Apply(LevelEdits.AppendModule(ModuleKind.TurnRight));
        Assert.True(doc.Save().Saved);
        // Read before the build runs, because the tool works on this same file; reading it later
        // would compare the tool's result with itself.
        byte[] saved = File.ReadAllBytes(path);

        var output = new StringWriter();
        var error = new StringWriter();
        int code = LevelTools.Build(path, output, error);

        Assert.True(code == 0, error.ToString());
        // Equal bytes mean that the editor's layout and the tool's agree down to formatting, so
        // building a saved level again changes nothing.
        Assert.Equal(saved, File.ReadAllBytes(path));
        Assert.DoesNotContain(doc.Problems, p => !p.IsWarning);
    }

    [Fact]
    public void Appending_puts_the_module_before_the_End_module()
    {
        // The document lives in memory and is not saved here. The random name keeps a file left in
        // the temp folder from standing at its path.
        var doc = LevelDocument.CreateEmpty(Path.Combine(Path.GetTempPath(), "rf-unsaved-" + Guid.NewGuid().ToString("N") + ".json"), null);
        doc.Apply(LevelEdits.AppendModule(ModuleKind.Straight));
        doc.Apply(LevelEdits.AppendModule(ModuleKind.TurnLeft));
        Assert.Equal(new[] { ModuleKind.Straight, ModuleKind.TurnLeft, ModuleKind.End }, doc.Level.Modules.Select(m => m.Kind));
        // Two appended modules and the End module make three start points, so End is laid out as
        // well.
        Assert.Equal(3, doc.Level.Path!.ModulesStartPointID.Count);
        // Accessibility is not given by the append; laying out the course has to fill it in, for
        // End too.
        Assert.All(doc.Level.Modules, m => Assert.NotNull(m.Accessibility));
    }

    [Fact]
    public void Placed_things_are_added_moved_set_and_deleted()
    {
        using var content = new TempContent();
        var doc = Open(content);
        var level = doc.Level;

        // The yaw is deliberately out of range: 400 is one full turn too many and is stored as 40.
        // The prop below wraps the other way, from -200 to 160.
        doc.Apply(LevelEdits.AddBarrel(1, new Vector3(1.7f, 0f, 9f), 400f));
        var barrel = Assert.Single(doc.Level.Barrels);
        Assert.Equal(40f, barrel.Yaw);

        doc.Apply(LevelEdits.AddDoor(3, new Vector3(0f, 0f, 10f), 0f));
        doc.Apply(LevelEdits.AddJumpField(2, new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 6f), 0.4f));
        doc.Apply(LevelEdits.AddProp(0, new Vector3(2.6f, 0.12f, 7f), -200f, "Crate"));
        Assert.Equal(160f, doc.Level.Props[^1].Yaw);
        // The new group goes to the end of the list. Level01 already has two, so it becomes
        // groups[2], and that index, not module 5, is what AddEnemy takes next.
        doc.Apply(LevelEdits.AddGroup(5, new Vector3(0f, 0f, 4f)));
        doc.Apply(LevelEdits.AddEnemy(2, new Vector3(1.8f, 0f, 6f), WeaponKind.RocketLauncher, 300, EnemyLook.NavySuit));
        doc.Apply(LevelEdits.SetEnemy(0, 0, WeaponKind.RocketLauncher, 250, EnemyLook.OrangeHoodie));
        doc.Apply(LevelEdits.MoveEnemy(1, 1, new Vector3(2f, 0f, 8f)));

        var jump = new EditorSelection(EditorObjectKind.JumpField, 0);
        doc.Apply(LevelEdits.Move(jump, 2, new Vector3(0f, 0f, 2f)));
        // Moving a jump field carries its landing along by the same distance: the start goes from
        // z 1 to 2, so the end goes from 6 to 7.
        Assert.Equal(new Vector3(0f, 0f, 7f), doc.Level.JumpFields[0].EndPoint);
        doc.Apply(LevelEdits.Move(new EditorSelection(EditorObjectKind.Door, 0), 3, new Vector3(0f, 0f, 9f), 5f));
        doc.Apply(LevelEdits.Move(new EditorSelection(EditorObjectKind.Group, 0), 1, new Vector3(0f, 0f, 3f)));

        var now = doc.Level;
        Assert.Equal(new Vector3(0f, 0f, 9f), now.Doors[0].Position);
        Assert.Equal(5f, now.Doors[0].Yaw);
        Assert.Equal(new Vector3(0f, 0f, 3f), now.Groups[0].Position);
        Assert.Equal((WeaponKind.RocketLauncher, 250, (EnemyLook?)EnemyLook.OrangeHoodie), (now.Groups[0].Enemies[0].Weapon, now.Groups[0].Enemies[0].Life, now.Groups[0].Enemies[0].Look));
        Assert.Equal(new Vector3(2f, 0f, 8f), now.Groups[1].Enemies[1].Offset);
        Assert.Equal(EnemyLook.NavySuit, now.Groups[2].Enemies[0].Look);
        // The state before the edits is a copy of its own, untouched by them.
        Assert.Equal(Json(LevelFileReader.Read(content.PathOf("levels/level01.json"), "levels/level01.json")), Json(level));

        // With the first enemy gone, the one moved to (2, 0, 8) slides from index 1 to 0, which
        // shows that the right one was removed.
        doc.Apply(LevelEdits.Delete(EditorSelection.Enemy(1, 0)));
        Assert.Single(doc.Level.Groups[1].Enemies);
        Assert.Equal(new Vector3(2f, 0f, 8f), doc.Level.Groups[1].Enemies[0].Offset);
        foreach (var kind in new[] { EditorObjectKind.Group, EditorObjectKind.Prop, EditorObjectKind.Barrel, EditorObjectKind.Door, EditorObjectKind.JumpField })
            doc.Apply(LevelEdits.Delete(new EditorSelection(kind, 0)));
        // One of each kind was deleted. The three groups become two, the added prop and the
        // deleted one cancel out, and the single barrel, door and jump field leave empty lists.
        Assert.Equal((2, level.Props.Count, 0, 0, 0), (doc.Level.Groups.Count, doc.Level.Props.Count, doc.Level.Barrels.Count, doc.Level.Doors.Count, doc.Level.JumpFields.Count));
    }

    [Fact]
    public void A_prop_changes_kind_where_it_stands_and_undo_gives_the_old_kind_back()
    {
        using var content = new TempContent();
        var doc = Open(content);
        var before = doc.Level.Props[2];
        // If the prop were already a Bench, the edit would change nothing and the undo below would
        // have no step to take back.
        Assert.NotEqual("Bench", before.Kind);

        doc.Apply(LevelEdits.SetPropKind(2, "Bench"));

        // Only the kind changed: the file as opened with that one word written differently.
        var expected = LevelFileReader.Read(content.PathOf("levels/level01.json"), "levels/level01.json");
        expected.Props[2].Kind = "Bench";
        Assert.Equal(Json(expected), Json(doc.Level));
        Assert.True(doc.Undo());
        Assert.Equal(before.Kind, doc.Level.Props[2].Kind);
    }

    /// <summary>
    /// Rows of a name for the failure text, an edit and the full message expected. The edit is
    /// wrapped in a function so that it is built inside Assert.Throws, where an error raised while
    /// building it is caught too. An added thing is named by the index it would have received:
    /// level01 has 17 props, 0 to 16, so a refused new one is props[17]. An insert may name one
    /// place more than there are modules, hence 0 to 7 for a level of 7.
    /// </summary>
    public static TheoryData<string, Func<LevelEdit>, string> RefusedEdits => new()
    {
        { "no such module", () => LevelEdits.RemoveModule(99), "levels/level01.json: modules[99]: no such module: the level has 7 (0 to 6)" },
        { "insert past the end", () => LevelEdits.InsertModule(8, ModuleKind.Straight), "levels/level01.json: modules: cannot insert at 8: the level has 7 modules (0 to 7)" },
        { "no such enemy", () => LevelEdits.MoveEnemy(0, 1, Vector3.Zero), "levels/level01.json: groups[0].enemies[1]: no such enemy: the group has 1 (0 to 0)" },
        { "life out of range", () => LevelEdits.SetEnemy(0, 0, WeaponKind.Pistol, 0, null), "levels/level01.json: groups[0].enemies[0].life: 0 is out of range (1 to 100000)" },
        { "unknown prop", () => LevelEdits.AddProp(0, Vector3.Zero, 0f, "Piano"), "levels/level01.json: props[17].kind: unknown kind \"Piano\" (known: Crate, MarketStall, CafeTable, CafeChair, FlowerPot, LampPost, Bench, Scooter)" },
        { "not a point", () => LevelEdits.MoveEnemy(0, 0, new Vector3(float.NaN, 0f, 0f)), "levels/level01.json: groups[0].enemies[0].offset: (NaN, 0, 0) is not a point" },
        { "placed on no module", () => LevelEdits.AddBarrel(7, Vector3.Zero, 0f), "levels/level01.json: barrels[0].module: no such module: the level has 7 (0 to 6)" },
        { "a module is not dragged", () => LevelEdits.Move(new EditorSelection(EditorObjectKind.Module, 1), 1, Vector3.Zero), "levels/level01.json: modules[1]: a module moves along the course, by its place in the list" },
        { "no such jump", () => LevelEdits.SetJumpLanding(0, Vector3.Zero, 1.5f, 6f), "levels/level01.json: jumpFields[0]: no such jump: the level has none" },
        { "a prop made of an unknown kind", () => LevelEdits.SetPropKind(0, "Piano"), "levels/level01.json: props[0].kind: unknown kind \"Piano\" (known: Crate, MarketStall, CafeTable, CafeChair, FlowerPot, LampPost, Bench, Scooter)" },
        { "a kind for no such prop", () => LevelEdits.SetPropKind(17, "Bench"), "levels/level01.json: props[17]: no such prop: the level has 17 (0 to 16)" },
    };

    [Theory]
    [MemberData(nameof(RefusedEdits))]
    public void An_edit_that_does_not_fit_is_refused_with_a_message_and_changes_nothing(string why, Func<LevelEdit> edit, string message)
    {
        using var content = new TempContent();
        var doc = Open(content);
        string before = Json(doc.Level);
        int changes = 0;
        doc.Changed += () => changes++;

        // An edit has to be checked in full before the document takes it, since the asserts below
        // find no changed data, no undo step and no Changed event.
        var e = Assert.Throws<ContentError>(() => doc.Apply(edit()));

        Assert.True(message == e.Message, $"{why}: {e.Message}");
        Assert.Equal(before, Json(doc.Level));
        Assert.False(doc.CanUndo);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void A_module_edit_whose_build_fails_is_refused_with_the_message_levels_build_gives()
    {
        using var content = new TempContent(levels: false);
        string path = content.PathOf("levels/long.json");
        // A straight course just short of ten kilometres, not yet built: one module more takes its
        // path past what a level file may hold.
        static string Course(int straights) =>
            $"{{\n  \"playerSpeed\": 3,\n  \"modules\": [\n{string.Join(",\n", Enumerable.Repeat("    { \"kind\": \"Straight\" }", straights).Append("    { \"kind\": \"End\" }"))}\n  ]\n}}\n";
        // Written by hand without a path, so opening must accept a course that has not been built.
        // 832 straights still fit, and the append below makes the 833 that do not.
        File.WriteAllText(path, Course(832));
        var doc = LevelDocument.Open(path, content.Folder);
        string before = Json(doc.Level);

        var e = Assert.Throws<ContentError>(() => doc.Apply(LevelEdits.AppendModule(ModuleKind.Straight)));

        // `levels build` on the course the edit would have made says the same.
        File.WriteAllText(path, Course(833));
        // The file was just overwritten with the longer course. The open document works from
        // memory, so that does not affect the level compared further down.
        var build = new StringWriter();
        Assert.Equal(1, LevelTools.Build(path, TextWriter.Null, build));
        // The tool names the file by the path it was given and the document by its place in the
        // content folder, so one form is replaced before comparing. The tool's line also ends with
        // a line break that the exception message lacks.
        Assert.Equal(build.ToString().TrimEnd('\n'), e.Message.Replace("levels/long.json", path));
        Assert.EndsWith("once built: the course reaches beyond what a level file may hold, so the file was left as it was", e.Message);
        Assert.Equal(before, Json(doc.Level));
        Assert.False(doc.CanUndo);
    }

    [Fact]
    public void An_edit_that_leaves_the_file_as_it_was_is_no_undo_step()
    {
        using var content = new TempContent();
        var doc = Open(content);
        int changes = 0;
        doc.Changed += () => changes++;
        var group = doc.Level.Groups[0];

        // Apply returns false when the level comes out the same, here for a module moved to its
        // own place.
        Assert.False(doc.Apply(LevelEdits.MoveModule(2, 2)));
        Assert.False(doc.Apply(LevelEdits.Move(new EditorSelection(EditorObjectKind.Group, 0), group.Module, group.Position)));
        // A full turn added to the yaw wraps back to the stored value, so sameness is judged on
        // the resulting level and not on the numbers passed in.
        Assert.False(doc.Apply(LevelEdits.Move(new EditorSelection(EditorObjectKind.Prop, 1), doc.Level.Props[1].Module, doc.Level.Props[1].Position, doc.Level.Props[1].Yaw + 360f)));

        Assert.False(doc.CanUndo);
        Assert.False(doc.HasUnsavedEdits);
        Assert.Equal(0, changes);
        // The counterpart: a move that does alter the level returns true and becomes an undo step,
        // so the false results above are not simply what Apply gives for this level.
        Assert.True(doc.Apply(LevelEdits.MoveModule(2, 3)));
        Assert.True(doc.CanUndo);
    }

    [Fact]
    public void A_group_holds_at_most_five_enemies()
    {
        using var content = new TempContent();
        var doc = Open(content);
        // Starts at 1 because the group already has one enemy: four more, at x -0.6, 0.4, 1.4 and
        // 2.4, fill it to the limit of 5, and the next must be refused.
        for (int i = 1; i < LevelFile.MaxGroupSize; i++)
            doc.Apply(LevelEdits.AddEnemy(0, new Vector3(-1.6f + i, 0f, 6f)));
        var e = Assert.Throws<ContentError>(() => doc.Apply(LevelEdits.AddEnemy(0, new Vector3(3f, 0f, 8f))));
        Assert.Equal("levels/level01.json: groups[0].enemies: a group holds at most 5 enemies", e.Message);
    }
}
