/*
 * Checks that the problems a document lists while it is edited are the same lines the check tool
 * prints once the level is saved. The tests apply an edit, read Problems, save, and run the tool
 * over the same content folder through a helper that separates errors from warnings. Each problem
 * also carries the object it concerns, and the last tests cover the parsing that finds that object
 * from a field name.
 */
using System.Numerics;
using ReturnFire.Content.Levels;

namespace ReturnFire.Editor.Tests.Document;

public class LiveCheckTests
{
    /// <summary>What `levels check` prints for the content folder: its error lines, then its warning lines.</summary>
    private static (string[] Errors, string[] Warnings) Tool(string folder)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Errors and warnings arrive on different writers. The exit code is ignored because the
        // callers compare the lines, and whatever else the tool prints is filtered out below.
        LevelTools.Check(folder, output, error);
        static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (Lines(error), Lines(output).Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToArray());
    }

    /// <summary>
    /// Each row gives a name for the failure text, an edit, the start of the expected error line
    /// and the object it must point to. The edit receives the document so that it can build on
    /// current values: the prop row keeps its module, height and z and changes just x and the yaw.
    /// </summary>
    public static TheoryData<string, Func<LevelDocument, LevelEdit>, string, EditorSelection> BrokenRules => new()
    {
        {
            "an enemy dragged beside the walker's stop",
            doc => LevelEdits.MoveEnemy(0, 0, new Vector3(0.6f, 0f, 0.4f)),
            "levels/level01.json: groups[0].enemies[0].offset: the enemy at",
            EditorSelection.Enemy(0, 0)
        },
        {
            "a prop pushed into a wall",
            doc => LevelEdits.Move(new EditorSelection(EditorObjectKind.Prop, 4), doc.Level.Props[4].Module, doc.Level.Props[4].Position with { X = 4.2f }, 90f),
            "levels/level01.json: props[4].position: it stands inside a wall at",
            new EditorSelection(EditorObjectKind.Prop, 4)
        },
        {
            "a module that leaves the path stale is laid out again, so a Gap without a jump is what is left",
            doc => LevelEdits.InsertModule(2, ModuleKind.Gap),
            "levels/level01.json: modules[2]: a Gap module needs a jump field",
            new EditorSelection(EditorObjectKind.Module, 2)
        },
        {
            "a group emptied of its enemies",
            doc => LevelEdits.Delete(EditorSelection.Enemy(0, 0)),
            "levels/level01.json: groups[0].enemies: must not be empty",
            new EditorSelection(EditorObjectKind.Group, 0)
        },
    };

    [Theory]
    [MemberData(nameof(BrokenRules))]
    public void A_change_that_breaks_a_rule_shows_the_line_levels_check_prints_for_the_saved_file(string why, Func<LevelDocument, LevelEdit> edit, string starts, EditorSelection target)
    {
        using var content = new TempContent();
        var doc = LevelDocument.Open(content.PathOf("levels/level01.json"), content.Folder);
        Assert.DoesNotContain(doc.Problems, p => !p.IsWarning);

        doc.Apply(edit(doc));

        // Exactly one error is allowed, so a broken rule must not drag further errors along, such
        // as a stale path after the inserted Gap.
        var error = Assert.Single(doc.Problems, p => !p.IsWarning);
        Assert.True(error.Line.StartsWith(starts, StringComparison.Ordinal), $"{why}: {error.Line}");
        Assert.Equal(target, error.Target);
        // A broken rule does not block saving, and the tool needs the saved file to judge the same
        // level.
        Assert.True(doc.Save().Saved);
        var tool = Tool(content.Folder);
        Assert.Equal(new[] { error.Line }, tool.Errors);

        // Saving keeps the undo history, and the problems are worked out again after the undo.
        Assert.True(doc.Undo());
        Assert.DoesNotContain(doc.Problems, p => !p.IsWarning);
    }

    [Fact]
    public void Warnings_are_the_lines_levels_check_prints_and_name_their_object()
    {
        using var content = new TempContent();
        var doc = LevelDocument.Open(content.PathOf("levels/level01.json"), content.Folder);
        // The first module's three props go; a barrel there is far from every enemy and prop left.
        for (int i = 0; i < 3; i++)
            doc.Apply(LevelEdits.Delete(new EditorSelection(EditorObjectKind.Prop, 0)));
        // The loop above deletes index 0 three times, because the remaining props move down after
        // each deletion.
        doc.Apply(LevelEdits.AddBarrel(0, new Vector3(1.5f, 0f, 2f), 0f));

        var warning = Assert.Single(doc.Problems);
        Assert.True(warning.IsWarning);
        Assert.Equal(new EditorSelection(EditorObjectKind.Barrel, 0), warning.Target);
        Assert.True(doc.Save().Saved);
        var tool = Tool(content.Folder);
        Assert.Empty(tool.Errors);
        // The tool reports on the whole folder, so other warnings may stand beside this one.
        Assert.Contains(warning.Line, tool.Warnings);
        Assert.StartsWith("warning: levels/level01.json: barrels[0]: its ", warning.Line);
    }

    /// <summary>
    /// The member is the enemy's index within its group, and -1 for anything that is not an enemy.
    /// A field such as groups[3].enemies, with no enemy index, falls back to the group itself.
    /// </summary>
    [Theory]
    [InlineData("groups[1].enemies[0].offset", EditorObjectKind.Enemy, 1, 0)]
    [InlineData("groups[12]", EditorObjectKind.Group, 12, -1)]
    [InlineData("groups[3].enemies", EditorObjectKind.Group, 3, -1)]
    [InlineData("props[2].position", EditorObjectKind.Prop, 2, -1)]
    [InlineData("modules[3].kind", EditorObjectKind.Module, 3, -1)]
    [InlineData("jumpFields[0].jumpEndPointPercent", EditorObjectKind.JumpField, 0, -1)]
    [InlineData("doors[4].yaw", EditorObjectKind.Door, 4, -1)]
    [InlineData("barrels[1]", EditorObjectKind.Barrel, 1, -1)]
    public void A_field_names_its_object(string field, EditorObjectKind kind, int index, int member)
    {
        Assert.Equal(new EditorSelection(kind, index, member), EditorSelection.FromField(field));
        // The object's own field must be a leading part of the one it was found from:
        // groups[1].enemies[0] for groups[1].enemies[0].offset.
        Assert.StartsWith(EditorSelection.FromField(field)!.Value.Field, field);
    }

    /// <summary>
    /// Covers fields of the level as a whole, a list without an index, an indexed list that is no
    /// editor object, indexes that are not numbers or are negative, and a field of the catalogue.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("path")]
    [InlineData("modules")]
    [InlineData("playerSpeed")]
    [InlineData("path.points[3]")]
    [InlineData("groups[x]")]
    [InlineData("groups[-1]")]
    [InlineData("chapters[0].levels[1].file")]
    public void A_field_that_names_no_object_gives_none(string field) =>
        Assert.Null(EditorSelection.FromField(field));
}
