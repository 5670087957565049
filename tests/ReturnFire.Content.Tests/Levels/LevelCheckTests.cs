/*
 * Tests LevelCheck.Check, which throws a ContentError for a level that cannot be used and returns
 * a list of warnings for one that is merely doubtful. Most tests start from Good, a small level
 * that passes, and change one thing in it, so the outcome can be put down to that change.
 * Paths.Saved must run before the check, because a level without a saved path is refused for that
 * alone.
 */
using ReturnFire.Content.Levels;

namespace ReturnFire.Content.Tests.Levels;

public class LevelCheckTests
{
    /// <summary>A small good level: two straights, a gap with its jump, a straight with a door, the end.</summary>
    private static LevelFile Good()
    {
        // Entries are placed relative to their module, and enemies relative to their group. The
        // first enemy is thus at z 3 + 6 = 9 in the course, and module 1 begins at z 12, so a prop
        // at z 4 in it stands at z 16.
        var file = LevelFileReader.Parse("levels/small.json", """
            {
              "modules": [ { "kind": "Straight" }, { "kind": "Straight" }, { "kind": "Gap" }, { "kind": "Straight" }, { "kind": "End" } ],
              "groups": [ { "module": 0, "position": [0, 0, 3], "enemies": [ { "offset": [-1.8, 0, 6] }, { "offset": [2.5, 0.12, 6] } ] } ],
              "doors": [ { "module": 3, "position": [0, 0, 6] } ],
              "jumpFields": [ { "module": 2, "position": [0, 0, 3.6], "endPoint": [0, 0, 12.6], "jumpEndPointPercent": 0.5 } ]
            }
            """);
        Paths.Saved(file);
        // Where the path passes the landing point, as a designer would set it from the check's hint.
        using var built = new HeadlessLevel(file);
        // The landing point is looked up in the built level, because its place in the course
        // depends on how the modules are laid out. Projecting it on the path gives the share of
        // the walk that replaces the 0.5 read from the JSON.
        var landing = built.Level.Transform.FindDeep("Jump 0")!.FindDeep("End Point")!.Position;
        file.JumpFields[0].JumpEndPointPercent = (float)built.Level.spline!.Project(landing).Percent;
        return file;
    }

    [Fact]
    public void The_small_level_is_good()
    {
        // No assertion is needed: a problem would throw. The other tests lean on this one, as a
        // fault in Good itself would hide the faults they add.
        LevelCheck.Check(Good());
    }

