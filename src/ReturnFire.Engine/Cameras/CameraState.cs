namespace ReturnFire.Engine.Cameras;

/// <summary>Lens of a virtual camera.</summary>
public struct LensSettings
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView;

    /// <summary>Clip plane distances in world units.</summary>
    public float nearClipPlane;
    public float farClipPlane;

    public LensSettings(float fieldOfView, float nearClipPlane = 0.3f, float farClipPlane = 500f)
    {
        this.fieldOfView = fieldOfView;
        this.nearClipPlane = nearClipPlane;
        this.farClipPlane = farClipPlane;
    }

    public static LensSettings Default => new(60f);

    public static LensSettings Lerp(in LensSettings a, in LensSettings b, float t) => new(
        MathX.LerpUnclamped(a.fieldOfView, b.fieldOfView, t),
        MathX.LerpUnclamped(a.nearClipPlane, b.nearClipPlane, t),
        MathX.LerpUnclamped(a.farClipPlane, b.farClipPlane, t));
}

/// <summary>Where a virtual camera wants the rendering camera to be: a pose and a lens.</summary>
public struct CameraState
{
    public Vec3 Position;
    public Quat Rotation;
    public LensSettings Lens;

    public CameraState(Vec3 position, Quat rotation, LensSettings lens)
    {
        Position = position;
        Rotation = rotation;
        Lens = lens;
    }

    public readonly Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);

    /// <summary>Position and lens blended linearly, rotation spherically (the short way); t unclamped.</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vec3.Lerp(a.Position, b.Position, t),
        Quat.Normalize(Quat.Slerp(a.Rotation, b.Rotation, t)),
        LensSettings.Lerp(a.Lens, b.Lens, t));
}

/// <summary>The shape of a blend's progress over its time.</summary>
public enum CameraBlendStyle
{
    /// <summary>No blend: the new camera takes over at once.</summary>
    Cut,
    EaseInOut,
    EaseIn,
    EaseOut,
    Linear,

    /// <summary>By <see cref="CameraBlendDefinition.customCurve"/> over 0..1.</summary>
    Custom,
}

/// <summary>How one camera hands over to another: a curve and a time in seconds.</summary>
public struct CameraBlendDefinition
{
    public CameraBlendStyle style;

    /// <summary>Seconds (the brain's clock: scaled unless it ignores the time scale). 0 is a cut.</summary>
    public float time;

    /// <summary>Progress over normalised time for <see cref="CameraBlendStyle.Custom"/>, read unclamped.</summary>
    public Curve? customCurve;

    public CameraBlendDefinition(CameraBlendStyle style, float time, Curve? customCurve = null)
    {
        this.style = style;
        this.time = time;
        this.customCurve = customCurve;
    }

    public static CameraBlendDefinition Cut => new(CameraBlendStyle.Cut, 0f);

    public readonly bool IsCut => style == CameraBlendStyle.Cut || !(time > 0f);

    /// <summary>Progress (0 at the start, 1 at the end) at normalised time <paramref name="t"/>, clamped to 0..1.</summary>
    public readonly float Evaluate(float t)
    {
        t = MathX.Clamp01(t);
        return style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.Custom => customCurve?.Evaluate(t) ?? t,
            _ => t * t * (3f - 2f * t),
        };
    }
}

/// <summary>
/// A running hand-over to an incoming camera, from either a live outgoing camera (still updated)
/// or a frozen state (when a blend was interrupted).
/// </summary>
internal struct BlendTrack
{
    public VirtualCameraBase? Outgoing;
    public CameraState Frozen;
    public CameraBlendDefinition Definition;
    public float Elapsed;
    public bool Active;

    public readonly float Progress => Active ? Definition.Evaluate(Elapsed / Definition.time) : 1f;

    public void Start(VirtualCameraBase? outgoing, in CameraState current, in CameraBlendDefinition definition, bool interrupted)
    {
        Definition = definition;
        Elapsed = 0f;
        Active = !definition.IsCut;
        Outgoing = interrupted ? null : outgoing;
        Frozen = current;
    }

    public void Stop()
    {
        Active = false;
        Outgoing = null;
    }

    public readonly CameraState Evaluate(in CameraState incoming)
    {
        if (!Active)
            return incoming;
        var from = Outgoing is not null && Outgoing.IsActiveAndEnabled ? Outgoing.State : Frozen;
        return CameraState.Lerp(from, incoming, Progress);
    }

    public void Advance(float dt)
    {
        if (!Active)
            return;
        Elapsed += MathF.Max(0f, dt);
        // Frame times summed in floats fall just short of the total (60 × 1/60 < 1): allow for that.
        if (Elapsed >= Definition.time - 1e-5f)
            Stop();
    }
}
