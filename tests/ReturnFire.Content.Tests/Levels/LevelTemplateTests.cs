/*
 * Checks that a level file turns into the right tree of game objects. Each test takes the sample
 * JSON through Built, which parses it and saves a freshly built path in it, then hands the file to
 * LevelTemplateBuilder.Build and instantiates the template in its own EngineHost. Tests that need
 * enemies pass a PlainVictims factory, which records what it was asked for. Blockers, victims,
 * props and barrels are read after Level.Init, and what belongs to play, such as path fractions
 * and freed barrels, after StartLevel, so that order has to be kept.
 */
using ReturnFire.Game.Core;
using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Splines;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Victims;

namespace ReturnFire.Content.Tests.Levels;

public class LevelTemplateTests
{
    /// <summary>
    /// The "module" numbers are indexes into "modules", so 0 is the first straight, 2 the gap and 4
    /// the end, and positions are in that module's own space. The tests repeat these figures as
    /// literals: the second enemy's life 250, the jump at 0.55, the bench's yaw of 90. Changing a
    /// value or the order of entries here means changing the assertions that use it.
    /// </summary>
    private const string Source = """
        {
          "playerSpeed": 3.6,
          "modules": [ { "kind": "Straight" }, { "kind": "TurnRight" }, { "kind": "Gap" }, { "kind": "SlopeUp" }, { "kind": "End" } ],
          "groups": [
            { "module": 0, "position": [0, 0, 3], "enemies": [ { "offset": [-1.5, 0, 6] }, { "offset": [1.5, 0, 6.5], "weapon": "RocketLauncher", "life": 250 } ] },
            { "module": 4, "position": [0, 0, 1], "enemies": [ { "offset": [0, 0, 5] } ] }
          ],
          "doors": [ { "module": 0, "position": [0, 0, 9] } ],
          "jumpFields": [ { "module": 2, "position": [0, 0, 3.6], "endPoint": [0, 0, 12.6], "jumpHeight": 3, "jumpEndPointPercent": 0.55 } ],
          "props": [ { "module": 3, "position": [2.4, 0.12, 1], "kind": "Crate" }, { "module": 0, "position": [-2.4, 0.12, 2], "yaw": 90, "kind": "Bench" } ],
          "barrels": [ { "module": 0, "position": [2.4, 0.12, 8] } ]
        }
        """;

    /// <summary>The sample level with its path built by the tools, as a shipped file would have it.</summary>
    private static LevelFile Built() => Paths.Saved(LevelFileReader.Parse("levels/sample.json", Source));

    /// <summary>
    /// Compares neighbouring modules with each other and the whole row with the saved path, so a
    /// wrong module shape and a path that was not taken over both show up.
    /// </summary>
    [Fact]
    public void Modules_lie_end_to_end_on_the_saved_path()
    {
        var file = Built();
        using var host = new EngineHost();
        var level = host.Instantiate<Kob_Level>(LevelTemplateBuilder.Build(file));
        var modules = level.GetComponentsInChildren<Kob_LevelModule>();
        // Module names carry a two-digit index and a space, as in "00 Straight"; dropping three
        // characters leaves the kind.
        Assert.Equal(file.Modules.Select(m => m.Kind.ToString()), modules.Select(m => m.Name[3..]));
        // Starts at 1 because each module is checked against the end point of the one before it.
        for (int i = 1; i < modules.Length; i++)
            Assert.True(Vec3.Distance(modules[i - 1].endPoint!.Position, modules[i].Transform.Position) < 1e-4f);
        var spline = level.spline!;
        Assert.Equal(SplineType.CatmullRom, spline.Type);
        // Exact equality, with no tolerance: the spline has to hold the file's points themselves,
        // in the same number and order, not points worked out again from the modules.
        Assert.Equal(file.Path!.Points, Enumerable.Range(0, spline.PointCount).Select(spline.GetPointPosition));
        Assert.Equal(file.Path.ModulesStartPointID, level.modulesStartPointID);
        Assert.Equal(3.6f, level.playerSpeed);
        Assert.IsType<Kob_EndLevelModule>(modules[^1]);
        Assert.Equal(2, level.finishConfettis.Length);
        // Way points of every module lie on the saved path.
        foreach (var m in modules)
        {
            // A way point is compared with its own projection onto the spline. The 5 cm tolerance
            // leaves room for the curve to differ slightly from the modules' points.
            foreach (var p in m.GetWayPoints())
                Assert.True(Vec3.Distance(spline.Project(p).Position, p) < 0.05f);
        }
    }

