namespace ReturnFire.Engine.UI;

/// <summary>One corner of a UI triangle: a position in view pixels, a texture coordinate (0..1,
/// v = 0 at the top of the texture) and a colour with the group alpha already applied.</summary>
public struct UiVertex
{
    public Vec2 Position;
    public Vec2 Uv;
    public Color Color;

    public UiVertex(Vec2 position, Vec2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>
/// Triangles that a graphic fills for drawing: a plain list, three vertices per triangle. One
/// mesh is reused from graphic to graphic; it grows when needed and never shrinks, so steady
/// drawing allocates nothing.
/// </summary>
public sealed class UiMesh
{
    private UiVertex[] vertices = new UiVertex[96];
    private int count;

    /// <summary>The vertices filled since the last <see cref="Clear"/>, valid until the next change.</summary>
    public ReadOnlySpan<UiVertex> Vertices => new(vertices, 0, count);

    public int TriangleCount => count / 3;

    public void Clear() => count = 0;

    public void AddTriangle(in UiVertex a, in UiVertex b, in UiVertex c)
    {
        if (count + 3 > vertices.Length)
            Array.Resize(ref vertices, vertices.Length * 2);
        vertices[count] = a;
        vertices[count + 1] = b;
        vertices[count + 2] = c;
        count += 3;
    }

    /// <summary>Sum of the triangles' areas in square view pixels (for checks and tests).</summary>
    public float Area()
    {
        float sum = 0f;
        for (int i = 0; i + 2 < count; i += 3)
        {
            var a = vertices[i].Position;
            var b = vertices[i + 1].Position;
            var c = vertices[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
        }
        return sum;
    }
}
