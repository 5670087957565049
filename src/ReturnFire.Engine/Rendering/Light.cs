namespace ReturnFire.Engine.Rendering;

public enum LightShadows
{
    None,

    /// <summary>Filtered edges, a few texels wide.</summary>
    Soft,
}

/// <summary>
/// The sun: a directional light shining along its object's forward (+Z). The first enabled light
/// lights the scene; one is enough for the stylised look, and it is the only one with shadows.
/// </summary>
public sealed class Light : Behaviour
{
    public Color color = new(1f, 0.95f, 0.85f);

    /// <summary>Multiplier of <see cref="color"/>; with the default ambient light, 0.65 keeps lit colours near their albedo.</summary>
    public float intensity = 0.65f;

    public LightShadows shadows = LightShadows.Soft;

    /// <summary>How dark shadows are: 0 none, 1 only ambient light remains.</summary>
    public float shadowStrength = 0.75f;

    internal int listIndex = -1;

    /// <summary>Direction the light travels, in world space (unit length).</summary>
    public Vec3 Direction => Transform.Forward;

    protected override void OnEnable() => Host.GetSystem<RenderSystem>().Register(this);

    protected override void OnDisable() => Host.GetSystem<RenderSystem>().Unregister(this);
}

/// <summary>Scene-wide look of one host: ambient light, fog, rim light, sky and shadow quality.</summary>
public sealed class RenderSettings
{
    /// <summary>Ambient light from above (surfaces facing up).</summary>
    public Color ambientSky = new(0.56f, 0.61f, 0.72f);

    /// <summary>Ambient light from below (surfaces facing down), blended by the normal's height.</summary>
    public Color ambientGround = new(0.44f, 0.4f, 0.38f);

    /// <summary>Ambient light in shade is multiplied by this, so shadows are cool and tinted rather than grey.</summary>
    public Color shadowTint = new(0.82f, 0.88f, 1.08f);

    public bool fog = true;
    public Color fogColor = new(0.72f, 0.84f, 0.96f);

    /// <summary>Distance from the camera where fog starts, world units.</summary>
    public float fogStart = 25f;

    /// <summary>Distance where fog hides everything, world units.</summary>
    public float fogEnd = 90f;

    /// <summary>Light added at grazing angles to the view, so silhouettes read against the ground.</summary>
    public Color rimColor = new(1f, 0.97f, 0.9f);

    /// <summary>Strength of the rim light, 0..1.</summary>
    public float rimStrength = 0.22f;

    /// <summary>Sharpness of the rim: larger keeps it nearer the silhouette.</summary>
    public float rimPower = 3f;

    public Color skyTop = new(0.36f, 0.62f, 0.94f);
    public Color skyHorizon = new(0.78f, 0.89f, 0.98f);

    /// <summary>Shadows are drawn from the camera out to this distance, world units.</summary>
    public float shadowDistance = 40f;

    /// <summary>Side of the square shadow map in texels.</summary>
    public int shadowResolution = 1024;
}
