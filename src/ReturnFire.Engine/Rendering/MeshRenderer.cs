namespace ReturnFire.Engine.Rendering;

/// <summary>Draws a mesh at its object's pose, one material per sub-mesh, with blend-shape weights.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? mesh;
    private float[] weights = [];
    private Mesh? blended;
    private int blendedFromVersion;
    private bool showBlended;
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
            showBlended = false;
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
            showBlended = any;
            if (any)
            {
                // Made at the first change and kept while the mesh is the same: a face that goes back
                // to neutral and pulls another expression does not copy its mesh (and upload it) again.
                if (blended is null || blendedFromVersion != mesh.Version)
                {
                    blended = mesh.Clone(mesh.Name + " (blended)");
                    blendedFromVersion = mesh.Version;
                }
                blended.OverwriteBlended(mesh, weights);
            }
        }
        return showBlended ? blended : mesh;
    }

    /// <summary>Makes the copy that blend shapes are drawn on now, while the scene is built, so that
    /// the first weight change in play neither allocates nor uploads a mesh. Nothing for a mesh
    /// without blend shapes; a mesh changed since is copied again when first blended.</summary>
    public void PrepareBlendCopy()
    {
        if (mesh is null || weights.Length == 0 || (blended is not null && blendedFromVersion == mesh.Version))
            return;
        blended = mesh.Clone(mesh.Name + " (blended)");
        blendedFromVersion = mesh.Version;
    }

    /// <summary>The blended copy once made (for the backend to upload ahead), else null.</summary>
    internal Mesh? BlendCopy => blended;

    public override Bounds Bounds => mesh is null ? new Bounds(Transform.Position, Vec3.Zero) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    protected override Material DefaultMaterial => RenderSystem.DefaultLitMaterial;

    private void CheckShape(int index)
    {
        if ((uint)index >= (uint)weights.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this}: mesh {mesh?.Name ?? "(none)"} has {weights.Length} blend shape(s).");
    }
}