    /// <summary>
    /// Follows the two groups from file to play: the enemies' entries reach the factory, the
    /// created objects hang under their blocker, and StartLevel gives each blocker its place on the
    /// path.
    /// </summary>
    [Fact]
    public void Groups_become_blockers_with_their_enemies_in_place_and_facing_the_stop()
    {
        var file = Built();
        var factory = new PlainVictims();
        using var host = new EngineHost(new EngineOptions { Log = static _ => { } });
        var level = host.Instantiate<Kob_Level>(LevelTemplateBuilder.Build(file, factory));
        level.Init(new Game.Core.LevelData(), new Game.Core.ChapterData());
        Assert.Equal(2, level._levelBlockers.Count);
        // Two enemies in the first group and one in the second.
        Assert.Equal(3, level.victims.Length);
        Assert.Equal(2, level._levelBlockers[0].Enemies.Count);
        Assert.Equal(250, level._levelBlockers[0].Enemies[1].life);
        // Made keeps the order of the factory's calls, so index 1 is the second enemy of the first
        // group, the one with the rocket launcher.
        Assert.Equal(WeaponKind.RocketLauncher, factory.Made[1].Entry.Weapon);

        var first = level._levelBlockers[0];
        var enemy = first.Enemies[0].Transform;
        Assert.Same(first.Transform, enemy.Parent);
        Assert.Equal(new Vec3(-1.5f, 0f, 6f), enemy.LocalPosition);
        // Both vectors have length 1, so a dot product above 0.999 means the enemy faces the
        // blocker to within about 2.6 degrees.
        var toStop = Vec3.Normalize(first.Transform.Position - enemy.Position);
        Assert.True(Vec3.Dot(enemy.Forward, toStop) > 0.999f);

        // The second group stands in the end module: its point is near the end of the path.
        level.StartLevel();
        Assert.Same(level.spline, first.splineProjector!.Spline);
        // Fractions of the path from 0 to 1. The first group stands 3 m into the first module,
        // hence a small value; the second stands 1 m into the last one, hence a value just short
        // of 1.
        Assert.InRange(level.blockers[0], 0.02f, 0.1f);
        Assert.InRange(level.blockers[1], 0.85f, 0.99f);
    }

    /// <summary>
    /// The factory is optional. Without it the blockers are still made and still carry their
    /// projector, so the path logic has what it needs even though the enemy lists are empty.
    /// </summary>
    [Fact]
    public void Without_a_factory_groups_are_built_without_enemies()
    {
        using var host = new EngineHost();
        var level = host.Instantiate<Kob_Level>(LevelTemplateBuilder.Build(Built()));
        var blockers = level.GetComponentsInChildren<Kob_LevelBlocker>();
        Assert.Equal(2, blockers.Length);
        Assert.All(blockers, b => Assert.Empty(b.Enemies));
        Assert.All(blockers, b => Assert.NotNull(b.GetComponent<SplineProjector>()));
    }

    /// <summary>
    /// The field, its trigger and its marker are separate objects that must refer to one another;
    /// the test follows those references and then lets time pass to see that the marker stays put.
    /// </summary>
    [Fact]
    public void A_jump_field_has_its_tagged_trigger_its_landing_and_a_still_marker_on_the_path()
    {
        var file = Built();
        using var host = new EngineHost();
        var level = host.Instantiate<Kob_Level>(LevelTemplateBuilder.Build(file));
        var field = Assert.Single(level.GetComponentsInChildren<Kob_JumpField>());
        Assert.Equal(Kob_JumpField.JumpStartTag, field.trigger!.GameObject.Tag);
        // The field's collider must be the very one on the tagged trigger object, since that is
        // where the tag is read from.
        Assert.Same(field.boxCollider, field.trigger.GameObject.GetComponent<BoxCollider>());
        Assert.True(field.boxCollider!.IsTrigger);
        Assert.Equal(3f, field.jumpHeight);
        Assert.Equal(0.55, field.endPointPercent, 6);
        var marker = field.endPointFollower!;
        Assert.Same(level.spline, marker.Spline);
        Assert.False(marker.Follow);
        Assert.Equal(0f, marker.FollowSpeed);
        // Half a second of frames gives the follower the chance to move; its percent must still be
        // the file's 0.55 afterwards, and its position the spline's point there.
        host.RunFrames(30);
        Assert.Equal(0.55, marker.Percent, 6);
        Assert.True(Vec3.Distance(level.spline!.EvaluatePosition(0.55), marker.Transform.Position) < 1e-3f);
        // The landing is the file's end point in the gap module's space.
        var gap = level.GetComponentsInChildren<Kob_LevelModule>()[2].Transform;
        Assert.True(Vec3.Distance(gap.TransformPoint(new Vec3(0f, 0f, 12.6f)), field.endPoint!.Position) < 1e-4f);
    }

