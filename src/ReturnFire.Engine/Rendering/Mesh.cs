namespace ReturnFire.Engine.Rendering;

/// <summary>A run of a mesh's index list drawn with one material slot.</summary>
public readonly struct SubMesh
{
    public readonly int IndexStart;
    public readonly int IndexCount;

    public SubMesh(int indexStart, int indexCount)
    {
        IndexStart = indexStart;
        IndexCount = indexCount;
    }
}

/// <summary>A named set of per-vertex offsets that a renderer mixes in by weight (0..100).</summary>
public sealed class BlendShape
{
    internal BlendShape(string name, Vec3[] deltaVertices, Vec3[] deltaNormals)
    {
        Name = name;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
    }

    public string Name { get; }

    /// <summary>Offset of each vertex at full weight (100), in the mesh's local units.</summary>
    public Vec3[] DeltaVertices { get; }

    /// <summary>Change of each normal at full weight; zero where a shape only moves vertices.</summary>
    public Vec3[] DeltaNormals { get; }
}

/// <summary>
/// Triangle geometry kept in managed memory: positions, normals, texture coordinates, optional
/// vertex colours, triangles as index triples, sub-meshes (one per material slot) and blend shapes.
/// </summary>
/// <remarks>
/// Axes follow the engine (Y up, +Z forward, left-handed): a triangle is front-facing when its
/// corners run counter-clockwise seen from the side its normal points to (x right, y up, looking
/// along −normal), which is also how they land on screen. The backend uploads a mesh once
/// and again only after <see cref="Version"/> changes. At most 65,535 vertices (16-bit indices).
/// </remarks>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    private Vec3[] vertices;
    private Vec3[] normals;
    private Vec2[] uv;
    private Color32[]? colors;
    private ushort[] indices;
    private SubMesh[] subMeshes;
    private readonly List<BlendShape> blendShapes = new();
    private Bounds bounds;

    /// <summary>Builds a mesh; empty <paramref name="normals"/> are computed from the triangles and empty
    /// <paramref name="uv"/> become zero.</summary>
    /// <exception cref="ArgumentException">Lengths disagree, an index is out of range, the index count is not
    /// a multiple of 3, or there are more than <see cref="MaxVertices"/> vertices.</exception>
    public Mesh(string name, ReadOnlySpan<Vec3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<Vec3> normals = default, ReadOnlySpan<Vec2> uv = default)
    {
        Name = name;
        this.vertices = [];
        this.normals = [];
        this.uv = [];
        indices = [];
        subMeshes = [];
        SetGeometry(vertices, triangles, normals, uv);
    }

    public string Name { get; set; }

    private static int nextId;

    /// <summary>Process-wide identity, for sorting and caches.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    /// <summary>Bumped by every change; the backend re-uploads when it differs from the copy it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Shared meshes (the built-in primitives) refuse changes so that one user cannot reshape everyone's.</summary>
    public bool IsReadOnly { get; private set; }

    public int VertexCount => vertices.Length;
    public int IndexCount => indices.Length;
    public int TriangleCount => indices.Length / 3;

    public ReadOnlySpan<Vec3> Vertices => vertices;
    public ReadOnlySpan<Vec3> Normals => normals;
    public ReadOnlySpan<Vec2> UV => uv;

    /// <summary>Vertex colours, or an empty span when the mesh has none (the backend then uses white).</summary>
    public ReadOnlySpan<Color32> Colors => colors;

    public ReadOnlySpan<ushort> Indices => indices;
    public int SubMeshCount => subMeshes.Length;
    public SubMesh GetSubMesh(int index) => subMeshes[index];

    /// <summary>Local-space box around the vertices (blend shapes at full weight included).</summary>
    public Bounds Bounds => bounds;

    public int BlendShapeCount => blendShapes.Count;
    public BlendShape GetBlendShape(int index) => blendShapes[index];

    /// <summary>Index of the blend shape called <paramref name="name"/>, or −1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < blendShapes.Count; i++)
        {
            if (blendShapes[i].Name == name)
                return i;
        }
        return -1;
    }

    /// <summary>Replaces all geometry with one sub-mesh holding every triangle. Blend shapes must still fit.</summary>
    public void SetGeometry(ReadOnlySpan<Vec3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<Vec3> normals = default, ReadOnlySpan<Vec2> uv = default)
    {
        ThrowIfReadOnly();
        if (vertices.Length > MaxVertices)
            throw new ArgumentException($"Mesh {Name} has {vertices.Length} vertices; at most {MaxVertices} fit 16-bit indices.", nameof(vertices));
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Mesh {Name}: {triangles.Length} indices is not a whole number of triangles.", nameof(triangles));
        if (normals.Length != 0 && normals.Length != vertices.Length)
            throw new ArgumentException($"Mesh {Name}: {normals.Length} normals for {vertices.Length} vertices.", nameof(normals));
        if (uv.Length != 0 && uv.Length != vertices.Length)
            throw new ArgumentException($"Mesh {Name}: {uv.Length} texture coordinates for {vertices.Length} vertices.", nameof(uv));
        for (int i = 0; i < blendShapes.Count; i++)
        {
            if (blendShapes[i].DeltaVertices.Length != vertices.Length)
                throw new ArgumentException($"Mesh {Name}: blend shape {blendShapes[i].Name} has {blendShapes[i].DeltaVertices.Length} offsets for {vertices.Length} vertices.", nameof(vertices));
        }
        var idx = new ushort[triangles.Length];
        for (int i = 0; i < triangles.Length; i++)
        {
            int t = triangles[i];
            if ((uint)t >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh {Name}: index {i} is {t}, outside 0..{vertices.Length - 1}.", nameof(triangles));
            idx[i] = (ushort)t;
        }
        this.vertices = vertices.ToArray();
        this.uv = uv.Length == 0 ? new Vec2[vertices.Length] : uv.ToArray();
        indices = idx;
        if (colors is not null && colors.Length != vertices.Length)
            colors = null;
        subMeshes = [new SubMesh(0, idx.Length)];
        if (normals.Length == 0)
        {
            this.normals = new Vec3[vertices.Length];
            ComputeNormals(this.vertices, indices, this.normals);
        }
        else
        {
            this.normals = normals.ToArray();
        }
        RecalculateBounds();
        Version++;
    }

    /// <summary>Moves the vertices (same count); normals stay unless recalculated.</summary>
    public void SetVertices(ReadOnlySpan<Vec3> newVertices)
    {
        ThrowIfReadOnly();
        if (newVertices.Length != vertices.Length)
            throw new ArgumentException($"Mesh {Name}: {newVertices.Length} vertices given, {vertices.Length} expected.", nameof(newVertices));
        newVertices.CopyTo(vertices);
        RecalculateBounds();
        Version++;
    }

    public void SetColors(ReadOnlySpan<Color32> newColors)
    {
        ThrowIfReadOnly();
        if (newColors.Length != 0 && newColors.Length != vertices.Length)
            throw new ArgumentException($"Mesh {Name}: {newColors.Length} colours for {vertices.Length} vertices.", nameof(newColors));
        colors = newColors.Length == 0 ? null : newColors.ToArray();
        Version++;
    }

    /// <summary>Splits the index list into runs, one per material slot, in order; together they must cover
    /// whole triangles of the list.</summary>
    public void SetSubMeshes(ReadOnlySpan<SubMesh> runs)
    {
        ThrowIfReadOnly();
        if (runs.Length == 0)
            throw new ArgumentException($"Mesh {Name} needs at least one sub-mesh.", nameof(runs));
        for (int i = 0; i < runs.Length; i++)
        {
            var r = runs[i];
            if (r.IndexStart < 0 || r.IndexCount < 0 || r.IndexStart + r.IndexCount > indices.Length || r.IndexStart % 3 != 0 || r.IndexCount % 3 != 0)
                throw new ArgumentException($"Mesh {Name}: sub-mesh {i} ({r.IndexStart}, {r.IndexCount}) does not cover whole triangles of its {indices.Length} indices.", nameof(runs));
        }
        subMeshes = runs.ToArray();
        Version++;
    }

    /// <summary>Adds a blend shape whose offsets are given for every vertex; empty normal offsets mean the
    /// normals do not change. Returns its index.</summary>
    public int AddBlendShape(string name, ReadOnlySpan<Vec3> deltaVertices, ReadOnlySpan<Vec3> deltaNormals = default)
    {
        ThrowIfReadOnly();
        if (deltaVertices.Length != vertices.Length)
            throw new ArgumentException($"Mesh {Name}: blend shape {name} has {deltaVertices.Length} offsets for {vertices.Length} vertices.", nameof(deltaVertices));
        if (deltaNormals.Length != 0 && deltaNormals.Length != vertices.Length)
            throw new ArgumentException($"Mesh {Name}: blend shape {name} has {deltaNormals.Length} normal offsets for {vertices.Length} vertices.", nameof(deltaNormals));
        if (GetBlendShapeIndex(name) >= 0)
            throw new ArgumentException($"Mesh {Name} already has a blend shape called {name}.", nameof(name));
        blendShapes.Add(new BlendShape(name, deltaVertices.ToArray(), deltaNormals.Length == 0 ? new Vec3[vertices.Length] : deltaNormals.ToArray()));
        RecalculateBounds();
        Version++;
        return blendShapes.Count - 1;
    }

    /// <summary>Smooth normals from the triangles (each vertex the area-weighted mean of its faces).</summary>
    public void RecalculateNormals()
    {
        ThrowIfReadOnly();
        ComputeNormals(vertices, indices, normals);
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vec3.Min(min, vertices[i]);
            max = Vec3.Max(max, vertices[i]);
        }
        for (int s = 0; s < blendShapes.Count; s++)
        {
            var d = blendShapes[s].DeltaVertices;
            for (int i = 0; i < vertices.Length; i++)
            {
                var p = vertices[i] + d[i];
                min = Vec3.Min(min, p);
                max = Vec3.Max(max, p);
            }
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Makes the mesh refuse further changes (used for shared built-in meshes).</summary>
    public Mesh MarkReadOnly()
    {
        IsReadOnly = true;
        return this;
    }

    /// <summary>A changeable copy of the geometry, sub-meshes, colours and blend shapes.</summary>
    public Mesh Clone(string? name = null)
    {
        var copy = new Mesh(name ?? Name, vertices, ToInts(indices), normals, uv);
        if (colors is not null)
            copy.colors = (Color32[])colors.Clone();
        copy.subMeshes = (SubMesh[])subMeshes.Clone();
        for (int i = 0; i < blendShapes.Count; i++)
            copy.blendShapes.Add(blendShapes[i]);
        copy.bounds = bounds;
        return copy;
    }

    /// <summary>Writes the blended vertices and normals for <paramref name="weights"/> (0..100 per shape).</summary>
    internal void Blend(ReadOnlySpan<float> weights, Span<Vec3> outVertices, Span<Vec3> outNormals)
    {
        vertices.CopyTo(outVertices);
        normals.CopyTo(outNormals);
        bool normalsMoved = false;
        for (int s = 0; s < blendShapes.Count && s < weights.Length; s++)
        {
            float w = weights[s] * 0.01f;
            if (w == 0f)
                continue;
            var dv = blendShapes[s].DeltaVertices;
            var dn = blendShapes[s].DeltaNormals;
            for (int i = 0; i < outVertices.Length; i++)
            {
                outVertices[i] += dv[i] * w;
                outNormals[i] += dn[i] * w;
            }
            normalsMoved = true;
        }
        if (!normalsMoved)
            return;
        for (int i = 0; i < outNormals.Length; i++)
            outNormals[i] = MathX.SafeNormalize(outNormals[i], normals[i]);
    }

    /// <summary>Overwrites positions and normals in place without checks; only for a renderer's own blended copy.</summary>
    internal void OverwriteBlended(Mesh source, ReadOnlySpan<float> weights)
    {
        source.Blend(weights, vertices, normals);
        bounds = source.bounds;
        Version++;
    }

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly)
            throw new InvalidOperationException($"Mesh {Name} is shared and read-only; change a Clone() of it.");
    }

    private static int[] ToInts(ushort[] source)
    {
        var result = new int[source.Length];
        for (int i = 0; i < source.Length; i++)
            result[i] = source[i];
        return result;
    }

    private static void ComputeNormals(Vec3[] v, ushort[] idx, Vec3[] into)
    {
        Array.Clear(into);
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            // Counter-clockwise front faces in a left-handed world: the outward normal is (c − a) × (b − a).
            var n = Vec3.Cross(v[c] - v[a], v[b] - v[a]);
            into[a] += n;
            into[b] += n;
            into[c] += n;
        }
        for (int i = 0; i < into.Length; i++)
            into[i] = MathX.SafeNormalize(into[i], Vec3.UnitY);
    }
}
