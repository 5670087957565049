/*
 * Plays shipped levels headless and projects enemies and caught projectiles into view pixels to
 * judge what the player can see. Fight opens a level through the real menu and then steps the host
 * on demand, while Group() tells which enemies are being fought. One test lets projectiles pile up
 * in front of a rocket group and compares their places with the enemies' body rectangles; the
 * other walks each level group by group and checks the drawn width of the enemies. Measurements
 * are taken between steps, so camera, enemies and projectiles belong to the same moment.
 */
using ReturnFire.Content.Levels;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Engine.Rendering;
using Bounds = ReturnFire.Engine.Physics.Bounds;
using ReturnFire.Engine.Storage;
using ReturnFire.Game.Players;
using ReturnFire.Game.UI;
using ReturnFire.Game.Victims;

namespace ReturnFire.Content.Tests.Scene;

/// <summary>What the player sees of a fight, at the 540 × 960 view the game opens in: every enemy
/// of the group inside the view, and a hand full of bullets and rockets hiding none of them.</summary>
public class HeldProjectilesViewTests
{
    private const float Frame = 1f / 60f;
    /// <summary>The shipped level (1 = first) whose group fires the most rockets.</summary>
    private static int RocketHeaviestLevel(ContentLibrary content)
    {
        int best = 1, bestRockets = -1, number = 0;
        foreach (var chapter in content.Catalogue.Chapters)
        {
            foreach (var entry in chapter.Levels)
            {
                number++;
                foreach (var group in content.Level(entry.File).Groups)
                {
                    int rockets = group.Enemies.Count(e => e.Weapon == WeaponKind.RocketLauncher);
                    // The strict comparison keeps the earliest level on a tie, and the start at -1
                    // lets level 1 win even when no group has a rocket.
                    if (rockets > bestRockets)
                        (best, bestRockets) = (number, rockets);
                }
            }
        }
        return best;
    }

