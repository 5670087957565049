using System.Numerics;
using ReturnFire.Engine.Animation;

namespace ReturnFire.Engine.Puppet;

/// <summary>Rotation and inertia arithmetic for the muscles.</summary>
internal static class PuppetInertia
{
    /// <summary>Principal moments of a solid of uniform density in its own frame (kg·m²), about its centre.</summary>
    public static Vec3 Of(BoneShape shape, float mass)
    {
        switch (shape.Kind)
        {
            case BoneShapeKind.Box:
            {
                var s = shape.Size;
                float k = mass / 12f;
                return new Vec3(k * (s.Y * s.Y + s.Z * s.Z), k * (s.X * s.X + s.Z * s.Z), k * (s.X * s.X + s.Y * s.Y));
            }
            case BoneShapeKind.Sphere:
            {
                float i = 0.4f * mass * shape.Radius * shape.Radius;
                return new Vec3(i);
            }
            default:
            {
                // A cylinder between two half spheres, along Y.
                float r = shape.Radius, l = MathF.Max(0f, shape.Height - 2f * r);
                float cylinder = MathF.PI * r * r * l, ball = 4f / 3f * MathF.PI * r * r * r;
                float mc = mass * cylinder / (cylinder + ball), mb = mass - mc;
                float along = mc * r * r * 0.5f + mb * 0.4f * r * r;
                float across = mc * (r * r / 4f + l * l / 12f) + mb * (0.4f * r * r + l * l / 4f + 3f * l * r / 8f);
                return new Vec3(across, along, across);
            }
        }
    }

    /// <summary>World angular velocity (radians per second) that turns <paramref name="from"/> into
    /// <paramref name="to"/> in <paramref name="dt"/> seconds, the short way.</summary>
    public static Vec3 AngularVelocity(Quat from, Quat to, float dt) => RotationError(from, to) / dt;

    /// <summary>The turn from <paramref name="current"/> to <paramref name="wanted"/> as a world axis times
    /// its angle in radians (within ±π).</summary>
    public static Vec3 RotationError(Quat current, Quat wanted)
    {
        var d = wanted * Quat.Conjugate(current);
        if (d.W < 0f)
            d = Quat.Negate(d);
        var v = new Vec3(d.X, d.Y, d.Z);
        float sinHalf = v.Length();
        if (sinHalf < 1e-7f)
            return v * 2f;
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        return v * (angle / sinHalf);
    }

    /// <summary>The inverse of a body's inertia in world space, from its principal moments in its own
    /// frame and its rotation.</summary>
    public static Sym3 InverseWorld(Vec3 principal, Quat rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Columns of the rotation are the body's axes in world space (row vectors in System.Numerics).
        var x = new Vec3(m.M11, m.M12, m.M13);
        var y = new Vec3(m.M21, m.M22, m.M23);
        var z = new Vec3(m.M31, m.M32, m.M33);
        float ix = 1f / principal.X, iy = 1f / principal.Y, iz = 1f / principal.Z;
        return Sym3.Outer(x, ix) + Sym3.Outer(y, iy) + Sym3.Outer(z, iz);
    }

    /// <summary>A symmetric 3 × 3 matrix.</summary>
    internal readonly struct Sym3
    {
        private readonly float xx, xy, xz, yy, yz, zz;

        private Sym3(float xx, float xy, float xz, float yy, float yz, float zz)
        {
            this.xx = xx;
            this.xy = xy;
            this.xz = xz;
            this.yy = yy;
            this.yz = yz;
            this.zz = zz;
        }

        /// <summary><paramref name="s"/> · a aᵀ.</summary>
        public static Sym3 Outer(Vec3 a, float s) => new(s * a.X * a.X, s * a.X * a.Y, s * a.X * a.Z, s * a.Y * a.Y, s * a.Y * a.Z, s * a.Z * a.Z);

        public static Sym3 operator +(Sym3 a, Sym3 b) => new(a.xx + b.xx, a.xy + b.xy, a.xz + b.xz, a.yy + b.yy, a.yz + b.yz, a.zz + b.zz);

        public static Vec3 operator *(Sym3 m, Vec3 v) => new(
            m.xx * v.X + m.xy * v.Y + m.xz * v.Z,
            m.xy * v.X + m.yy * v.Y + m.yz * v.Z,
            m.xz * v.X + m.yz * v.Y + m.zz * v.Z);

        /// <summary>x with this · x = <paramref name="v"/> (by Cramer's rule; the matrix is positive definite).</summary>
        public Vec3 Solve(Vec3 v)
        {
            float c00 = yy * zz - yz * yz;
            float c01 = xz * yz - xy * zz;
            float c02 = xy * yz - xz * yy;
            float det = xx * c00 + xy * c01 + xz * c02;
            if (MathF.Abs(det) < 1e-20f)
                return Vec3.Zero;
            float c11 = xx * zz - xz * xz;
            float c12 = xy * xz - xx * yz;
            float c22 = xx * yy - xy * xy;
            float inv = 1f / det;
            return new Vec3(
                (c00 * v.X + c01 * v.Y + c02 * v.Z) * inv,
                (c01 * v.X + c11 * v.Y + c12 * v.Z) * inv,
                (c02 * v.X + c12 * v.Y + c22 * v.Z) * inv);
        }
    }
}
