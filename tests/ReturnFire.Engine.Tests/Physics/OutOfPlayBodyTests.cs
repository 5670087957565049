using ReturnFire.Engine.Physics;

namespace ReturnFire.Engine.Tests.Physics;

/// <summary>A kinematic piece that nothing can meet (collisions off, no joint) carried on a moving
/// parent, as a hat on a head until it flies off.</summary>
public class OutOfPlayBodyTests
{
    private sealed class Carried : IDisposable
    {
        public readonly PhysicsFixture F = new();
        public readonly Transform Parent;
        public readonly Rigidbody Piece;

        public Carried()
        {
            F.Ground();
            Parent = F.Object("head", new Vec3(0f, 2f, 0f)).Transform;
            var piece = F.Host.CreateObject("hat", Parent);
            piece.Transform.LocalPosition = new Vec3(0f, 0.3f, 0.1f);
            piece.AddComponent(new SphereCollider { Radius = 0.1f });
            Piece = piece.AddComponent(new Rigidbody { IsKinematic = true, DetectCollisions = false, Mass = 0.05f });
            F.Run(90);   // still long enough for the solver to let it rest
        }

        /// <summary>One frame of the parent walking and turning.</summary>
        public void Sway(int frame)
        {
            Parent.Position = new Vec3(0.02f * frame, 2f, 0.01f * frame);
            Parent.Rotation = Quat.CreateFromYawPitchRoll(0.05f * frame, 0.02f * frame, 0f);
            F.Run(1);
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_piece_on_a_moving_parent_follows_it_exactly_and_is_neither_posed_nor_woken()
    {
        using var c = new Carried();
        int writes = c.Piece.PoseWrites;
        Assert.True(c.Piece.IsSleeping);
        for (int frame = 1; frame <= 60; frame++)
        {
            c.Sway(frame);
            var t = c.Piece.Transform;
            Assert.Equal(c.Parent.TransformPoint(new Vec3(0f, 0.3f, 0.1f)).X, t.Position.X, 5);
            Assert.Equal(t.Position, c.Piece.Position);
            Assert.Equal(t.Rotation, c.Piece.Rotation);
        }
        Assert.Equal(writes, c.Piece.PoseWrites);
        Assert.True(c.Piece.IsSleeping, "the piece was woken");
    }

    public static TheoryData<string> WaysIntoPlay => new() { "collisions on", "made dynamic" };

    [Theory]
    [MemberData(nameof(WaysIntoPlay))]
    public void A_piece_brought_into_play_stands_where_its_parent_carried_it(string how)
    {
        using var c = new Carried();
        for (int frame = 1; frame <= 30; frame++)
            c.Sway(frame);
        var carriedTo = c.Piece.Transform.Position;
        c.Piece.Transform.SetParent(null);
        if (how == "made dynamic")
            c.Piece.IsKinematic = false;
        c.Piece.DetectCollisions = true;

        // Seen by queries at once, where it is, before any step.
        Assert.True(c.F.World.Raycast(carriedTo + new Vec3(0f, 1f, 0f), -Vec3.UnitY, 2f, out var hit));
        Assert.Equal("hat", hit.Collider.Name);
        Assert.Equal(0.9f, hit.Distance, 3);
        Assert.Equal(carriedTo, c.Piece.Position);

        c.F.Run(1);
        if (how == "made dynamic")
            Assert.InRange(carriedTo.Y - c.Piece.Position.Y, 0f, 0.01f);   // falling from there
        else
            Assert.Equal(carriedTo, c.Piece.Position);
    }
}