    /// <summary>A rectangle in view pixels around the projected corners of world bounds.</summary>
    private static (Vec2 Min, Vec2 Max) ScreenRect(Camera cam, Bounds b)
    {
        // Both start inverted, so the first projected corner replaces them whatever its value.
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i pick the sign on each axis: i = 5 has bits 1 and 4 set and gives
            // the corner at (+1, -1, +1) times the extents.
            var corner = b.Center + new Vec3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * b.Extents;
            var s = cam.WorldToScreenPoint(corner);
            min = Vec2.Min(min, new Vec2(s.X, s.Y));
            max = Vec2.Max(max, new Vec2(s.X, s.Y));
        }
        return (min, max);
    }

    /// <summary>The shipped game opened on a level, both lessons done, played by nobody until told.</summary>
    private sealed class Fight : IDisposable
    {
        public readonly EngineHost Host = new(new EngineOptions { Seed = 3, Log = static _ => { } });
        public readonly GameScene Game;
        private readonly ScriptedInput finger = new();

        public Fight(ContentLibrary content, int levelNumber)
        {
            Host.UseStorage(KeyValueStore.InMemory());
            Host.Storage.SetInt(FirstLevelTutorial.StrokeDoneKey, 1);
            Host.Storage.SetInt(FirstLevelTutorial.RocketDoneKey, 1);
            // The stored level is zero-based, so level 3 is saved as 2. All keys are written
            // before the scene is loaded, so that it starts with them in place.
            Host.Storage.SetInt(ReturnFire.Game.Core.LevelsBank.CurrentLevelKey, levelNumber - 1);
            Game = GameScene.FromContent(content);
            Game.Register(Host);
            Host.InputSource = finger;
            Host.Scenes.LoadNow(0);
            var screens = Game.Screens!;
            // The tap below goes to a screen position like a real finger, so the menu must first
            // be current, uncovered and fully faded in.
            Assert.True(RunUntil(() => Game.Flow!.CurrentState?.Name == "Menu" && !screens.Curtain.IsCovering && screens.Menu.canvasGroup!.Alpha >= 1f, 10f));
            var play = screens.PlayButton.Transform.Position;
            finger.Tap(new Vec2(play.X, play.Y));
            Assert.True(RunUntil(() => Player.playing, 5f));
        }

        public Kob_Player Player => Game.Player!;

        public Camera Camera => Player.mainCam!;

        /// <summary>The living enemies of the group the character stands at, once it has started firing.</summary>
        public List<Kob_Victim> Group()
        {
            var blocker = Player._currentBlocker;
            // An empty list stands both for no group reached and for a group that has not started
            // firing, so callers can wait on Count alone.
            if (blocker is null || !blocker._started)
                return new();
            return blocker.Enemies.Where(v => v.alive && v.GameObject.ActiveInHierarchy).ToList();
        }

        public bool RunUntil(Func<bool> done, float seconds) => Host.RunUntil(done, seconds);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>The screen rectangle of an enemy's body, where a stroke notes it.</summary>
    private static (Vec2 Min, Vec2 Max) BodyRect(Camera cam, Kob_Victim v) => ScreenRect(cam, v.GetComponent<Collider>()!.Bounds);

    private static bool FiresRockets(Kob_Victim v) => v.GetComponentInChildren<Gun>()?.GameObject.Name == "RocketLauncher";

    [Fact]
    public void Held_projectiles_of_a_rocket_fight_hang_below_and_beside_the_enemies_not_over_them()
    {
        var content = ContentLibrary.Load();
        using var f = new Fight(content, RocketHeaviestLevel(content));
        // Groups without a rocket launcher are cleared as they come; nobody strokes at the first with one.
        Assert.True(f.RunUntil(() =>
        {
            // This condition also acts: a group without rockets is killed outright and false is
            // returned, so stepping goes on until the next group starts.
            var group = f.Group();
            if (group.Count == 0 || group.Any(FiresRockets))
                return group.Count > 0;
            foreach (var v in group)
                v.ReceiveHit(100000f, false, false);
            return false;
        }, 120f), "no group with rockets was met");
        Assert.True(f.RunUntil(() => f.Player.bullets.Count(b => b is Rocket) >= 10 && f.Player.bullets.Count >= 30, 60f),
            $"only {f.Player.bullets.Count} projectiles caught");

        // No frame is stepped from here on, so the enemy rectangles stay valid for each projectile
        // compared with them.
        var cam = f.Camera;
        var view = f.Host.Screen;
        var bodies = f.Group().Select(v => BodyRect(cam, v)).ToList();
        int settled = 0;
        foreach (var held in f.Player.bullets)
        {
            // The limit is on the squared speed: 1e-4 means 0.01 units per second.
            if (held.GetComponent<Rigidbody>()!.Velocity.LengthSquared() > 1e-4f)
                continue;   // still braking after its catch
            settled++;
            var s = cam.WorldToScreenPoint(held.Transform.Position);
            Assert.True(s.Z > 0f && s.X >= 0f && s.X <= view.Width && s.Y >= 0f && s.Y <= view.Height, $"a held projectile out of view at {s}");
            foreach (var (min, max) in bodies)
            {
                // Screen y grows downward, so below means a larger y than the rectangle's bottom
                // edge. Being above is not accepted: for an enemy at x 200..260, y 300..420, a
                // projectile at (230, 430) passes and one at (230, 290) fails.
                bool below = s.Y > max.Y, beside = s.X < min.X || s.X > max.X;
                Assert.True(below || beside, $"a held {(held is Rocket ? "rocket" : "bullet")} at ({s.X:0}, {s.Y:0}) hides an enemy at ({min.X:0}..{max.X:0}, {min.Y:0}..{max.Y:0})");
            }
        }
        // Moving projectiles are skipped above, so without this minimum the loop could pass having
        // judged hardly any.
        Assert.True(settled >= 20, $"only {settled} held projectiles had come to rest");
    }

    /// <summary>The screen rectangle of everything drawn of an enemy, its weapon included.</summary>
    private static (Vec2 Min, Vec2 Max) DrawnRect(Camera cam, Kob_Victim v)
    {
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        foreach (var r in v.GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.Enabled)
                continue;
            // The renderer's bounds are rebuilt as the physics Bounds that ScreenRect takes.
            var b = r.Bounds;
            var (lo, hi) = ScreenRect(cam, new Bounds(b.Center, b.Size));
            min = Vec2.Min(min, lo);
            max = Vec2.Max(max, hi);
        }
        return (min, max);
    }

    [Fact]
    public void Every_enemy_of_every_shipped_group_stands_inside_the_view_once_it_has_turned_to_them()
    {
        var content = ContentLibrary.Load();
        var files = content.Catalogue.Chapters.SelectMany(c => c.Levels).Select(l => l.File).ToList();
        var cut = new List<string>();
        for (int level = 1; level <= files.Count; level++)
        {
            using var f = new Fight(content, level);
            int groupNumber = 0;
            // The loop ends when play stops or 120 seconds bring no new group; the count after it
            // then shows whether a group was missed.
            while (f.RunUntil(() => f.Group().Count > 0 || !f.Player.playing, 120f) && f.Player.playing)
            {
                groupNumber++;
                // The view turns toward the group within a second; the narrowest view, before any catch widens it, is judged.
                f.RunUntil(() => false, 1.5f);
                var cam = f.Camera;
                float fov = cam.fieldOfView;
                // The narrowed field of view serves only the projections below and is put back
                // before the next step, so the game never runs with it.
                cam.fieldOfView = f.Player.fovRange.X;
                foreach (var v in f.Group())
                {
                    var (min, max) = DrawnRect(cam, v);
                    // Only the left and right edges are judged.
                    if (min.X < 0f || max.X > f.Host.Screen.Width)
                        cut.Add($"level {level} group {groupNumber}: an enemy spans x {min.X:0}..{max.X:0} of {f.Host.Screen.Width}");
                }
                cam.fieldOfView = fov;
                // Killing the group empties Group(), so the next wait finds the following group
                // instead of counting this one twice.
                foreach (var v in f.Group())
                    v.ReceiveHit(100000f, false, false);
            }
            // Level numbers start at 1 and the file list at 0, hence the minus one.
            Assert.Equal(content.Level(files[level - 1]).Groups.Count, groupNumber);
        }
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }
}
