namespace ReturnFire.Engine.Rendering;

/// <summary>
/// Emits, moves and retires particles; the render system simulates it after the late callbacks
/// (so local-space particles follow the frame's final pose) and the backend draws its sprites.
/// Randomness comes from the host's seeded <see cref="Rng"/>, so runs repeat. Times are seconds of
/// scaled game time unless <see cref="useUnscaledTime"/> is set.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 2f;
    public bool looping = true;

    /// <summary>Starts playing whenever the object is switched on (pooled effects replay on spawn).</summary>
    public bool playOnAwake = true;

    /// <summary>Seconds between Play and the first emission.</summary>
    public float startDelay;

    public FloatRange startLifetime = new(1f);

    /// <summary>World units per second along the emission direction.</summary>
    public FloatRange startSpeed = new(3f);

    /// <summary>Sprite side in world units.</summary>
    public FloatRange startSize = new(0.3f);

    /// <summary>Degrees about the view axis.</summary>
    public FloatRange startRotation = new(0f);

    /// <summary>Degrees per second about the view axis.</summary>
    public FloatRange angularVelocity = new(0f);

    public ColorRange startColor = new(Color.White);

    /// <summary>Multiplier of world gravity (9.81 units per second squared, downwards).</summary>
    public float gravityModifier;

    /// <summary>Fraction of speed lost per second (0 none).</summary>
    public float drag;

    public SimulationSpace simulationSpace = SimulationSpace.Local;
    public bool useUnscaledTime;
    public int maxParticles = 500;

    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;

    /// <summary>Particles per world unit the emitter travels while emitting.</summary>
    public float rateOverDistance;

    public ParticleBurst[] bursts = [];

    public ParticleShape shape = ParticleShape.Cone;
    public float radius = 0.5f;

    /// <summary>Half-angle of the cone in degrees (0 shoots straight along +Z).</summary>
    public float angle = 25f;

    public Vec3 boxSize = Vec3.One;

    /// <summary>Every particle leaves in a random direction, whatever the shape.</summary>
    public bool randomDirection;

    /// <summary>Size factor over normalised age (0..1); null keeps the start size.</summary>
    public Curve? sizeOverLifetime;

    /// <summary>Colour factor over normalised age (multiplied with the start colour); null keeps it.</summary>
    public Gradient? colorOverLifetime;

    /// <summary>Sprite material; null draws with the host's soft-dot material.</summary>
    public Material? material;

    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;

    /// <summary>Stretched sprites: length as a multiple of their size, plus <see cref="velocityScale"/> × speed.</summary>
    public float lengthScale = 2f;
    public float velocityScale;

    /// <summary>Among transparent things, a larger order draws later; distance decides ties.</summary>
    public int sortingOrder;

    private const float Gravity = 9.81f;

    private Particle[] particles = [];
    private int count;
    private bool playing;
    private bool emitting;
    private bool paused;
    private float time;
    private float delayLeft;
    private float emitDebt;
    private Vec3 lastEmitterPosition;
    // One list for every system of the thread (hosts may run side by side on several threads), so a
    // new system's first play with children grows nothing.
    [ThreadStatic]
    private static List<ParticleSystem>? childScratchOfThread;
    internal int listIndex = -1;

    /// <summary>True from Play until Stop, or until a non-looping cycle has ended and its particles are gone.</summary>
    public bool IsPlaying => playing;

    /// <summary>True while new particles may be born (playing, past the delay, within the cycle).</summary>
    public bool IsEmitting => playing && emitting && !paused;

    public bool IsPaused => paused;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => time;

    public int ParticleCount => count;

    /// <summary>The live particles, oldest first; valid until the next simulation step or emission.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive() => playing || count > 0;

    /// <summary>Starts (or, after Stop, restarts) the cycle; a system already playing carries on.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren)
            ForChildren(static ps => ps.PlaySelf());
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        StopSelf(behavior);
        if (!withChildren)
            return;
        if (behavior == ParticleStopBehavior.StopEmitting)
            ForChildren(static ps => ps.StopSelf(ParticleStopBehavior.StopEmitting));
        else
            ForChildren(static ps => ps.StopSelf(ParticleStopBehavior.StopEmittingAndClear));
    }

    /// <summary>Removes every live particle; playing goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren)
            ForChildren(static ps => ps.count = 0);
    }

    /// <summary>Freezes the system (no time passes) until Play.</summary>
    public void Pause(bool withChildren = true)
    {
        paused = true;
        if (withChildren)
            ForChildren(static ps => ps.paused = true);
    }

    /// <summary>Emits <paramref name="emitCount"/> particles now, playing or not (capped by <see cref="maxParticles"/>).</summary>
    public void Emit(int emitCount)
    {
        EnsureCapacity();
        for (int i = 0; i < emitCount; i++)
            EmitOne();
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the render system calls this once a frame).</summary>
    public void Simulate(float dt)
    {
        if (paused || dt <= 0f || (!playing && count == 0))
            return;
        EnsureCapacity();
        UpdateParticles(dt);
        if (playing)
            AdvanceCycle(dt);
    }

    // The particle buffer is made with the system, not at its first play in the middle of a fight:
    // when it is added, even on a switched-off object (an effect first shown in play), and again at
    // creation for a size changed since.
    internal override void EngineRegister() => EnsureCapacity();

    protected override void OnCreate() => EnsureCapacity();

    protected override void OnEnable()
    {
        Host.GetSystem<RenderSystem>().Register(this);
        lastEmitterPosition = Transform.Position;
        if (playOnAwake)
            PlaySelf();
    }

    protected override void OnDisable()
    {
        Host.GetSystem<RenderSystem>().Unregister(this);
        playing = false;
        emitting = false;
        count = 0;
    }

    internal float FrameDelta() => useUnscaledTime ? Host.Time.UnscaledDeltaTime : Host.Time.FrameDeltaTime;

    private void PlaySelf()
    {
        paused = false;
        if (playing)
            return;
        playing = true;
        emitting = true;
        time = 0f;
        emitDebt = 0f;
        delayLeft = MathF.Max(0f, startDelay);
        lastEmitterPosition = Transform.Position;
        EnsureCapacity();
        if (delayLeft == 0f)
            FireBursts(-1f, 0f);
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        playing = false;
        emitting = false;
        paused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear)
            count = 0;
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        var childScratch = childScratchOfThread ??= new List<ParticleSystem>(16);
        childScratch.Clear();
        GameObject.GetComponentsInChildren(childScratch, Inactive.Include);
        for (int i = 0; i < childScratch.Count; i++)
        {
            if (!ReferenceEquals(childScratch[i], this))
                action(childScratch[i]);
        }
        childScratch.Clear();
    }

    private void EnsureCapacity()
    {
        int cap = Math.Max(1, maxParticles);
        if (particles.Length == cap)
            return;
        var next = new Particle[cap];
        count = Math.Min(count, cap);
        Array.Copy(particles, next, count);
        particles = next;
    }

    private void AdvanceCycle(float dt)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f)
                return;
            dt = -delayLeft;
            delayLeft = 0f;
            FireBursts(-1f, 0f);
        }
        if (!emitting)
        {
            if (count == 0)
                playing = false;
            return;
        }

        float cycle = MathF.Max(1e-3f, duration);
        float before = time;
        time += dt;
        float span = dt;
        if (time >= cycle && !looping)
        {
            span = cycle - before;
            time = cycle;
        }
        EmitOverTime(span);

        if (time < cycle)
        {
            FireBursts(before, time);
        }
        else if (looping)
        {
            FireBursts(before, cycle);
            while (time >= cycle)
            {
                time -= cycle;
                FireBursts(-1f, MathF.Min(time, cycle));
            }
        }
        else
        {
            FireBursts(before, cycle + 1e-4f);
            emitting = false;
            if (count == 0)
                playing = false;
        }
    }

    private void EmitOverTime(float span)
    {
        float moved = 0f;
        var here = Transform.Position;
        if (rateOverDistance > 0f)
            moved = Vec3.Distance(here, lastEmitterPosition);
        lastEmitterPosition = here;
        emitDebt += MathF.Max(0f, rateOverTime) * span + MathF.Max(0f, rateOverDistance) * moved;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            EmitOne();
        }
    }

    /// <summary>Bursts whose moments fall in (from, to] of the cycle.</summary>
    private void FireBursts(float from, float to)
    {
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.cycles);
            for (int k = 0; k < cycles; k++)
            {
                float at = burst.time + k * MathF.Max(0f, burst.interval);
                if (at > from && at <= to)
                {
                    for (int i = 0; i < burst.count; i++)
                        EmitOne();
                }
            }
        }
    }

    private void EmitOne()
    {
        if (count >= particles.Length)
            return;
        var rng = Host.Rng;
        ShapeSample(rng, out var localPos, out var localDir);
        ref var p = ref particles[count++];
        float speed = startSpeed.Sample(rng);
        float size = startSize.Sample(rng);
        if (simulationSpace == SimulationSpace.World)
        {
            var t = Transform;
            p.Position = t.TransformPoint(localPos);
            p.Velocity = t.TransformDirection(localDir) * speed;
            var s = t.LossyScale;
            size *= MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
        else
        {
            p.Position = localPos;
            p.Velocity = localDir * speed;
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, startLifetime.Sample(rng));
        p.StartSize = size;
        p.Rotation = startRotation.Sample(rng);
        p.AngularVelocity = angularVelocity.Sample(rng);
        p.StartColor = startColor.Sample(rng);
    }

    private void ShapeSample(Rng rng, out Vec3 position, out Vec3 direction)
    {
        switch (shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                var dir = rng.OnUnitSphere();
                if (shape == ParticleShape.Hemisphere && dir.Y < 0f)
                    dir.Y = -dir.Y;
                position = dir * (radius * MathF.Cbrt(rng.Value()));
                direction = dir;
                break;
            }
            case ParticleShape.Cone:
            {
                var disc = rng.InsideUnitCircle() * radius;
                position = new Vec3(disc.X, disc.Y, 0f);
                float spread = MathF.Tan(Math.Clamp(angle, 0f, 89f) * MathX.Deg2Rad);
                float r = radius > 1e-6f ? 1f / radius : 0f;
                // Particles at the disc's rim leave at the full angle, those at its centre straight on.
                var lean = radius > 1e-6f ? disc * r * spread : rng.InsideUnitCircle() * spread;
                direction = Vec3.Normalize(new Vec3(lean.X, lean.Y, 1f));
                break;
            }
            case ParticleShape.Box:
                position = new Vec3((rng.Value() - 0.5f) * boxSize.X, (rng.Value() - 0.5f) * boxSize.Y, (rng.Value() - 0.5f) * boxSize.Z);
                direction = Vec3.UnitZ;
                break;
            default:
                position = Vec3.Zero;
                direction = Vec3.UnitZ;
                break;
        }
        if (randomDirection)
            direction = rng.OnUnitSphere();
    }

    private void UpdateParticles(float dt)
    {
        var gravity = new Vec3(0f, -Gravity * gravityModifier, 0f);
        if (simulationSpace == SimulationSpace.Local && gravityModifier != 0f)
            gravity = Transform.InverseTransformDirection(gravity);
        float keep = drag > 0f ? MathF.Exp(-drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                continue;
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            particles[w++] = p;
        }
        count = w;
    }

    /// <summary>Size of <paramref name="p"/> now, in simulation-space units.</summary>
    public float SizeOf(in Particle p) =>
        sizeOverLifetime is null ? p.StartSize : p.StartSize * sizeOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>Colour of <paramref name="p"/> now.</summary>
    public Color ColorOf(in Particle p) =>
        colorOverLifetime is null ? p.StartColor : p.StartColor * colorOverLifetime.Evaluate(p.NormalizedAge);
}
