namespace ReturnFire.Engine.Tests.Maths;

public class ConvexOverlapTests
{
    private static Vec2[] Square(float x, float y, float size, float degrees = 0f)
    {
        var centre = new Vec2(x + size / 2f, y + size / 2f);
        var turn = System.Numerics.Matrix3x2.CreateRotation(degrees * MathX.Deg2Rad, centre);
        return [Vec2.Transform(new(x, y), turn), Vec2.Transform(new(x + size, y), turn),
                Vec2.Transform(new(x + size, y + size), turn), Vec2.Transform(new(x, y + size), turn)];
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, true)]    // corner inside
    [InlineData(1f, 0f, 0f, false)]       // edges touching
    [InlineData(1.2f, 0f, 0f, false)]     // apart along x
    [InlineData(0f, -1.5f, 0f, false)]    // apart along y
    [InlineData(1.1f, 1.1f, 0f, false)]   // apart on the diagonal: only the corners face each other
    [InlineData(0.8f, 0.8f, 45f, true)]   // turned, its edge reaches over the corner
    [InlineData(0.9f, 0.9f, 45f, false)]  // their boxes overlap, yet the turned edge separates them
    public void Two_squares_overlap_only_where_they_share_area(float x, float y, float degrees, bool overlap)
    {
        var a = Square(0f, 0f, 1f);
        var b = Square(x, y, 1f, degrees);
        Assert.Equal(overlap, MathX.ConvexOverlap(a, b));
        Assert.Equal(overlap, MathX.ConvexOverlap(b, a));
    }

    [Fact]
    public void A_triangle_inside_a_square_overlaps_and_a_degenerate_edge_is_skipped()
    {
        Vec2[] square = [new(0f, 0f), new(4f, 0f), new(4f, 4f), new(0f, 4f)];
        Vec2[] triangle = [new(1f, 1f), new(2f, 1f), new(2f, 1f), new(1.5f, 2f)];
        Assert.True(MathX.ConvexOverlap(square, triangle));
        Vec2[] farTriangle = [new(5f, 5f), new(6f, 5f), new(5.5f, 6f)];
        Assert.False(MathX.ConvexOverlap(square, farTriangle));
    }
}
