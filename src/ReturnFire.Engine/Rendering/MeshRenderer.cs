namespace ReturnFire.Engine.Rendering;

/// <summary>Draws a mesh at its object's pose, one material per sub-mesh, with blend-shape weights.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? mesh;
    private float[] weights = [];
    private Mesh? blended;
    private bool blendDirty;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value))
                return;
            mesh = value;
            weights = value is null || value.BlendShapeCount == 0 ? [] : new float[value.BlendShapeCount];
            blended = null;
            blendDirty = false;
        }
    }

    /// <summary>Sets blend shape <paramref name="index"/> to <paramref name="weight"/>, clamped to 0..100.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The mesh has no blend shape of that index.</exception>
    public void SetBlendShapeWeight(int index, float weight)
    {
        CheckShape(index);
        float w = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 100f);
        if (weights[index] == w)
            return;
        weights[index] = w;
        blendDirty = true;
    }

    public float GetBlendShapeWeight(int index)
    {
        CheckShape(index);
        return weights[index];
    }

    /// <summary>
    /// The geometry as drawn: the mesh itself while every weight is 0, otherwise this renderer's
    /// own blended copy, brought up to date here. The copy stays valid until the next weight change.
    /// </summary>
    public Mesh? GetDrawnMesh()
    {
        if (mesh is null)
            return null;
        if (blendDirty)
        {
            blendDirty = false;
            bool any = false;
            for (int i = 0; i < weights.Length; i++)
                any |= weights[i] != 0f;
            if (!any)
            {
                blended = null;
            }
            else
            {
                blended ??= mesh.Clone(mesh.Name + " (blended)");
                blended.OverwriteBlended(mesh, weights);
            }
        }
        return blended ?? mesh;
    }

    public override Bounds Bounds => mesh is null ? new Bounds(Transform.Position, Vec3.Zero) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    protected override Material DefaultMaterial => RenderSystem.DefaultLitMaterial;

    private void CheckShape(int index)
    {
        if ((uint)index >= (uint)weights.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this}: mesh {mesh?.Name ?? "(none)"} has {weights.Length} blend shape(s).");
    }
}
