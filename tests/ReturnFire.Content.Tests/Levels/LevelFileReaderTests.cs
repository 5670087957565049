/*
 * Tests LevelFileReader.Parse on level JSON: what it reads, which defaults it fills in, and what
 * it refuses. The good text is also sent through LevelFileWriter.ToJson and read again. The reader
 * judges the form of the file, meaning its fields, types, ranges and list lengths; whether the
 * level makes sense as a course is left to LevelCheck.
 */
using System.Numerics;
using ReturnFire.Content.Levels;

namespace ReturnFire.Content.Tests.Levels;

public class LevelFileReaderTests
{
    /// <summary>
    /// Mixes full entries with bare ones, such as the second enemy, which is just { }, so that one
    /// text covers both reading and defaults. The reader does not hold the path against the
    /// modules: two points for three modules are accepted, and the start ids 0, 1, 1 are indices
    /// into those points.
    /// </summary>
    private const string Good = """
        {
          "playerSpeed": 3.5,
          "modules": [ { "kind": "Straight" }, { "kind": "TurnLeft", "accessibility": "Both" }, { "kind": "End" } ],
          "groups": [ { "module": 1, "position": [2, 0, 3], "enemies": [ { "offset": [0, 0, 1], "weapon": "RocketLauncher", "life": 150 }, { } ] } ],
          "doors": [ { "module": 0, "position": [0, 0, 5] } ],
          "jumpFields": [ { "module": 2, "position": [0, 0, 1], "endPoint": [0, 0, 8], "jumpEndPointPercent": 0.6 } ],
          "barrels": [ { "module": 1, "position": [3, 0.12, 4], "yaw": 30 } ],
          "props": [ { "module": 0, "position": [-2.5, 0.12, 4], "yaw": -90, "kind": "MarketStall" }, { "module": 1, "position": [2, 0, 2] } ],
          "path": { "points": [[0, 0, 0], [0, 0, 5]], "modulesStartPointID": [0, 1, 1] }
        }
        """;

    [Fact]
    public void A_good_file_reads_every_field_and_writes_back_the_same()
    {
        var level = LevelFileReader.Parse("levels/level01.json", Good);
        // The name is not in the JSON; it comes from the path given to Parse, without folder and
        // extension.
        Assert.Equal("level01", level.Name);
        Assert.Equal(3.5f, level.PlayerSpeed);
        Assert.Equal(new[] { ModuleKind.Straight, ModuleKind.TurnLeft, ModuleKind.End }, level.Modules.Select(m => m.Kind));
        Assert.Equal(ModuleAccess.Both, level.Modules[1].Accessibility);
        // An absent accessibility stays null and is not replaced by some value, so a module that
        // sets none can be told from one that does.
        Assert.Null(level.Modules[0].Accessibility);
        var enemies = level.Groups.Single().Enemies;
        Assert.Equal((WeaponKind.RocketLauncher, 150), (enemies[0].Weapon, enemies[0].Life));
        // The empty enemy entry gets the defaults: a pistol, 100 life and no offset from its
        // group.
        Assert.Equal((WeaponKind.Pistol, 100, Vector3.Zero), (enemies[1].Weapon, enemies[1].Life, enemies[1].Offset));
        Assert.Equal(0.6f, level.JumpFields.Single().JumpEndPointPercent);
        Assert.Equal(new[] { 0, 1, 1 }, level.Path!.ModulesStartPointID);
        Assert.Equal((1, new Vector3(3f, 0.12f, 4f), 30f), (level.Barrels[0].Module, level.Barrels[0].Position, level.Barrels[0].Yaw));
        Assert.Equal(("MarketStall", -90f), (level.Props[0].Kind, level.Props[0].Yaw));
        Assert.Equal(("Crate", 0f), (level.Props[1].Kind, level.Props[1].Yaw));

        // The first written text is compared with the second and not with Good, whose layout and
        // omitted fields the writer need not repeat. Equal texts show that nothing the writer puts
        // out is lost or altered in reading.
        string written = LevelFileWriter.ToJson(level);
        var again = LevelFileReader.Parse("levels/level01.json", written);
        Assert.Equal(written, LevelFileWriter.ToJson(again));
    }

