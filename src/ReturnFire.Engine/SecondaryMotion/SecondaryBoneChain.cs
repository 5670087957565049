namespace ReturnFire.Engine.SecondaryMotion;

/// <summary>
/// Springy bones: a root bone and every bone below it lag behind their animated pose, swing, sag under
/// gravity and spring back, and are kept out of colliders (jaws, tongues, ears, dangling accessories).
/// Each bone's tip is a particle that keeps its distance from its parent; each parent bone is turned to
/// point at its child's particle. The animated (or, without animation, the first) pose is the rest pose.
/// </summary>
/// <remarks>
/// The chain runs after the frame's animation, physics and late callbacks, on scaled time, in fixed
/// steps of <see cref="StepSeconds"/> (a frame runs as many as its time holds, up to four), so its motion
/// does not depend on the frame rate. Switching it off puts the bones back on their rest pose;
/// switching it on starts the particles from where the bones are.
/// </remarks>
public sealed class SecondaryBoneChain : Behaviour
{
    public const float StepSeconds = 1f / 60f;
    private const int MaxStepsPerFrame = 4;

    /// <summary>The first bone; the chain's own object unless set.</summary>
    public Transform? root;
    /// <summary>Pull back toward the rest pose per step, 0 (none) to 1 (rigid).</summary>
    public float stiffness = 0.1f;
    /// <summary>Velocity lost per step, 0 (keeps swinging) to 1 (no swing at all).</summary>
    public float damping = 0.1f;
    /// <summary>World acceleration on the particles, in units per second squared (zero unless set).</summary>
    public Vec3 gravity;
    /// <summary>Radius of every particle for the colliders, in world units.</summary>
    public float radius = 0.02f;
    /// <summary>A particle beyond each last bone, at this fraction of the bone's own length, so the last
    /// bones swing too; 0 leaves them stiff.</summary>
    public float endLength;
    /// <summary>Shapes the particles are kept out of (or inside); nulls are skipped.</summary>
    public readonly List<SecondaryBoneColliderBase?> colliders = new();

    private Particle[] particles = Array.Empty<Particle>();
    private float accumulator;
    private bool built;
    private SecondaryMotionSystem? system;
    internal int systemIndex = -1;
    private readonly List<GameObject> scratchObjects = new();

