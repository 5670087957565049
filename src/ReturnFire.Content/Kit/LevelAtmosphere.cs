using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Content.Kit;

/// <summary>
/// Puts the level's sky, fog, ambient light and sun in its look while the level is on, so each
/// chapter has its own light; the next level's own atmosphere replaces it.
/// </summary>
public sealed class LevelAtmosphere : Behaviour
{
    public StreetLook look;

    protected override void OnEnable()
    {
        var p = LookPalette.Of(look);
        var settings = Host.GetSystem<RenderSystem>().Settings;
        settings.skyTop = p.SkyTop;
        settings.skyHorizon = p.SkyHorizon;
        settings.fogColor = p.Fog;
        settings.ambientSky = p.AmbientSky;
        settings.ambientGround = p.AmbientGround;
        var sun = Host.FindObjectOfType<Light>();
        if (sun is not null)
        {
            sun.color = p.Sun;
            sun.intensity = p.SunIntensity;
            sun.Transform.EulerAngles = new Vec3(p.SunAngles.X, p.SunAngles.Y, 0f);
        }
    }
}
