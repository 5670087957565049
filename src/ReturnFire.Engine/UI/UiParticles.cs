using System.Numerics;

namespace ReturnFire.Engine.UI;

/// <summary>One live UI particle, in the emitter's local space (canvas units, relative to its pivot, y down).</summary>
public struct UiParticle
{
    public Vec2 Position;
    public Vec2 Velocity;
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float Spin;
    /// <summary>Width at birth in canvas units.</summary>
    public float Size;
    /// <summary>Seconds lived and seconds to live.</summary>
    public float Age, Lifetime;
    /// <summary>Flips per second about the particle's own vertical axis (0: none), and the phase of
    /// the flip at birth, in turns.</summary>
    public float TumbleRate, TumbleOffset;
    public Color Color;
}

/// <summary>
/// A particle effect drawn in the UI: bursts and streams of small sprites that fly, fall, spin and
/// fade, such as the confetti of a win or the flames behind a combo count. Particles live in the
/// emitter's own space, so they move, scale and fade with it (and with its canvas groups); its
/// rectangle is where they are born. Randomness comes from the host's seeded source.
/// </summary>
/// <remarks>
/// Play starts (or restarts) an emission of <see cref="duration"/> seconds: a <see cref="burst"/>
/// at once, then <see cref="rate"/> a second; a looping effect starts a new pass, burst included,
/// every <see cref="duration"/> seconds until stopped. Stopping ends the emission and lets the
/// living particles run out; switching the effect off clears them. Particles never catch the pointer.
/// </remarks>
public sealed class UiParticles : Graphic
{
    /// <summary>Live particles never exceed this; births beyond it are skipped.</summary>
    public int maxParticles = 256;
    public bool playOnEnable;
    public bool looping;
    /// <summary>Seconds of one emission pass.</summary>
    public float duration = 1f;
    /// <summary>Particles born at the start of each pass.</summary>
    public int burst;
    /// <summary>Particles born per second during a pass.</summary>
    public float rate;
    /// <summary>Seconds, from x to y.</summary>
    public Vec2 lifetime = new(1f, 1f);
    /// <summary>Canvas units per second at birth, from x to y.</summary>
    public Vec2 speed = new(100f, 200f);
    /// <summary>Direction of flight at birth in degrees clockwise from the right: -90 is up the screen.</summary>
    public float angle = -90f;
    /// <summary>Degrees either side of <see cref="angle"/>.</summary>
    public float spread;
    /// <summary>Canvas units per second squared (y down: positive falls).</summary>
    public Vec2 gravity;
    /// <summary>Share of the velocity lost per second.</summary>
    public float drag;
    /// <summary>Width at birth in canvas units, from x to y.</summary>
    public Vec2 startSize = new(20f, 20f);
    /// <summary>Height over width.</summary>
    public float aspect = 1f;
    /// <summary>Size at the end of life as a share of the birth size (grows or shrinks linearly).</summary>
    public float endSize = 1f;
    /// <summary>Degrees per second, from x to y.</summary>
    public Vec2 spin;
    /// <summary>Start each particle at a random rotation.</summary>
    public bool randomRotation;
    /// <summary>Flips per second about the particle's own vertical axis, as confetti tumbles; 0 for none.</summary>
    public Vec2 tumble;
    /// <summary>Each particle takes one of these colours (times the effect's colour); null: the effect's colour.</summary>
    public Color[]? palette;
    /// <summary>Multiplies the colour over the particle's life (0 = birth, 1 = death).</summary>
    public Gradient? colorOverLife;
    /// <summary>Shares of the life spent fading in and out.</summary>
    public float fadeIn;
    public float fadeOut = 0.2f;
    /// <summary>The part of the rectangle where particles are born, as fractions (0, 0 top left).</summary>
    public Vec2 emitMin = new(0.5f);
    public Vec2 emitMax = new(0.5f);
    public UiShape shape = UiShape.Rectangle;
    /// <summary>Overrides <see cref="shape"/>.</summary>
    public Sprite? sprite;
    /// <summary>Add light instead of covering (fire, glows).</summary>
    public bool additive;
    /// <summary>Run on real time, so a paused game still animates.</summary>
    public bool unscaledTime;

    private UiParticle[] particles = [];
    private int count;
    private bool emitting;
    private float passTime;
    private float emitDebt;

