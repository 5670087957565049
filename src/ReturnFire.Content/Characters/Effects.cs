/*
 * Describes the fight's particle effects as factories, each returning a newly configured
 * ParticleSystem, and wraps such a factory into a spawnable template with OneShot. The one-shot
 * effects emit a single burst and have playOnAwake off, so something else must start them;
 * RocketFlame instead loops from the start at a steady rate. Each burst fits its maxParticles, and
 * the flame's 60 a second living at most 0.22 s keeps about 13 alive under a cap of 24, so raise
 * the cap along with a count or lifetime. Local simulation space ties the flame and muzzle flash
 * to their object, while the others leave their particles in the world.
 */
using ReturnFire.Content.Looks;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Content.Characters;

/// <summary>The particle effects of the fight: catch flashes, impacts, explosions, flames, shields.</summary>
public static class Effects
{
    /// <summary>A quick ring of cyan sparks where the field catches a bullet.</summary>
    public static ParticleSystem CatchFlash() => new()
    {
        duration = 0.4f,
        looping = false,
        playOnAwake = false,
        startLifetime = new FloatRange(0.18f, 0.32f),
        startSpeed = new FloatRange(1.2f, 2.4f),
        startSize = new FloatRange(0.05f, 0.1f),
        startColor = new ColorRange(new Color(0.5f, 0.95f, 1f)),
        rateOverTime = 0f,
        bursts = [new ParticleBurst(0f, 14)],
        shape = ParticleShape.Sphere,
        radius = 0.05f,
        simulationSpace = SimulationSpace.World,
        renderMode = ParticleRenderMode.StretchedBillboard,
        lengthScale = 3f,
        sizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0f),
        material = Art.Shield,
        maxParticles = 32,
    };

    /// <summary>Sparks and a puff where a sent bullet strikes.</summary>
    public static ParticleSystem HitSparks() => new()
    {
        duration = 0.5f,
        looping = false,
        playOnAwake = false,
        startLifetime = new FloatRange(0.15f, 0.35f),
        startSpeed = new FloatRange(3f, 7f),
        startSize = new FloatRange(0.05f, 0.12f),
        startColor = new ColorRange(new Color(1f, 0.85f, 0.4f)),
        rateOverTime = 0f,
        bursts = [new ParticleBurst(0f, 18)],
        shape = ParticleShape.Cone,
        angle = 55f,
        radius = 0.05f,
        gravityModifier = 0.6f,
        simulationSpace = SimulationSpace.World,
        renderMode = ParticleRenderMode.StretchedBillboard,
        lengthScale = 2.5f,
        material = Art.Spark,
        maxParticles = 32,
    };

    /// <summary>A fireball of a rocket's blast.</summary>
    public static ParticleSystem Explosion() => new()
    {
        duration = 0.8f,
        looping = false,
        playOnAwake = false,
        startLifetime = new FloatRange(0.35f, 0.7f),
        startSpeed = new FloatRange(2f, 6f),
        startSize = new FloatRange(0.6f, 1.3f),
        startColor = new ColorRange(new Color(1f, 0.62f, 0.18f), new Color(1f, 0.9f, 0.4f)),
        rateOverTime = 0f,
        bursts = [new ParticleBurst(0f, 26)],
        shape = ParticleShape.Sphere,
        radius = 0.4f,
        simulationSpace = SimulationSpace.World,
        sizeOverLifetime = new Curve(new Keyframe(0f, 0.6f), new Keyframe(0.3f, 1.2f), new Keyframe(1f, 0f)),
        colorOverLifetime = Gradient.TwoColors(Color.White, new Color(0.5f, 0.2f, 0.1f, 0f)),
        material = Art.Flame,
        maxParticles = 40,
    };

    /// <summary>A barrel's white-hot flash: a few big, short-lived blobs that light the street for a blink.</summary>
    public static ParticleSystem BlastFlash() => new()
    {
        duration = 0.2f,
        looping = false,
        playOnAwake = false,
        startLifetime = new FloatRange(0.08f, 0.14f),
        startSpeed = new FloatRange(0f, 0.5f),
        startSize = new FloatRange(3f, 4.5f),
        startColor = new ColorRange(new Color(1f, 0.95f, 0.8f)),
        rateOverTime = 0f,
        bursts = [new ParticleBurst(0f, 4)],
        shape = ParticleShape.Sphere,
        radius = 0.2f,
        simulationSpace = SimulationSpace.World,
        sizeOverLifetime = Curve.Linear(0f, 0.6f, 1f, 1.2f),
        material = Art.Spark,
        maxParticles = 4,
    };

    /// <summary>The dark smoke that rolls up after a barrel's fireball and hangs for a few seconds.</summary>
    public static ParticleSystem BlastSmoke() => new()
    {
        duration = 0.6f,
        looping = false,
        playOnAwake = false,
        startDelay = 0.12f,
        startLifetime = new FloatRange(1.8f, 3f),
        startSpeed = new FloatRange(0.8f, 2.2f),
        startSize = new FloatRange(0.9f, 1.6f),
        startColor = new ColorRange(new Color(0.32f, 0.3f, 0.3f, 0.8f), new Color(0.5f, 0.48f, 0.46f, 0.7f)),
        rateOverTime = 0f,
        bursts = [new ParticleBurst(0f, 14)],
        shape = ParticleShape.Hemisphere,
        radius = 0.6f,
        gravityModifier = -0.12f,
        simulationSpace = SimulationSpace.World,
        sizeOverLifetime = new Curve(new Keyframe(0f, 0.5f), new Keyframe(1f, 2.2f)),
        colorOverLifetime = Gradient.TwoColors(Color.White, new Color(1f, 1f, 1f, 0f)),
        material = Art.Smoke,
        maxParticles = 16,
    };

    /// <summary>A rocket's flame, looping behind it.</summary>
    public static ParticleSystem RocketFlame() => new()
    {
        looping = true,
        playOnAwake = true,
        startLifetime = new FloatRange(0.12f, 0.22f),
        startSpeed = new FloatRange(1.5f, 2.5f),
        startSize = new FloatRange(0.12f, 0.2f),
        startColor = new ColorRange(new Color(1f, 0.55f, 0.15f), new Color(1f, 0.85f, 0.3f)),
        rateOverTime = 60f,
        shape = ParticleShape.Cone,
        angle = 12f,
        radius = 0.03f,
        simulationSpace = SimulationSpace.Local,
        sizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.1f),
        material = Art.Flame,
        maxParticles = 24,
    };

    /// <summary>The shield flash when the hand sends its bullets.</summary>
    public static ParticleSystem ShieldBurst() => new()
    {
        duration = 0.4f,
        looping = false,
        playOnAwake = false,
        startLifetime = new FloatRange(0.25f, 0.4f),
        startSpeed = new FloatRange(2f, 4f),
        startSize = new FloatRange(0.05f, 0.1f),
        startColor = new ColorRange(new Color(0.55f, 0.95f, 1f)),
        rateOverTime = 0f,
        bursts = [new ParticleBurst(0f, 20)],
        shape = ParticleShape.Cone,
        angle = 70f,
        radius = 0.6f,
        simulationSpace = SimulationSpace.World,
        renderMode = ParticleRenderMode.StretchedBillboard,
        lengthScale = 2f,
        material = Art.Shield,
        maxParticles = 32,
    };

    /// <summary>A muzzle flash at a gun's barrel.</summary>
    public static ParticleSystem MuzzleFlash() => new()
    {
        duration = 0.2f,
        looping = false,
        playOnAwake = false,
        startLifetime = new FloatRange(0.06f, 0.1f),
        startSpeed = new FloatRange(0.5f, 1.5f),
        startSize = new FloatRange(0.15f, 0.28f),
        startColor = new ColorRange(new Color(1f, 0.85f, 0.45f)),
        rateOverTime = 0f,
        bursts = [new ParticleBurst(0f, 6)],
        shape = ParticleShape.Cone,
        angle = 20f,
        radius = 0.02f,
        simulationSpace = SimulationSpace.Local,
        material = Art.Flame,
        maxParticles = 8,
    };

    /// <summary>A pooled one-shot effect: plays at each spawn, gives itself back when done.</summary>
    /// <param name="pulseVignette">Each play also pulses the screen's vignette (blasts).</param>
    public static Template OneShot(string name, Func<ParticleSystem> make, float lifetime, bool pulseVignette = false) =>
        new(name, host =>
        {
            // This builder runs when the template needs an object, not when OneShot is called, so
            // the arguments are captured and used later. The same name goes to the template and to
            // the objects it builds, which lets an object in the scene be traced back to its
            // template.
            var go = host.CreateObject(name);
            // The factory is called here, inside the builder, so each object gets a particle
            // system of its own. That is why OneShot takes a function: pass Effects.CatchFlash,
            // not Effects.CatchFlash(). A system made once outside would be shared by the objects
            // built, and two hits close together would then compete for the same particles.
            go.AddComponent(make());
            // The lifetime comes from the caller and is not checked against the particle system,
            // so the two must be kept in step by hand. It should cover the start delay plus the
            // longest particle life: for BlastSmoke 0.12 + 3 = 3.12 s, although its duration is
            // just 0.6 s, and for CatchFlash 0.32 s. A shorter value can take the object back
            // while particles are still visible; a longer one keeps it out of the pool for no
            // gain.
            go.AddComponent(new OneShotEffect { lifetime = lifetime });
            // Decided once, when the object is built, so it holds for each later spawn of that
            // object. An effect that should pulse the vignette in some places and not in others
            // needs two templates, one with the flag and one without.
            if (pulseVignette)
                go.AddComponent(new VignettePulseOnSpawn());
            // The object is handed over with its components already attached, so a spawn has
            // nothing left to add.
            return go;
        });
}