    /// <summary>
    /// Uses real physics steps: a tagged body is carried along the path through the door's trigger,
    /// which stands 9 m into the first module.
    /// </summary>
    [Fact]
    public void A_door_opens_once_for_the_player_walking_the_path()
    {
        var file = Built();
        using var host = new EngineHost();
        var level = host.Instantiate<Kob_Level>(LevelTemplateBuilder.Build(file));
        var door = Assert.Single(level.GetComponentsInChildren<Kob_LevelDoor>());
        var trigger = door.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        Assert.Equal(new Vec3(0f, 110f, 0f), door.targetEulerAngles);

        // Stands in for the player. The tag makes the door take notice, and the body is kinematic
        // without gravity so that the follower alone moves it, 0.06 m a step at 3.6 m/s.
        var walker = host.CreateObject("Walker");
        walker.Tag = Kob_LevelDoor.PlayerTag;
        walker.AddComponent(new SphereCollider { Radius = 0.4f });
        walker.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        var follower = walker.AddComponent(new SplineFollower { Spline = level.spline, FollowSpeed = 3.6f });
        while (follower.Percent < 0.2)
            host.Step(1f / 60f);
        Assert.True(door.opened);
        // The door turns towards 110 degrees about Y, so an angle above 90 shows that it has
        // really swung and not merely been marked as opened.
        Assert.True(door.door!.LocalEulerAngles.Y > 90f);
    }

    /// <summary>
    /// Covers a prop's two states: standing, where it has a solid top and is held still, and
    /// broken, where the pieces are let go and the intact object is hidden.
    /// </summary>
    [Fact]
    public void Props_stand_frozen_on_their_spots_and_break_into_their_own_pieces()
    {
        using var host = new EngineHost();
        var level = host.Instantiate<Kob_Level>(LevelTemplateBuilder.Build(Built()));
        level.Init(new LevelData(), new ChapterData());
        Assert.Equal(2, level.destructibleModules.Length);
        // The number in the name is the index in the file's "props", so 0 is the crate and 1 the
        // bench.
        var crate = level.Transform.FindDeep("Prop 0")!.GameObject.GetComponent<Kob_DestructibleModule>()!;
        var bench = level.Transform.FindDeep("Prop 1")!.GameObject.GetComponent<Kob_DestructibleModule>()!;
        Assert.Equal(GameLayers.Props, crate.GameObject.Layer);
        // Casts down from 3 m over the crate's base, seeing the props layer alone and no triggers.
        // The hit must lie one crate height above the base, which ties the collider to the size
        // PropKit gives.
        Assert.True(host.Physics.Raycast(crate.Transform.Position + new Vec3(0f, 3f, 0f), -Vec3.UnitY, 5f, LayerMask.Of(GameLayers.Props), QueryTriggers.Ignore, out var top));
        Assert.Equal(crate.Transform.Position.Y + ReturnFire.Content.Kit.PropKit.SizeOf(ReturnFire.Content.Kit.PropKind.Crate).Y, top.Point.Y, 2);
        Assert.True(crate.intactObjectDynamic && crate.rb!.IsKinematic);
        Assert.False(bench.intactObjectDynamic);
        // Module 0 adds no turn of its own, so the world yaw is the file's 90. Wrapping keeps
        // whole turns from mattering.
        Assert.Equal(90f, MathX.WrapDegrees(bench.Transform.EulerAngles.Y), 2);

        // Pieces are different shapes, not one cube again and again.
        var sizes = crate.rbs.Select(r => r.GetComponent<BoxCollider>()!.Size).Distinct().Count();
        Assert.True(crate.rbs.Length >= 6 && sizes >= 3, $"{crate.rbs.Length} pieces of {sizes} sizes");
        Assert.All(crate.rbs, r => Assert.True(r.IsKinematic && r.GameObject.CompareTag(Kob_DestructibleModule.PieceTag)));

        // The pieces were asserted kinematic just before, so finding them free after three frames
        // is the work of Destruction.
        crate.Destruction();
        host.RunFrames(3);
        Assert.All(crate.rbs, r => Assert.False(r.IsKinematic));
        Assert.False(crate.intactObject!.ActiveSelf);
    }