    public override bool RaycastTarget
    {
        get => false;
        set { }
    }

    internal override bool ContainsLocal(Vec2 local) => false;

    public override Sprite MeshSprite => sprite ?? Sprite.ForShape(shape);

    /// <summary>The living particles, oldest first; valid until the next update.</summary>
    public ReadOnlySpan<UiParticle> Particles => new(particles, 0, count);

    public int ParticleCount => count;

    /// <summary>Particles are still being born.</summary>
    public bool IsEmitting => emitting;

    /// <summary>Emitting, or particles are still alive.</summary>
    public bool IsAlive => emitting || count > 0;

    /// <summary>Starts a new emission pass (its burst included) now.</summary>
    public void Play()
    {
        emitting = true;
        passTime = 0f;
        emitDebt = 0f;
        Emit(burst);
    }

    /// <summary>Ends the emission; the living particles run out their lives.</summary>
    public void Stop() => emitting = false;

    /// <summary>Ends the emission and removes every particle.</summary>
    public void Clear()
    {
        emitting = false;
        count = 0;
    }

    /// <summary>Births up to <paramref name="n"/> particles now (fewer when <see cref="maxParticles"/> is reached).</summary>
    public void Emit(int n)
    {
        if (n <= 0)
            return;
        EnsureCapacity();
        var rng = Host.Rng;
        var area = RectTransform.Rect;
        for (int i = 0; i < n && count < particles.Length; i++)
            particles[count++] = Spawn(rng, area);
    }

    /// <summary>A confetti burst: paper strips in a bright palette, shot upwards, tumbling down.</summary>
    public static UiParticles Confetti() => new()
    {
        maxParticles = 220,
        duration = 0.1f,
        burst = 160,
        lifetime = new Vec2(2.4f, 3.4f),
        speed = new Vec2(700f, 1700f),
        angle = -90f,
        spread = 50f,
        gravity = new Vec2(0f, 1300f),
        drag = 1.6f,
        startSize = new Vec2(20f, 34f),
        aspect = 0.55f,
        spin = new Vec2(-540f, 540f),
        randomRotation = true,
        tumble = new Vec2(0.8f, 2.2f),
        palette =
        [
            Color.FromBytes(255, 82, 99), Color.FromBytes(255, 196, 47), Color.FromBytes(64, 210, 120),
            Color.FromBytes(53, 164, 255), Color.FromBytes(178, 102, 255), Color.FromBytes(255, 140, 200),
        ],
        fadeOut = 0.25f,
        emitMin = new Vec2(0.2f, 0.5f),
        emitMax = new Vec2(0.8f, 0.5f),
        shape = UiShape.Rectangle,
    };

    /// <summary>Looping flames licking up the rectangle from its lower half, drawn as added light.</summary>
    public static UiParticles Flames() => new()
    {
        maxParticles = 140,
        looping = true,
        duration = 1f,
        rate = 75f,
        lifetime = new Vec2(0.45f, 0.85f),
        speed = new Vec2(140f, 300f),
        angle = -90f,
        spread = 18f,
        gravity = new Vec2(0f, -240f),
        drag = 0.9f,
        startSize = new Vec2(80f, 140f),
        aspect = 1.35f,
        endSize = 0.3f,
        spin = new Vec2(-30f, 30f),
        colorOverLife = new Gradient(
            [new GradientColorKey(Color.FromBytes(255, 172, 48), 0f), new GradientColorKey(Color.FromBytes(255, 96, 20), 0.45f), new GradientColorKey(Color.FromBytes(190, 24, 10), 1f)],
            [new GradientAlphaKey(0.42f, 0f), new GradientAlphaKey(0.36f, 0.45f), new GradientAlphaKey(0f, 1f)]),
        fadeIn = 0.12f,
        fadeOut = 0f,
        emitMin = new Vec2(0.1f, 0.45f),
        emitMax = new Vec2(0.9f, 1f),
        shape = UiShape.Flame,
        additive = true,
    };

    protected override void OnEnable()
    {
        if (playOnEnable)
            Play();
    }

    protected override void OnDisable() => Clear();

    protected override void OnUpdate()
    {
        float dt = unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (dt <= 0f)
            return;
        Simulate(dt);
        if (!emitting)
            return;
        passTime += dt;
        emitDebt += rate * dt;
        int due = (int)emitDebt;
        emitDebt -= due;
        Emit(due);
        if (passTime >= duration)
        {
            if (looping && duration > 0f)
            {
                passTime -= duration;
                Emit(burst);
            }
            else
            {
                emitting = false;
            }
        }
    }

