namespace ReturnFire.Engine.Cameras;

/// <summary>
/// A camera that shows a weighted mix of its children (the virtual cameras on its child objects,
/// in order): positions and lenses by weighted mean, rotations by normalised weighted sum. Weights
/// below 0 count as 0; child 0 starts at weight 1 and the others at 0. When every weight is 0 the
/// first enabled child is shown.
/// </summary>
public sealed class MixingCamera : VirtualCameraBase, IManagesCameras
{
    private readonly List<VirtualCameraBase> children = new();
    private float[] weights = [1f];
    private bool childrenDirty = true;

    /// <summary>The child cameras in child order; valid until the children change.</summary>
    public IReadOnlyList<VirtualCameraBase> ChildCameras
    {
        get
        {
            RefreshChildren();
            return children;
        }
    }

    /// <summary>Child number <paramref name="index"/> in child order.</summary>
    public VirtualCameraBase GetChild(int index)
    {
        RefreshChildren();
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {children.Count} child camera(s).");
        return children[index];
    }

    /// <summary>The weight of child <paramref name="index"/> (0 for a child without one).</summary>
    public float GetWeight(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return index < weights.Length ? weights[index] : 0f;
    }

    /// <summary>Sets the weight of child <paramref name="index"/>; any value is kept, but negative ones count as 0.</summary>
    public void SetWeight(int index, float weight)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= weights.Length)
            Array.Resize(ref weights, index + 1);
        weights[index] = weight;
    }

    public float GetWeight(VirtualCameraBase child) => GetWeight(IndexOf(child));

    public void SetWeight(VirtualCameraBase child, float weight) => SetWeight(IndexOf(child), weight);

    void IManagesCameras.ChildrenChanged() => childrenDirty = true;

    private protected override CameraState ComputeState(Vec3 worldUp, float dt, in CameraState previous)
    {
        RefreshChildren();
        float total = 0f;
        VirtualCameraBase? first = null;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.IsActiveAndEnabled)
                continue;
            c.UpdateCamera(worldUp, dt);
            first ??= c;
            total += MathF.Max(0f, GetWeight(i));
        }
        if (first is null)
            return new CameraState(Transform.Position, Transform.Rotation, LensSettings.Default);
        if (total <= 0f)
            return first.State;

        var position = Vec3.Zero;
        var rotation = new Quat(0f, 0f, 0f, 0f);
        var reference = first.State.Rotation;
        float fov = 0f, near = 0f, far = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            float w = MathF.Max(0f, GetWeight(i));
            if (!c.IsActiveAndEnabled || w == 0f)
                continue;
            w /= total;
            var s = c.State;
            position += s.Position * w;
            var q = Quat.Dot(s.Rotation, reference) < 0f ? Quat.Negate(s.Rotation) : s.Rotation;
            rotation += q * w;
            fov += s.Lens.fieldOfView * w;
            near += s.Lens.nearClipPlane * w;
            far += s.Lens.farClipPlane * w;
        }
        return new CameraState(position, Quat.Normalize(rotation), new LensSettings(fov, near, far));
    }

    internal bool IsMixedChild(VirtualCameraBase cam)
    {
        int i = children.IndexOf(cam);
        return i >= 0 && GetWeight(i) > 0f;
    }

    private int IndexOf(VirtualCameraBase child)
    {
        RefreshChildren();
        int i = children.IndexOf(child);
        if (i < 0)
            throw new ArgumentException($"{child} is not a child camera of {this}.", nameof(child));
        return i;
    }

    private void RefreshChildren()
    {
        if (!childrenDirty)
            return;
        childrenDirty = false;
        StateDrivenCamera.CollectChildren(this, children);
    }
}
