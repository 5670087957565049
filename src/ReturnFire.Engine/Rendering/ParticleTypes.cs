namespace ReturnFire.Engine.Rendering;

/// <summary>Where particles live once emitted.</summary>
public enum SimulationSpace
{
    /// <summary>In the emitter's space: they move, turn and scale with it.</summary>
    Local,

    /// <summary>In the world: once out, the emitter's moves no longer touch them (smoke behind a rocket).</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>From the emitter's origin, along its forward (+Z), or every way with <see cref="ParticleSystem.randomDirection"/>.</summary>
    Point,

    /// <summary>From inside a sphere of <see cref="ParticleSystem.radius"/>, outwards.</summary>
    Sphere,

    /// <summary>The upper half of the sphere (+Y), outwards.</summary>
    Hemisphere,

    /// <summary>From a disc of <see cref="ParticleSystem.radius"/> across the emitter's XY plane, spread by <see cref="ParticleSystem.angle"/> about +Z.</summary>
    Cone,

    /// <summary>From inside a box of <see cref="ParticleSystem.boxSize"/>, along +Z.</summary>
    Box,
}

public enum ParticleRenderMode
{
    /// <summary>Square sprites facing the camera.</summary>
    Billboard,

    /// <summary>Sprites stretched along their velocity (sparks, streaks).</summary>
    StretchedBillboard,

    /// <summary>Sprites lying flat on the ground plane (rings, splats).</summary>
    HorizontalBillboard,
}

public enum ParticleStopBehavior
{
    /// <summary>No new particles; the living ones finish their lives.</summary>
    StopEmitting,

    /// <summary>No new particles, and the living ones vanish at once.</summary>
    StopEmittingAndClear,
}

/// <summary>A number picked at random between two bounds for each particle (equal bounds: a constant).</summary>
public struct FloatRange
{
    public float min;
    public float max;

    public FloatRange(float value)
    {
        min = value;
        max = value;
    }

    public FloatRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public static implicit operator FloatRange(float value) => new(value);

    public readonly float Sample(Rng rng) => min == max ? min : rng.Range(min, max);
}

/// <summary>A colour picked at random for each particle: between two colours, or anywhere along a gradient.</summary>
public struct ColorRange
{
    public Color min;
    public Color max;

    /// <summary>When set, each particle takes the colour at a random point of it (and min, max are unused).</summary>
    public Gradient? gradient;

    public ColorRange(Color value)
    {
        min = value;
        max = value;
    }

    public ColorRange(Color min, Color max)
    {
        this.min = min;
        this.max = max;
    }

    public ColorRange(Gradient gradient)
    {
        min = Color.White;
        max = Color.White;
        this.gradient = gradient;
    }

    public static implicit operator ColorRange(Color value) => new(value);

    public readonly Color Sample(Rng rng)
    {
        if (gradient is not null)
            return gradient.Evaluate(rng.Value());
        return min == max ? min : Color.LerpUnclamped(min, max, rng.Value());
    }
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    /// <summary>How many times the burst repeats within a cycle (at least 1).</summary>
    public int cycles;

    /// <summary>Seconds between repeats.</summary>
    public float interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.1f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
    }
}

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;

    /// <summary>Seconds lived so far.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Size at birth in world units (the emitter's scale included for world-space systems).</summary>
    public float StartSize;

    /// <summary>Turn about the view axis in degrees, and its rate in degrees per second.</summary>
    public float Rotation;
    public float AngularVelocity;

    public Color StartColor;

    /// <summary>Age over lifetime, 0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime <= 0f ? 1f : Age / Lifetime;
}