    /// <summary>
    /// The look is set after the path is built and before the template is, so the signs and the
    /// atmosphere both have to take it from the file.
    /// </summary>
    [Fact]
    public void The_first_gateway_names_the_chapter_and_the_others_name_streets_of_the_look()
    {
        var file = Built();
        file.Look = ReturnFire.Content.Kit.StreetLook.Harbour;
        using var host = new EngineHost();
        var level = host.Instantiate<Kob_Level>(LevelTemplateBuilder.Build(file, chapterName: "Harbour"));
        // Inactive signs are included, and the parent's name tells whether a sign belongs to an
        // entry or an exit. The list follows the order of the modules.
        var signs = level.GetComponentsInChildren<ReturnFire.Engine.Rendering.WorldText>(Inactive.Include)
            .Where(t => t.GameObject.Name == "Sign").Select(t => (Gate: t.Transform.Parent!.GameObject.Name, t.Text)).ToList();
        // Module 0's entry stands over the walker at the start; module 1's is the first in view.
        Assert.Equal(new[] { ("Entry", "HARBOUR"), ("Exit", signs[1].Text), ("Entry", "HARBOUR") }, signs.Take(3));
        // Leaves out the two signs that carry the chapter name, at 0 and 2. The rest, including
        // the first exit whose text was compared with itself, must come from the look's own list
        // and show at least three different names.
        var streets = signs.Where((_, i) => i != 0 && i != 2).Select(s => s.Text).ToList();
        Assert.All(streets, t => Assert.Contains(t, ReturnFire.Content.Kit.LookPalette.Of(ReturnFire.Content.Kit.StreetLook.Harbour).Signs));
        Assert.True(streets.Distinct().Count() > 2, string.Join(", ", streets));
        Assert.Equal(ReturnFire.Content.Kit.StreetLook.Harbour, level.GetComponent<ReturnFire.Content.Kit.LevelAtmosphere>()!.look);
    }

    /// <summary>
    /// The barrel at x 2.4, z 8 has the first group's enemies about 4.0 m and 1.7 m away; the third
    /// enemy, in the end module, must not be counted.
    /// </summary>
    [Fact]
    public void A_barrel_is_frozen_until_play_and_knows_the_enemies_around_it()
    {
        using var host = new EngineHost();
        var level = host.Instantiate<Kob_Level>(LevelTemplateBuilder.Build(Built(), new PlainVictims()));
        level.Init(new LevelData(), new ChapterData());
        var barrel = level.explosiveBarrels.Single();
        Assert.True(barrel.rb!.IsKinematic);
        // Enemies of the first group stand at about 9 m along module 0; the barrel at 8 m.
        Assert.Equal(2, barrel.victimsInRadius.Count);
        level.StartLevel();
        Assert.False(barrel.rb.IsKinematic);
    }

    /// <summary>
    /// The kind is changed after parsing, so it is the build that has to reject it. The message
    /// carries the file name given to the parser, the field with its index, and the list of known
    /// kinds, which grows whenever a kind is added.
    /// </summary>
    [Fact]
    public void An_unknown_prop_kind_is_named_when_the_level_is_built()
    {
        var file = Built();
        file.Props[0].Kind = "Piano";
        using var host = new EngineHost();
        var e = Assert.Throws<ContentError>(() => host.Instantiate(LevelTemplateBuilder.Build(file)));
        Assert.Equal("levels/sample.json: props[0].kind: unknown kind \"Piano\" (known: Crate, MarketStall, CafeTable, CafeChair, FlowerPot, LampPost, Bench, Scooter)", e.Message);
    }
}
