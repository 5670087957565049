namespace ReturnFire.Engine.Animation;

/// <summary>
/// A key pose of a humanoid clip: local Euler angles in degrees per bone (0 is the bind pose) and an
/// offset of the hips from their bind position, in world units of the rig's root.
/// </summary>
/// <remarks>
/// Signs in the bones' frames (X right, Y up, Z forward): +X tips upward bones (spine, chest, head)
/// forward and swings hanging limbs (arms, legs) backward; +Z tips upward bones to the left and swings
/// hanging limbs to the right; +Y turns to the right. Elbows bend with −X, knees with +X; a foot points its
/// toes up with −X.
/// </remarks>
public sealed class HumanoidPose
{
    internal readonly Vec3[] euler = new Vec3[HumanoidRig.BoneCount];
    internal Vec3 hipsOffset;

    /// <summary>Sets the local Euler angles of <paramref name="bone"/>, in degrees.</summary>
    public HumanoidPose Rot(HumanBone bone, float x, float y = 0f, float z = 0f)
    {
        euler[(int)bone] = new Vec3(x, y, z);
        return this;
    }

    /// <summary>Sets the same angles on a left bone and, mirrored, on its right twin.</summary>
    public HumanoidPose Both(HumanBone leftBone, float x, float y = 0f, float z = 0f)
    {
        Rot(leftBone, x, y, z);
        Rot(Twin(leftBone), x, -y, -z);
        return this;
    }

    /// <summary>Moves the hips from their bind position, in world units.</summary>
    public HumanoidPose Hips(float x, float y, float z)
    {
        hipsOffset = new Vec3(x, y, z);
        return this;
    }

    public Vec3 Euler(HumanBone bone) => euler[(int)bone];

    public Vec3 HipsOffset => hipsOffset;

    /// <summary>Copies <paramref name="other"/> into this pose.</summary>
    public HumanoidPose CopyOf(HumanoidPose other)
    {
        Array.Copy(other.euler, euler, euler.Length);
        hipsOffset = other.hipsOffset;
        return this;
    }

    /// <summary>Makes this pose the mirror image of <paramref name="other"/> (left and right swapped).</summary>
    public HumanoidPose MirrorOf(HumanoidPose other)
    {
        for (int i = 0; i < euler.Length; i++)
        {
            var e = other.euler[(int)Twin((HumanBone)i)];
            euler[i] = new Vec3(e.X, -e.Y, -e.Z);
        }
        hipsOffset = new Vec3(-other.hipsOffset.X, other.hipsOffset.Y, other.hipsOffset.Z);
        return this;
    }

    /// <summary>The same bone on the other side; a bone of the middle is its own twin.</summary>
    public static HumanBone Twin(HumanBone bone) => bone switch
    {
        >= HumanBone.LeftUpperArm and <= HumanBone.LeftHand => bone + 3,
        >= HumanBone.RightUpperArm and <= HumanBone.RightHand => bone - 3,
        >= HumanBone.LeftUpperLeg and <= HumanBone.LeftFoot => bone + 3,
        >= HumanBone.RightUpperLeg and <= HumanBone.RightFoot => bone - 3,
        _ => bone,
    };
}

/// <summary>
/// Makes a humanoid clip from key poses at given times: every bone angle and hips offset that is not 0
/// in some key gets a smooth curve through the keys (Catmull-Rom slopes, across the seam for a looping
/// clip, flat at the ends otherwise). A looping clip's last key is its first one again.
/// </summary>
public sealed class PoseClipBuilder
{
    private readonly HumanoidProportions proportions;
    private readonly List<(float time, HumanoidPose pose)> keys = new();
    private readonly List<(float time, string name)> events = new();

    public PoseClipBuilder(string name, float length, bool loop, HumanoidProportions proportions)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0f) || !float.IsFinite(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts a finite number of seconds above 0.");
        Name = name;
        Length = length;
        Loop = loop;
        this.proportions = proportions;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>A new key pose at <paramref name="time"/> seconds, starting from the bind pose.</summary>
    public HumanoidPose Key(float time)
    {
        if (!(time >= 0f && time <= Length))
            throw new ArgumentOutOfRangeException(nameof(time), time, $"A key of clip '{Name}' lies within 0..{Length} s.");
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i].time == time)
                throw new ArgumentException($"Clip '{Name}' already has a key at {time} s.", nameof(time));
        }
        var pose = new HumanoidPose();
        int at = keys.Count;
        while (at > 0 && keys[at - 1].time > time)
            at--;
        keys.Insert(at, (time, pose));
        return pose;
    }

    public PoseClipBuilder Event(float time, string functionName)
    {
        events.Add((time, functionName));
        return this;
    }

    public AnimationClip Build()
    {
        if (keys.Count == 0)
            throw new InvalidOperationException($"Clip '{Name}' has no key pose.");
        if (keys[0].time != 0f)
            throw new InvalidOperationException($"The first key of clip '{Name}' must be at 0 s.");
        if (Loop && keys[^1].time != Length)
            keys.Add((Length, keys[0].pose));

        var clip = new AnimationClip(Name, Length, Loop);
        var positions = new Vec3[HumanoidRig.BoneCount];
        HumanoidRig.Layout(proportions, positions, new BoneShape[HumanoidRig.BoneCount]);
        var values = new float[keys.Count];
        for (int b = 0; b < HumanoidRig.BoneCount; b++)
        {
            string path = HumanoidRig.NameOf((HumanBone)b);
            for (int axis = 0; axis < 3; axis++)
            {
                bool used = false;
                for (int k = 0; k < keys.Count; k++)
                {
                    values[k] = Component(keys[k].pose.euler[b], axis);
                    used |= values[k] != 0f;
                }
                if (used)
                    clip.SetCurve(path, ClipProperty.RotationX + axis, Smooth(values));
            }
        }
        var hips = positions[(int)HumanBone.Hips];
        for (int axis = 0; axis < 3; axis++)
        {
            bool used = false;
            for (int k = 0; k < keys.Count; k++)
            {
                float offset = Component(keys[k].pose.hipsOffset, axis);
                values[k] = Component(hips, axis) + offset;
                used |= offset != 0f;
            }
            if (used)
                clip.SetCurve(HumanoidRig.NameOf(HumanBone.Hips), ClipProperty.PositionX + axis, Smooth(values));
        }
        for (int i = 0; i < events.Count; i++)
            clip.AddEvent(events[i].time, events[i].name);
        return clip;
    }

    private Curve Smooth(float[] values)
    {
        int n = keys.Count;
        var curve = new Curve();
        for (int k = 0; k < n; k++)
        {
            float slope = 0f;
            if (k > 0 && k < n - 1)
                slope = (values[k + 1] - values[k - 1]) / (keys[k + 1].time - keys[k - 1].time);
            else if (Loop && n > 2)
            {
                // Across the seam: the key before the end and the key after the start are the neighbours.
                float before = values[n - 2], after = values[1];
                float span = (Length - keys[n - 2].time) + keys[1].time;
                slope = (after - before) / span;
            }
            curve.AddKey(new Keyframe(keys[k].time, values[k], slope, slope));
        }
        return curve;
    }

    private static float Component(Vec3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
