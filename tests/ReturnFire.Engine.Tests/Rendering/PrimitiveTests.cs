/*
 * Checks the geometry of the built-in primitive meshes: their size and centre, the winding of
 * their triangles and the handling of odd arguments. Shapes feeds two theories with a type and its
 * expected size; one compares the bounds, the other walks the index buffer triangle by triangle.
 */
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Engine.Tests.Rendering;

public class PrimitiveTests
{
    /// <summary>
    /// Capsule and cylinder are two units high, and the flat shapes have zero extent along their
    /// normal: Y for the plane, Z for the quad.
    /// </summary>
    public static TheoryData<PrimitiveType, Vec3> Shapes => new()
    {
        { PrimitiveType.Cube, new Vec3(1f, 1f, 1f) },
        { PrimitiveType.Sphere, new Vec3(1f, 1f, 1f) },
        { PrimitiveType.Capsule, new Vec3(1f, 2f, 1f) },
        { PrimitiveType.Cylinder, new Vec3(1f, 2f, 1f) },
        { PrimitiveType.Cone, new Vec3(1f, 1f, 1f) },
        { PrimitiveType.Plane, new Vec3(10f, 0f, 10f) },
        { PrimitiveType.Quad, new Vec3(1f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shared_shapes_have_their_standard_size_and_are_centred(PrimitiveType type, Vec3 size)
    {
        var mesh = Primitives.Get(type);

        Assert.True(Vec3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"{type}: size {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-3f, $"{type}: centre {mesh.Bounds.Center}");
        Assert.True(mesh.IsReadOnly);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_is_front_facing_from_outside_and_agrees_with_its_normals(PrimitiveType type, Vec3 size)
    {
        var mesh = Primitives.Get(type);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        // Without triangles the loop below would pass without checking anything.
        Assert.True(mesh.TriangleCount > 0);
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]];
            var b = v[idx[t + 1]];
            var c = v[idx[t + 2]];
            // Front faces run counter-clockwise seen from outside (left-handed world): the outward normal is (c − a) × (b − a).
            var face = Vec3.Cross(c - a, b - a);
            // The cross product's length is twice the area; near zero it has no usable direction,
            // so the sign tests below would mean nothing.
            if (face.LengthSquared() < 1e-12f)
                Assert.Fail($"{type}: triangle {t / 3} has no area");
            var vertexNormals = n[idx[t]] + n[idx[t + 1]] + n[idx[t + 2]];
            Assert.True(Vec3.Dot(face, vertexNormals) > 0f, $"{type}: triangle {t / 3} winds against its normals");
            var centre = (a + b + c) / 3f;
            // Around the origin a closed convex shape has outward pointing triangle centres. Plane
            // and quad pass through the origin, so their centres lie in the surface and give a dot
            // product of zero; they need a fixed direction.
            var outward = type switch
            {
                PrimitiveType.Plane => Vec3.UnitY,
                PrimitiveType.Quad => -Vec3.UnitZ,
                _ => centre,
            };
            Assert.True(Vec3.Dot(face, outward) > 0f, $"{type}: triangle {t / 3} faces inwards");
        }
        _ = size;
    }

    [Fact]
    public void A_capsule_shorter_than_its_width_becomes_a_sphere_and_bad_counts_are_refused()
    {
        // A radius of 0.5 makes the caps 1 unit high together, more than the 0.4 asked for, so the
        // height becomes 1.
        var squat = Primitives.Capsule(0.5f, 0.4f);
        Assert.Equal(1f, squat.Bounds.Size.Y, 3);

        var e = Assert.Throws<ArgumentException>(() => Primitives.Sphere(1f, segments: 2));
        Assert.Contains("3 segments", e.Message);
    }
}
