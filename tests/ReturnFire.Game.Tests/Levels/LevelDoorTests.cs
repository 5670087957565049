/*
 * Checks that a level door swings its leaf open once, with an elastic overshoot, when the player's
 * body enters its trigger, and stays shut for other tags. Walkway builds the door and a kinematic
 * walker; Walk moves the walker in small steps and advances the host after each, so the physics
 * sees it enter and leave. The trigger spans z from -1 to 1 and the walker starts at z = -4.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Physics;
using ReturnFire.Game.Levels;

namespace ReturnFire.Game.Tests.Levels;

public class LevelDoorTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A door with its trigger around the origin and a body that walks through it along +Z.</summary>
    private sealed class Walkway : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly Kob_LevelDoor Door;
        public readonly Transform Leaf;
        public readonly Transform Walker;

        public Walkway(string walkerTag)
        {
            var root = Host.CreateObject("Door");
            root.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vec3(6f, 3f, 2f), Center = new Vec3(0f, 1.5f, 0f) });
            Leaf = Host.CreateObject("Leaf", root.Transform).Transform;
            Door = root.AddComponent(new Kob_LevelDoor { door = Leaf, targetEulerAngles = new Vec3(0f, 110f, 0f), animDuration = 0.5f });

            var walker = Host.CreateObject("Walker");
            walker.Tag = walkerTag;
            walker.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            walker.AddComponent(new SphereCollider { Radius = 0.4f });
            Walker = walker.Transform;
            Walker.Position = new Vec3(0f, 1f, -4f);
        }

        /// <summary>Moves the walker by <paramref name="dz"/> over <paramref name="frames"/> frames.</summary>
        public void Walk(float dz, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The move is split evenly over the frames, because one jump could carry the
                // walker past the trigger without an overlap.
                Walker.Position += new Vec3(0f, 0f, dz / frames);
                Host.Step(Frame);
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_player_walking_in_swings_the_leaf_open_to_the_target_once()
    {
        using var w = new Walkway(Kob_LevelDoor.PlayerTag);
        // This ends at z = 0, inside the trigger. The 60 frames that follow last one second, twice
        // the animation's 0.5 s.
        w.Walk(4f, 60);
        Assert.True(w.Door.opened);
        w.Host.RunFrames(60);
        Assert.Equal(110f, w.Leaf.LocalEulerAngles.Y, 2);

        // Out and back in: the leaf is left where it is.
        w.Leaf.LocalRotation = Quat.Identity;
        // The walker goes from 0 to 8, well outside, and then back to 0. The leaf was reset to
        // identity by hand, so a second opening would show as a turn.
        w.Walk(8f, 60);
        w.Walk(-8f, 60);
        w.Host.RunFrames(60);
        Assert.Equal(Quat.Identity, w.Leaf.LocalRotation);
    }

    [Fact]
    public void A_leaf_overshoots_on_its_way_open_with_the_elastic_ease()
    {
        using var w = new Walkway(Kob_LevelDoor.PlayerTag);
        float most = 0f;
        for (int i = 0; i < 120; i++)
        {
            // Stepping one frame at a time lets the peak angle be sampled during the swing; the
            // final angle alone would not show the overshoot.
            w.Walk(4f / 60f, 1);
            most = MathF.Max(most, MathX.WrapDegrees(w.Leaf.LocalEulerAngles.Y));
        }
        Assert.True(most > 115f, $"the leaf turned at most {most}°");
        Assert.Equal(110f, w.Leaf.LocalEulerAngles.Y, 2);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("PlayerHand")]
    [InlineData("player")]
    public void Anything_but_the_player_leaves_it_shut(string tag)
    {
        using var w = new Walkway(tag);
        // From -4 to 4 the walker crosses the whole trigger, so a shut door is due to the tag and
        // not to a missed overlap.
        w.Walk(8f, 60);
        w.Host.RunFrames(30);
        Assert.False(w.Door.opened);
        Assert.Equal(Quat.Identity, w.Leaf.LocalRotation);
    }
}
