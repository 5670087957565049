using System.Numerics;

namespace ReturnFire.Engine;

/// <summary>How <see cref="Transform.SetParent"/> treats the pose of the object it moves.</summary>
public enum KeepPose
{
    /// <summary>The object stays where it is in the world; its local pose is recomputed.</summary>
    World,
    /// <summary>The local pose is kept, so the object moves with its new parent.</summary>
    Local,
}

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the world pose derived
/// from them. World values are cached and recomputed only after something above changed.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> children = new(0);
    private Transform? parent;

    private Vec3 localPosition;
    private Quat localRotation = Quat.Identity;
    private Vec3 localScale = Vec3.One;

    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quat worldRotation = Quat.Identity;

    /// <summary>Bumped on every change of this transform's world pose (own or inherited), so that
    /// followers such as physics bodies can tell cheaply whether they must catch up.</summary>
    internal int poseVersion;

    /// <summary>Brings the world pose up to date, so that from then on any change of this transform
    /// or of an ancestor bumps its version and its children's (a transform already marked changed
    /// does not pass its ancestors' further moves on).</summary>
    internal void SettlePose() => UpdateWorld();

    public Transform? Parent => parent;
    public int ChildCount => children.Count;

    /// <summary>Makes room for <paramref name="count"/> children without growing, for an object that
    /// gathers children in play (pieces flying off a character); never shrinks.</summary>
    public void EnsureChildCapacity(int count)
    {
        if (count > children.Capacity)
            children.Capacity = count;
    }
    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
                t = t.parent;
            return t;
        }
    }


    public Vec3 LocalPosition
    {
        get => localPosition;
        set => SetLocal(value, localRotation, localScale);
    }

    public Quat LocalRotation
    {
        get => localRotation;
        set => SetLocal(localPosition, Quat.Normalize(value), localScale);
    }

    public Vec3 LocalScale
    {
        get => localScale;
        set => SetLocal(localPosition, localRotation, value);
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vec3 LocalEulerAngles
    {
        get => MathX.ToEuler(localRotation);
        set => LocalRotation = MathX.Euler(value);
    }


    public Vec3 Position
    {
        get
        {
            UpdateWorld();
            return localToWorld.Translation;
        }
        set => SetLocal(parent is null ? value : parent.InverseTransformPoint(value), localRotation, localScale);
    }

    public Quat Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        set
        {
            value = Quat.Normalize(value);
            SetLocal(localPosition, parent is null ? value : Quat.Normalize(Quat.Inverse(parent.Rotation) * value), localScale);
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vec3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, exact only without rotated non-uniform scales above.</summary>
    public Vec3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent)
                s *= p.localScale;
            return s;
        }
    }

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        rotation = Quat.Normalize(rotation);
        if (parent is null)
            SetLocal(position, rotation, localScale);
        else
            SetLocal(parent.InverseTransformPoint(position), Quat.Normalize(Quat.Inverse(parent.Rotation) * rotation), localScale);
    }

    public void SetLocalPositionAndRotation(Vec3 position, Quat rotation) =>
        SetLocal(position, Quat.Normalize(rotation), localScale);

    /// <summary>Takes a new local pose. Writing the pose a transform already has changes nothing: it
    /// neither dirties the subtree nor counts as a move (animation rewrites many still bones every
    /// frame, and bodies on them would be teleported for it).</summary>
    private void SetLocal(Vec3 position, Quat rotation, Vec3 scale)
    {
        if (position == localPosition && rotation == localRotation && scale == localScale)
            return;
        localPosition = position;
        localRotation = rotation;
        localScale = scale;
        MarkDirty();
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            return Matrix4x4.Invert(localToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vec3 Forward
    {
        get => Vec3.Transform(Vec3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vec3.UnitY);
    }

    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);


    /// <summary>A point in this object's local space, in world space (scale, rotation, position).</summary>
    public Vec3 TransformPoint(Vec3 localPoint)
    {
        UpdateWorld();
        return Vec3.Transform(localPoint, localToWorld);
    }

    public Vec3 InverseTransformPoint(Vec3 worldPoint)
    {
        UpdateWorld();
        // Undo position, then rotation, then scale: cheaper and steadier than inverting the matrix.
        var local = Vec3.Transform(worldPoint - localToWorld.Translation, Quat.Inverse(worldRotation));
        var s = LossyScale;
        return new Vec3(SafeDiv(local.X, s.X), SafeDiv(local.Y, s.Y), SafeDiv(local.Z, s.Z));
    }

    /// <summary>A direction, rotated only (its length is kept).</summary>
    public Vec3 TransformDirection(Vec3 localDirection) => Vec3.Transform(localDirection, Rotation);
    public Vec3 InverseTransformDirection(Vec3 worldDirection) => Vec3.Transform(worldDirection, Quat.Inverse(Rotation));

    /// <summary>A vector, rotated and scaled but not moved.</summary>
    public Vec3 TransformVector(Vec3 localVector)
    {
        UpdateWorld();
        return Vec3.TransformNormal(localVector, localToWorld);
    }

    public Vec3 InverseTransformVector(Vec3 worldVector)
    {
        var local = Vec3.Transform(worldVector, Quat.Inverse(Rotation));
        var s = LossyScale;
        return new Vec3(SafeDiv(local.X, s.X), SafeDiv(local.Y, s.Y), SafeDiv(local.Z, s.Z));
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;


    public void Translate(Vec3 delta, Space space = Space.Self)
    {
        if (space == Space.Self)
            Position += TransformDirection(delta);
        else
            Position += delta;
    }

    /// <summary>Turns by Euler angles in degrees, about local axes (Self) or world axes (World).</summary>
    public void Rotate(Vec3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathX.Euler(eulerDegrees);
        if (space == Space.Self)
            LocalRotation = localRotation * q;
        else
            Rotation = q * Rotation;
    }

    public void Rotate(Vec3 axis, float degrees, Space space = Space.Self)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (space == Space.Self)
            LocalRotation = localRotation * q;
        else
            Rotation = q * Rotation;
    }

    /// <summary>Turns the object so that its forward points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vec3 worldPoint, Vec3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    public void LookAt(Vec3 worldPoint) => LookAt(worldPoint, Vec3.UnitY);
    public void LookAt(Transform target) => LookAt(target.Position, Vec3.UnitY);


    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: to the root of its scene), as the
    /// last child. Active-state changes that follow from it run their enable or disable calls here.
    /// </summary>
    public void SetParent(Transform? newParent, KeepPose keep = KeepPose.World)
    {
        if (ReferenceEquals(newParent, parent))
            return;
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, this))
                throw new InvalidOperationException($"Cannot put {Name} under its own child {newParent!.Name}.");
        }
        if (newParent is not null && newParent.GameObject.destroyed)
            throw new InvalidOperationException($"Cannot put {Name} under the destroyed object {newParent.Name}.");

        Vec3 worldPos = default;
        Quat worldRot = default;
        Vec3 worldScale = default;
        if (keep == KeepPose.World)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var go = GameObject;
        if (parent is null)
            go.scene.RemoveRoot(go);
        else
            parent.children.Remove(this);

        parent = newParent;
        if (newParent is null)
        {
            go.scene.AddRoot(go);
        }
        else
        {
            newParent.children.Add(this);
            if (!ReferenceEquals(newParent.GameObject.scene, go.scene))
                SetSceneRecursive(newParent.GameObject.scene);
        }

        if (keep == KeepPose.World)
        {
            if (newParent is null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(worldPos);
                localRotation = Quat.Normalize(Quat.Inverse(newParent.Rotation) * worldRot);
                var ps = newParent.LossyScale;
                localScale = new Vec3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        go.Host.RefreshActivation(go);
    }

    internal void AttachToParentOnCreation(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        var go = GameObject;
        if (parent is null)
            go.scene.RemoveRoot(go);
        else
            parent.children.Remove(this);
        parent = null;
    }

    internal void SetSceneRecursive(Scene scene)
    {
        GameObject.scene = scene;
        for (int i = 0; i < children.Count; i++)
            children[i].SetSceneRecursive(scene);
    }

    public int GetSiblingIndex()
    {
        if (parent is not null)
            return parent.children.IndexOf(this);
        return GameObject.scene.IndexOfRoot(GameObject);
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent is not null ? parent.children : null;
        if (list is not null)
        {
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else
        {
            GameObject.scene.MoveRoot(GameObject, index);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of names separated by '/', starting at this object's children.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < current.children.Count; i++)
            {
                if (current.children[i].GameObject.Name == part)
                {
                    next = current.children[i];
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant with this name, in hierarchy order, at any depth.</summary>
    public Transform? FindDeep(string name)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.GameObject.Name == name)
                return c;
            var found = c.FindDeep(name);
            if (found is not null)
                return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other))
                return true;
        }
        return false;
    }


    private void MarkDirty()
    {
        // A clean transform has clean ancestors, so a dirty one has dirty descendants: stop there.
        poseVersion++;
        if (worldDirty)
            return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++)
            children[i].MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!worldDirty)
            return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation);
        local.Translation = localPosition;
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            parent.UpdateWorld();
            localToWorld = local * parent.localToWorld;
            worldRotation = Quat.Normalize(parent.worldRotation * localRotation);
        }
        worldDirty = false;
    }
}