    /// <summary>
    /// The rows go from text that is not JSON, through a wrong top level, to single fields deep in
    /// lists. Module indices are checked against the file's own list: with two modules only 0 and 1
    /// are allowed, so 5 is refused.
    /// </summary>
    [Theory]
    [InlineData("{ \"modules\": ", "not valid JSON")]
    [InlineData("[1, 2]", "the top level must be an object")]
    [InlineData("{ }", "modules: missing")]
    [InlineData("{ \"modules\": [ { \"kind\": \"Straight\" } ] }", "modules: needs at least 2 entries")]
    [InlineData("{ \"modules\": [ { \"kind\": \"Curvy\" }, { \"kind\": \"End\" } ] }", "modules[0].kind: unknown value \"Curvy\"")]
    [InlineData("{ \"modules\": [ { \"kind\": 3 }, { \"kind\": \"End\" } ] }", "modules[0].kind: must be a text in quotes, not the number 3")]
    [InlineData("{ \"modules\": [ { \"kind\": \"Straight\", \"colour\": 1 }, { \"kind\": \"End\" } ] }", "modules[0].colour: unknown field")]
    [InlineData("{ \"playerSpeed\": \"fast\", \"modules\": [ { \"kind\": \"Straight\" }, { \"kind\": \"End\" } ] }", "playerSpeed: must be a number")]
    [InlineData("{ \"playerSpeed\": -2, \"modules\": [ { \"kind\": \"Straight\" }, { \"kind\": \"End\" } ] }", "playerSpeed: -2 is out of range")]
    [InlineData("{ \"modules\": [ { \"kind\": \"Straight\" }, { \"kind\": \"End\" } ], \"groups\": [ { \"module\": 5, \"position\": [0,0,0], \"enemies\": [ {} ] } ] }", "groups[0].module: 5 is out of range (0 to 1)")]
    [InlineData("{ \"modules\": [ { \"kind\": \"Straight\" }, { \"kind\": \"End\" } ], \"groups\": [ { \"module\": 0, \"position\": [0,0], \"enemies\": [ {} ] } ] }", "groups[0].position: must be a list of three numbers")]
    [InlineData("{ \"modules\": [ { \"kind\": \"Straight\" }, { \"kind\": \"End\" } ], \"groups\": [ { \"module\": 0, \"position\": [0,0,0], \"enemies\": [] } ] }", "groups[0].enemies: must not be empty")]
    [InlineData("{ \"modules\": [ { \"kind\": \"Straight\" }, { \"kind\": \"End\" } ], \"groups\": [ { \"module\": 0, \"position\": [0,0,0], \"enemies\": [ { \"weapon\": \"Laser\" } ] } ] }", "groups[0].enemies[0].weapon: unknown value \"Laser\"")]
    [InlineData("{ \"modules\": [ { \"kind\": \"Straight\" }, { \"kind\": \"End\" } ], \"groups\": [ { \"module\": 0, \"position\": [0,0,0], \"enemies\": [ { \"look\": \"Masked\" } ] } ] }", "groups[0].enemies[0].look: unknown value \"Masked\"")]
    [InlineData("{ \"modules\": [ { \"kind\": \"Straight\" }, { \"kind\": \"End\" } ], \"jumpFields\": [ { \"module\": 0, \"position\": [0,0,0], \"endPoint\": [0,0,1], \"jumpEndPointPercent\": 1.5 } ] }", "jumpFields[0].jumpEndPointPercent: 1.5 is out of range (0 to 1)")]
    public void A_broken_file_names_the_file_the_field_and_the_problem(string text, string expected)
    {
        var e = Assert.Throws<ContentError>(() => LevelFileReader.Parse("levels/broken.json", text));
        // The file name must open the message, while the field and problem may follow anywhere, as
        // a JSON syntax error has no field to name.
        Assert.StartsWith("levels/broken.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Tests each limit at its edge: exactly the most allowed must be read, and one more must be
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("modules", "{ \"kind\": \"Straight\" }", LevelFile.MaxModules)]
    [InlineData("props", "{ \"module\": 0, \"position\": [0, 0, 0] }", LevelFile.MaxEntries)]
    public void A_list_longer_than_a_level_may_hold_is_refused_as_it_is_read(string field, string entry, int most)
    {
        // Builds a level with the wanted number of equal entries. Modules need their own form,
        // since there the required list is the one being filled; any other field needs a valid
        // pair of modules beside it. The two dollar signs make single braces plain JSON and double
        // braces the inserted values.
        string Level(int count)
        {
            string list = string.Join(", ", Enumerable.Repeat(entry, count));
            return field == "modules"
                ? $$"""{ "modules": [ {{list}} ] }"""
                : $$"""{ "modules": [ { "kind": "Straight" }, { "kind": "End" } ], "{{field}}": [ {{list}} ] }""";
        }
        // A list made up of Straight modules alone is accepted here, because the rule that the
        // last one is an End belongs to LevelCheck.
        Assert.Equal(most, (field == "modules" ? LevelFileReader.Parse("levels/big.json", Level(most)).Modules.Count : LevelFileReader.Parse("levels/big.json", Level(most)).Props.Count));
        var e = Assert.Throws<ContentError>(() => LevelFileReader.Parse("levels/big.json", Level(most + 1)));
        Assert.Equal($"levels/big.json: {field}: has {most + 1} entries; at most {most} are allowed here", e.Message);
    }
}
