namespace ReturnFire.Engine.Cameras;

/// <summary>
/// Runs the virtual cameras and brains after the late callbacks (before rendering), and holds the
/// shakes in flight.
/// </summary>
public sealed class CameraSystem : EngineSystem
{
    private readonly List<VirtualCameraBase> cameras = new();
    private readonly List<CameraBrain> brains = new();
    private Impulse[] impulses = new Impulse[8];
    private int impulseCount;
    private int activationCounter;

    /// <summary>After other late systems, before the render system gathers the frame.</summary>
    public override int Order => 500;

    public int ImpulseCount => impulseCount;

    private float shakeGain = 1f;

    /// <summary>
    /// A factor on every impulse a listener feels: 0 keeps every camera still (for players who are
    /// unsettled by shakes) while the impulses themselves still run. Never below 0; NaN counts as 1.
    /// </summary>
    public float ShakeGain
    {
        get => shakeGain;
        set => shakeGain = float.IsNaN(value) ? 1f : MathF.Max(0f, value);
    }

    /// <summary>The top-level enabled camera of highest priority (ties: enabled last), or null.</summary>
    public VirtualCameraBase? HighestPriority()
    {
        VirtualCameraBase? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.ParentCamera is not null)
                continue;
            // On equal priority the larger stamp wins: of two cameras at priority 10 stamped 3 and
            // 7, the second is picked, whatever the list order.
            if (best is null || c.priority > best.priority || (c.priority == best.priority && c.activationStamp > best.activationStamp))
                best = c;
        }
        return best;
    }

    /// <summary>True when any brain shows <paramref name="cam"/> (or blends from it, or mixes it in).</summary>
    public bool IsLive(VirtualCameraBase cam)
    {
        for (int i = 0; i < brains.Count; i++)
        {
            if (brains[i].IsLive(cam))
                return true;
        }
        return false;
    }

    /// <summary>
    /// After the cameras' subjects were moved across the world rather than along it (a new level, a
    /// restart): at their next update every virtual camera goes straight to its target, undamped,
    /// camera managers drop the blends under way, and every brain shows its live camera without
    /// blending. Damping and blends carry on from the next frame.
    /// </summary>
    public void SnapToTargets()
    {
        for (int i = 0; i < cameras.Count; i++)
            cameras[i].PreviousStateIsValid = false;
        for (int i = 0; i < brains.Count; i++)
            brains[i].RequestCut();
    }

    internal void Register(VirtualCameraBase cam)
    {
        // A repeated call returns before the stamp is renewed, so it can't lift a camera above its
        // equals.
        if (cameras.Contains(cam))
            return;
        cam.activationStamp = ++activationCounter;
        cameras.Add(cam);
    }

    internal void Unregister(VirtualCameraBase cam) => cameras.Remove(cam);

    internal void Register(CameraBrain brain)
    {
        if (!brains.Contains(brain))
            brains.Add(brain);
    }

    internal void Unregister(CameraBrain brain) => brains.Remove(brain);

    internal void UpdateTopLevel(Vec3 worldUp, float dt)
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            // Children are skipped because their parent updates them, as MixingCamera does in
            // ComputeState.
            if (cameras[i].ParentCamera is null)
                cameras[i].UpdateCamera(worldUp, dt);
        }
    }

    protected internal override void LateUpdate()
    {
        DropFinishedImpulses();
        for (int i = 0; i < brains.Count; i++)
            brains[i].ManagedUpdate(this);
    }

    internal void AddImpulse(CameraImpulseDefinition d, Vec3 position, Vec3 velocity)
    {
        if (impulseCount == impulses.Length)
            Array.Resize(ref impulses, impulses.Length * 2);
        var rng = Host.Rng;
        var along = MathX.SafeNormalize(velocity, Vec3.UnitY);
        var side = Vec3.Cross(along, rng.OnUnitSphere());
        // If the random direction is parallel to the shake, the cross product vanishes and an axis
        // well away from the shake's stands in. The side swing gets half the velocity's length:
        // (0, −0.25, 0) gives 0.125.
        side = MathX.SafeNormalize(side, Vec3.Cross(along, MathF.Abs(along.Y) < 0.9f ? Vec3.UnitY : Vec3.UnitX)) * (velocity.Length() * 0.5f);
        impulses[impulseCount++] = new Impulse
        {
            Position = position,
            Velocity = velocity,
            Side = side,
            Phase1 = rng.Range(0f, MathF.Tau),
            Phase2 = rng.Range(0f, MathF.Tau),
            Unscaled = d.ignoreTimeScale,
            Start = d.ignoreTimeScale ? Host.Time.UnscaledTime : Host.Time.ScaledTime,
            Definition = d,
        };
    }

    /// <summary>The summed shake at <paramref name="position"/> for the channels in <paramref name="channelMask"/>, in world units.</summary>
    public Vec3 ImpulseAt(Vec3 position, int channelMask, out float rotationGain)
    {
        var sum = Vec3.Zero;
        rotationGain = 0f;
        float weight = 0f;
        for (int i = 0; i < impulseCount; i++)
        {
            ref var im = ref impulses[i];
            var d = im.Definition;
            if ((d.channel & channelMask) == 0)
                continue;
            float t = (float)((im.Unscaled ? Host.Time.UnscaledTime : Host.Time.ScaledTime) - im.Start);
            float env = d.Envelope(t);
            if (env <= 0f)
                continue;
            // Falls linearly with distance: 15 units away with a reach of 60 gives 0.75. A reach
            // of 0 or less means full strength everywhere.
            float near = d.dissipationDistance > 0f ? MathX.Clamp01(1f - Vec3.Distance(position, im.Position) / d.dissipationDistance) : 1f;
            if (near <= 0f)
                continue;
            float w = MathF.Tau * d.frequency * t;
            // The side swing runs 1.37 times as fast, so the two drift out of step and the path
            // doesn't stay on one line.
            var signal = im.Velocity * MathF.Sin(w + im.Phase1) + im.Side * MathF.Sin(w * 1.37f + im.Phase2);
            var contribution = signal * (env * near * d.amplitudeGain);
            sum += contribution;
            float size = contribution.Length();
            rotationGain += d.rotationGain * size;
            weight += size;
        }
        // A mean weighted by shake size: sizes 0.1 and 0.3 with gains 4 and 8 give 2.8 / 0.4 = 7.
        rotationGain = weight > 0f ? rotationGain / weight : 0f;
        return sum;
    }

    internal CameraState ApplyImpulses(in CameraState state, CameraImpulseListener listener)
    {
        if (impulseCount == 0 || shakeGain == 0f)
            return state;
        var shake = ImpulseAt(state.Position, listener.channelMask, out float rotationGain) * (listener.gain * shakeGain);
        if (shake == Vec3.Zero)
            return state;
        var local = Vec3.Transform(shake, Quat.Conjugate(state.Rotation));
        var turn = MathX.Euler(-local.Y * rotationGain, local.X * rotationGain, local.X * rotationGain * 0.5f);
        return new CameraState(state.Position + shake, Quat.Normalize(state.Rotation * turn), state.Lens);
    }

    private void DropFinishedImpulses()
    {
        int w = 0;
        for (int i = 0; i < impulseCount; i++)
        {
            ref var im = ref impulses[i];
            float t = (float)((im.Unscaled ? Host.Time.UnscaledTime : Host.Time.ScaledTime) - im.Start);
            // Survivors move down in order; w never passes i, so no unread entry is overwritten.
            if (t <= im.Definition.TotalTime)
                impulses[w++] = im;
        }
        // Clearing the vacated slots lets go of their definitions, which the array would otherwise
        // keep alive.
        for (int i = w; i < impulseCount; i++)
            impulses[i] = default;
        impulseCount = w;
    }

    private struct Impulse
    {
        public Vec3 Position;
        public Vec3 Velocity;
        public Vec3 Side;
        public float Phase1;
        public float Phase2;
        /// <summary>
        /// Copied at the start, so the shake's age is read from the same clock as Start even if the
        /// shared definition changes later.
        /// </summary>
        public bool Unscaled;
        public double Start;
        public CameraImpulseDefinition Definition;
    }
}