    /// <summary>Bones in the chain (the virtual tips beyond the last bones not counted).</summary>
    public int BoneCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < particles.Length; i++)
            {
                if (particles[i].Bone is not null)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Where the particle of <paramref name="bone"/> is now (its simulated tip), in world space.</summary>
    public Vec3 ParticlePosition(Transform bone)
    {
        for (int i = 0; i < particles.Length; i++)
        {
            if (ReferenceEquals(particles[i].Bone, bone))
                return particles[i].Position;
        }
        throw new ArgumentException($"{bone.Name} is not a bone of the chain on '{Name}'.", nameof(bone));
    }

    /// <summary>Appends the secondary-motion collider of every active object tagged "Player" (objects
    /// without one add nothing), in hierarchy order.</summary>
    public void SetPlayersColliders() => AddCollidersOfTagged("Player");

    /// <summary>Appends the secondary-motion collider found on every active object tagged
    /// <paramref name="tag"/>, in hierarchy order.</summary>
    public void AddCollidersOfTagged(string tag)
    {
        scratchObjects.Clear();
        Host.FindAllWithTag(tag, scratchObjects);
        for (int i = 0; i < scratchObjects.Count; i++)
        {
            if (scratchObjects[i].GetComponent<SecondaryBoneColliderBase>() is { } c)
                colliders.Add(c);
        }
        scratchObjects.Clear();
    }

    /// <summary>Puts the particles on the bones' current pose, at rest.</summary>
    public void ResetParticles()
    {
        EnsureBuilt();
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            p.Position = p.Previous = RestPosition(i);
        }
        accumulator = 0f;
    }

    // The particles are laid out at creation, from the rest pose: a chain switched on in play (a
    // hurt face part) then allocates nothing.
    protected override void OnCreate() => EnsureBuilt();

    protected override void OnEnable()
    {
        system ??= Host.GetSystem<SecondaryMotionSystem>();
        system.Register(this);
        if (built)
            ResetParticles();
    }

    protected override void OnDisable()
    {
        system?.Unregister(this);
        RestoreRest();
    }

    internal override void EngineDestroy() => system?.Unregister(this);

    private void EnsureBuilt()
    {
        if (built)
            return;
        built = true;
        var list = new List<Particle>();
        Collect(root ?? Transform, -1, list);
        particles = list.ToArray();
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            p.FirstChild = -1;
            for (int j = i + 1; j < particles.Length && p.FirstChild < 0; j++)
            {
                if (particles[j].Parent == i)
                    p.FirstChild = j;
            }
            p.Position = p.Previous = RestPosition(i);
        }
    }

    private void Collect(Transform bone, int parent, List<Particle> list)
    {
        int index = list.Count;
        list.Add(new Particle
        {
            Bone = bone,
            Parent = parent,
            RestLocalRotation = bone.LocalRotation,
            Written = bone.LocalRotation,
        });
        for (int i = 0; i < bone.ChildCount; i++)
            Collect(bone.GetChild(i), index, list);
        if (bone.ChildCount == 0 && endLength > 0f && parent >= 0)
            list.Add(new Particle { Parent = index, TipOffset = bone.LocalPosition * endLength });
    }

    /// <summary>Where particle <paramref name="i"/> stands in the rest pose as the bones are now.</summary>
    private Vec3 RestPosition(int i)
    {
        ref var p = ref particles[i];
        if (p.Bone is not null)
            return p.Bone.Position;
        return particles[p.Parent].Bone!.TransformPoint(p.TipOffset);
    }

    /// <summary>Puts back the rest rotation of every bone the chain turned (unless something else, such as
    /// an animator, has written the bone since; then that is the new rest).</summary>
    private void TakeRestPose()
    {
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            var bone = p.Bone;
            if (bone is null || bone.IsDestroyed)
                continue;
            var now = bone.LocalRotation;
            if (now == p.Written)
                bone.LocalRotation = p.RestLocalRotation;
            else
                p.RestLocalRotation = now;
        }
    }

    private void RestoreRest()
    {
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            if (p.Bone is not null && !p.Bone.IsDestroyed && p.Bone.LocalRotation == p.Written)
                p.Bone.LocalRotation = p.RestLocalRotation;
        }
    }

    internal void Advance(float dt)
    {
        EnsureBuilt();
        if (particles.Length < 2)
            return;
        TakeRestPose();
        for (int c = 0; c < colliders.Count; c++)
        {
            if (colliders[c] is { IsActiveAndEnabled: true } collider)
                collider.Prepare();
        }

        accumulator = MathF.Min(accumulator + dt, StepSeconds * MaxStepsPerFrame);
        while (accumulator >= StepSeconds)
        {
            accumulator -= StepSeconds;
            Step();
        }
        Pose();
    }

    private void Step()
    {
        float keep = 1f - MathX.Clamp01(damping);
        float pull = MathX.Clamp01(stiffness);
        var fall = gravity * (StepSeconds * StepSeconds);
        particles[0].Position = particles[0].Previous = RestPosition(0);
        for (int i = 1; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            ref var parent = ref particles[p.Parent];
            // The rest pose hangs from the parent's particle, not from its animated place.
            var restOffset = RestPosition(i) - RestPosition(p.Parent);
            var rest = parent.Position + restOffset;

            var velocity = (p.Position - p.Previous) * keep;
            p.Previous = p.Position;
            var next = p.Position + velocity + fall;
            next += (rest - next) * pull;

            // Colliders and the link's length each undo a little of the other: two rounds settle them.
            float length = restOffset.Length();
            for (int round = 0; round < 2; round++)
            {
                for (int c = 0; c < colliders.Count; c++)
                {
                    if (colliders[c] is { IsActiveAndEnabled: true } collider)
                        collider.Collide(ref next, radius);
                }
                var fromParent = next - parent.Position;
                float d = fromParent.Length();
                if (d > 1e-7f)
                    next = parent.Position + fromParent * (length / d);
            }
            p.Position = next;
        }
    }

    /// <summary>Turns every bone so that it points at its first child's particle.</summary>
    private void Pose()
    {
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            var bone = p.Bone;
            if (bone is null)
                continue;
            int child = p.FirstChild;
            if (child >= 0)
            {
                var from = RestPosition(child) - bone.Position;
                var to = particles[child].Position - bone.Position;
                if (from.LengthSquared() > 1e-12f && to.LengthSquared() > 1e-12f)
                    bone.Rotation = MathX.FromToRotation(from, to) * bone.Rotation;
            }
            p.Written = bone.LocalRotation;
        }
    }

    private struct Particle
    {
        /// <summary>The bone, or null for a virtual tip beyond a last bone.</summary>
        public Transform? Bone;
        public int Parent;
        /// <summary>The child particle the bone points at, or −1.</summary>
        public int FirstChild;
        /// <summary>A virtual tip's place in its parent bone's frame.</summary>
        public Vec3 TipOffset;
        public Vec3 Position;
        public Vec3 Previous;
        public Quat RestLocalRotation;
        /// <summary>The local rotation the chain wrote last, to tell its own writes from an animator's.</summary>
        public Quat Written;
    }
}

/// <summary>Runs the live secondary-motion chains after the late callbacks (so after the animation, the
/// physics and any puppet's model have posed their bones), before the camera.</summary>
public sealed class SecondaryMotionSystem : EngineSystem
{
    private readonly List<SecondaryBoneChain?> chains = new(32);
    private int holes;
    private float frameDt;

    public override int Order => -50;

    internal void Register(SecondaryBoneChain chain)
    {
        if (chain.systemIndex >= 0)
            return;
        chain.systemIndex = chains.Count;
        chains.Add(chain);
    }

    internal void Unregister(SecondaryBoneChain chain)
    {
        if (chain.systemIndex < 0)
            return;
        chains[chain.systemIndex] = null;
        chain.systemIndex = -1;
        holes++;
    }

    protected internal override void FrameUpdate(float scaledDt, float realDt) => frameDt = scaledDt;

    protected internal override void LateUpdate()
    {
        for (int i = 0; i < chains.Count; i++)
        {
            var c = chains[i];
            if (c is not null && c.IsActiveAndEnabled)
                c.Advance(frameDt);
        }
        if (holes == 0)
            return;
        int w = 0;
        for (int r = 0; r < chains.Count; r++)
        {
            var c = chains[r];
            if (c is null)
                continue;
            c.systemIndex = w;
            chains[w++] = c;
        }
        chains.RemoveRange(w, chains.Count - w);
        holes = 0;
    }
}
