using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Tweening;

namespace ReturnFire.Game.Victims;

/// <summary>A stain decal that shows at once and fades out over half a second of real time.</summary>
public class SlapStainController : Behaviour
{
    public Material? mat;

    /// <summary>Shows the stain at <paramref name="pos"/> (world space) facing <paramref name="forward"/>.</summary>
    public void Trigger(Vec3 pos, Vec3 forward)
    {
        Transform.Position = pos;
        Transform.Rotation = MathX.LookRotation(MathX.SafeNormalize(forward, Vec3.UnitZ));
        if (mat is null)
            return;
        Tween.Kill(mat);
        SetAlpha(mat, Kob_HeadController.StainAlpha);
        Fade(mat);
    }

    internal static void SetAlpha(Material m, float alpha)
    {
        var c = m.Color;
        c.A = alpha;
        m.Color = c;
    }

    /// <summary>The material's alpha to 0 over <see cref="Kob_HeadController.StainFadeSeconds"/> of real time; the material is the tween's target.</summary>
    internal static TweenHandle Fade(Material m) =>
        Tween.To(m, static x => x.Color.A, static (x, a) => SetAlpha(x, a), 0f, Kob_HeadController.StainFadeSeconds).Time(TimeMode.Real);
}