    private void Simulate(float dt)
    {
        float keep = MathF.Max(0f, 1f - drag * dt);
        int alive = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
                continue;
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            if (alive != i)
                particles[alive] = p;
            alive++;
        }
        count = alive;
    }

    private UiParticle Spawn(Rng rng, UiRect area)
    {
        var at = area.PointAt(new Vec2(rng.Range(emitMin.X, emitMax.X), rng.Range(emitMin.Y, emitMax.Y)));
        float a = (angle + rng.Range(-spread, spread)) * (MathF.PI / 180f);
        float v = rng.Range(speed.X, speed.Y);
        var color = Color;
        if (palette is { Length: > 0 })
            color *= palette[rng.Range(0, palette.Length)];
        return new UiParticle
        {
            Position = at,
            Velocity = new Vec2(MathF.Cos(a), MathF.Sin(a)) * v,
            Rotation = randomRotation ? rng.Range(0f, 360f) : 0f,
            Spin = rng.Range(spin.X, spin.Y),
            Size = rng.Range(startSize.X, startSize.Y),
            Lifetime = MathF.Max(1e-3f, rng.Range(lifetime.X, lifetime.Y)),
            TumbleRate = tumble == Vec2.Zero ? 0f : rng.Range(tumble.X, tumble.Y),
            TumbleOffset = tumble == Vec2.Zero ? 0f : rng.Value(),
            Color = color,
        };
    }

    // The buffer is made when the component is added, so the first burst (a win's confetti)
    // allocates nothing; a size changed since is caught up at the burst.
    internal override void EngineRegister()
    {
        base.EngineRegister();
        EnsureCapacity();
    }

    private void EnsureCapacity()
    {
        int n = Math.Max(0, maxParticles);
        if (particles.Length != n)
        {
            var grown = new UiParticle[n];
            count = Math.Min(count, n);
            Array.Copy(particles, grown, count);
            particles = grown;
        }
    }

    public override void FillMesh(UiMesh mesh)
    {
        var m = LayoutMatrix;
        float groupAlpha = GroupAlpha;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            float t = p.Age / p.Lifetime;
            float size = p.Size * (1f + (endSize - 1f) * t);
            float w = size * 0.5f, h = size * aspect * 0.5f;
            var color = p.Color;
            if (colorOverLife is not null)
                color *= colorOverLife.Evaluate(t);
            float fade = 1f;
            if (fadeIn > 0f && t < fadeIn)
                fade = t / fadeIn;
            if (fadeOut > 0f && t > 1f - fadeOut)
                fade = MathF.Min(fade, (1f - t) / fadeOut);
            color.A *= fade * groupAlpha;
            if (color.A <= 0f)
                continue;
            if (p.TumbleRate != 0f)
            {
                // Tumbling paper shows its edge, then its paler back.
                float turn = MathF.Cos((p.Age * p.TumbleRate + p.TumbleOffset) * MathF.Tau);
                w *= MathF.Max(0.08f, MathF.Abs(turn));
                float light = 0.72f + 0.28f * MathF.Abs(turn);
                color = new Color(color.R * light, color.G * light, color.B * light, color.A);
            }
            float r = p.Rotation * (MathF.PI / 180f);
            var ax = new Vec2(MathF.Cos(r), MathF.Sin(r));
            var ay = new Vec2(-ax.Y, ax.X);
            var c0 = Vector2.Transform(p.Position - ax * w - ay * h, m);
            var c1 = Vector2.Transform(p.Position + ax * w - ay * h, m);
            var c2 = Vector2.Transform(p.Position + ax * w + ay * h, m);
            var c3 = Vector2.Transform(p.Position - ax * w + ay * h, m);
            var v0 = new UiVertex(c0, new Vec2(0f, 0f), color);
            var v1 = new UiVertex(c1, new Vec2(1f, 0f), color);
            var v2 = new UiVertex(c2, new Vec2(1f, 1f), color);
            var v3 = new UiVertex(c3, new Vec2(0f, 1f), color);
            mesh.AddTriangle(v0, v1, v2);
            mesh.AddTriangle(v0, v2, v3);
        }
    }
}