    /// <summary>
    /// Each row holds a label, a change to Good and the start of the expected message; a row with
    /// no message must still pass and marks the near side of a limit. A crate 1.2 m from the bench
    /// overlaps it but one 1.6 m away does not, and a path point may be 0.0008 m off but not 0.002
    /// m. Heights are measured from the ground at that spot, which is 0.12 at x 2.3 to 2.5 and 0 at
    /// x -1.8: a prop at 0.6 floats 0.48 m and an enemy at -0.3 is sunk 0.42 m.
    /// </summary>
    public static TheoryData<string, Action<LevelFile>, string> Problems => new()
    {
        { "end early", f => f.Modules[1].Kind = ModuleKind.End, "modules[1].kind: only the last module may be an End module" },
        { "no end", f => f.Modules[4].Kind = ModuleKind.Straight, "modules[4].kind: the last module must be an End module, not Straight" },
        { "gap without jump", f => f.JumpFields[0].Module = 3, "modules[2]: a Gap module needs a jump field" },
        { "no groups", f => f.Groups.Clear(), "groups: a level needs at least one group of enemies" },
        { "unknown prop", f => f.Props.Add(new PropEntry { Module = 0, Kind = "Barrel" }), "props[0].kind: unknown kind \"Barrel\" (known: Crate, MarketStall, CafeTable, CafeChair, FlowerPot, LampPost, Bench, Scooter)" },
        { "props overlapping", f => { f.Props.Add(new PropEntry { Module = 1, Position = new(2.3f, 0.12f, 4f), Kind = "Bench", Yaw = 90f }); f.Props.Add(new PropEntry { Module = 1, Position = new(2.3f, 0.12f, 5.2f), Kind = "Crate" }); }, "props[1].position: it overlaps props[0] (at (2.3, 0.12, 16))" },
        { "barrel against a crate", f => { f.Props.Add(new PropEntry { Module = 1, Position = new(2.3f, 0.12f, 4f) }); f.Barrels.Add(new BarrelEntry { Module = 1, Position = new(2.3f, 0.12f, 4.8f) }); }, "barrels[0].position: it overlaps props[0]" },
        { "props side by side", f => { f.Props.Add(new PropEntry { Module = 1, Position = new(2.3f, 0.12f, 4f), Kind = "Bench", Yaw = 90f }); f.Props.Add(new PropEntry { Module = 1, Position = new(2.3f, 0.12f, 5.6f), Kind = "Crate" }); }, "" },
        { "prop floating", f => f.Props.Add(new PropEntry { Module = 1, Position = new(2.3f, 0.6f, 4f) }), "props[0].position: it stands 0.48 m above the ground" },
        { "prop in a house", f => f.Props.Add(new PropEntry { Module = 1, Position = new(3.6f, 0.12f, 4f) }), "props[0].position: it stands inside a wall" },
        { "percent over 1", f => f.JumpFields[0].JumpEndPointPercent = 1.5f, "jumpFields[0].jumpEndPointPercent: 1.5 is out of range (0 to 1)" },
        { "no path", f => f.Path = null, "path: missing: run `levels build levels/small.json`" },
        { "moved point", f => f.Path!.Points[3] += new System.Numerics.Vector3(0f, 0f, 0.002f), "path: does not match the modules any more (point 3 is 0.002 m from where the modules now put it)" },
        { "point within a millimetre", f => f.Path!.Points[3] += new System.Numerics.Vector3(0f, 0f, 0.0008f), "" },
        { "lost point", f => f.Path!.Points.RemoveAt(2), "path: does not match the modules any more (it has " },
        { "stale module", f => f.Modules[1].Kind = ModuleKind.TurnLeft, "path: does not match the modules any more" },
        { "landing far from the walk", f => f.JumpFields[0].JumpEndPointPercent = 0.1f, "jumpFields[0].jumpEndPointPercent: the walk resumes " },
        { "trigger behind the course", f => f.JumpFields[0].Position = new System.Numerics.Vector3(0f, 0f, -30f), "jumpFields[0].position: the start trigger is " },
        { "door off the path", f => f.Doors[0].Position = new System.Numerics.Vector3(1.5f, 0f, 6f), "doors[0].position: the doorway is 1.5 m off the path" },
        { "door across the path", f => f.Doors[0].Yaw = 90f, "doors[0].yaw: the door is turned 90° from the path" },
        { "enemy floating", f => f.Groups[0].Enemies[0].Offset = new System.Numerics.Vector3(-1.8f, 0.8f, 6f), "groups[0].enemies[0].offset: the enemy at (-1.8, 0.8, 9) stands 0.8 m above the ground" },
        { "enemy sunk", f => f.Groups[0].Enemies[1].Offset = new System.Numerics.Vector3(2.5f, -0.3f, 6f), "groups[0].enemies[1].offset: the enemy at (2.5, -0.3, 9) stands 0.42 m below the ground" },
        { "enemy over nothing", f => f.Groups[0].Enemies[0].Offset = new System.Numerics.Vector3(-6f, 0f, 6f), "groups[0].enemies[0].offset: there is no ground under the enemy at (-6, 0, 9)" },
        { "enemy in a house", f => f.Groups[0].Enemies[1].Offset = new System.Numerics.Vector3(3.2f, 0.12f, 6f), "groups[0].enemies[1].offset: the enemy at (3.2, 0.12, 9) stands inside a wall" },
        { "enemies on one spot", f => f.Groups[0].Enemies[1].Offset = new System.Numerics.Vector3(-1.5f, 0f, 6.2f), "groups[0].enemies[1].offset: the enemy at (-1.5, 0, 9.2) stands inside another one (groups[0].enemies[0].offset)" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void A_problem_is_named_by_file_and_field(string _, Action<LevelFile> breakIt, string expected)
    {
        // Built anew for each row, since the change is made to the level in place.
        var file = Good();
        breakIt(file);
        if (expected.Length == 0)
        {
            LevelCheck.Check(file);
            return;
        }
        var e = Assert.Throws<ContentError>(() => LevelCheck.Check(file));
        // The actual message is passed as the failure text, because a failed Assert.True alone
        // would not show what was reported.
        Assert.True(e.Message.StartsWith("levels/small.json: " + expected, StringComparison.Ordinal), e.Message);
    }

    [Theory]
    [InlineData(4.1f, 0)]   // the enemy stands 4.9 m from the barrel: within its 5 m
    [InlineData(4f, 1)]     // exactly 5 m: out of reach
    public void A_barrel_that_reaches_nothing_is_a_warning(float z, int warnings)
    {
        // Only the first enemy matters here: the second, at (2.5, 0.12, 9), is about 6.5 m from
        // the barrel in both cases, and the level has no props.
        var file = Good();
        // The first enemy stands at (-1.8, 0, 9) in the course.
        file.Barrels.Add(new BarrelEntry { Module = 0, Position = new(-1.8f, 0f, z) });
        // Warnings come back in the result and do not throw, so a level with one still counts as
        // usable.
        var found = LevelCheck.Check(file);
        Assert.Equal(warnings, found.Count);
        if (warnings > 0)
            Assert.Equal("levels/small.json: barrels[0]: its 5 m blast reaches no enemy and no prop", found[0]);
    }

    [Theory]
    [InlineData(299f, false)]
    [InlineData(301f, true)]
    public void A_walk_longer_than_a_player_waits_is_a_warning(float walkSeconds, bool warned)
    {
        var file = Good();
        float length;
        // The path is measured on a built level after its modules are arranged, and that level is
        // disposed before the check runs.
        using (var built = new HeadlessLevel(file))
        {
            built.Level.ArrangeModules();
            length = built.Level.spline!.Length;
        }
        // Speed is set from the wanted time, so the walk takes 299 or 301 s whatever the path's
        // length, one second either side of the 300 s limit. The pattern below expects a speed
        // under 1 m/s, which holds while the path is shorter than 301 m.
        file.PlayerSpeed = length / walkSeconds;
        var found = LevelCheck.Check(file);
        Assert.Equal(warned ? 1 : 0, found.Count);
        if (warned)
            Assert.Matches(@"^levels/small\.json: playerSpeed: walking the \d+ m path at 0\.\d+ m/s alone takes 301 s, longer than a player waits \(300 s\)", found[0]);
    }

    [Fact]
    public void A_course_that_comes_back_on_itself_is_refused()
    {
        // Four left turns in a row bring the course round to where it began. The level has a group
        // and a saved path, so neither of those checks can be what refuses it.
        var file = LevelFileReader.Parse("levels/loop.json", """
            {
              "modules": [ { "kind": "Straight" }, { "kind": "TurnLeft" }, { "kind": "TurnLeft" }, { "kind": "TurnLeft" }, { "kind": "TurnLeft" }, { "kind": "End" } ],
              "groups": [ { "module": 0, "position": [0, 0, 3], "enemies": [ { "offset": [-1.8, 0, 6] } ] } ]
            }
            """);
        var e = Assert.Throws<ContentError>(() => LevelCheck.Check(Paths.Saved(file)));
        Assert.StartsWith("levels/loop.json: modules: the course runs into itself: module ", e.Message);
    }

    [Fact]
    public void A_u_turn_keeps_its_streets_far_enough_apart()
    {
        // Two left turns send the last modules back alongside the first. This is the closest a
        // course comes to itself here without being refused, so the overlap test must not be
        // stricter than this spacing; the check passes by not throwing.
        var file = LevelFileReader.Parse("levels/uturn.json", """
            {
              "modules": [ { "kind": "Straight" }, { "kind": "TurnLeft" }, { "kind": "TurnLeft" }, { "kind": "Straight" }, { "kind": "End" } ],
              "groups": [ { "module": 0, "position": [0, 0, 3], "enemies": [ { "offset": [-1.8, 0, 6] } ] } ]
            }
            """);
        LevelCheck.Check(Paths.Saved(file));
    }
}
