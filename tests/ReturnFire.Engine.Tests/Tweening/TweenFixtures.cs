using ReturnFire.Engine.Tweening;

namespace ReturnFire.Engine.Tests.Tweening;

/// <summary>Plain values for tweens to write into.</summary>
public sealed class Box
{
    public float Value;
    public Vec2 V2;
    public Vec3 V3;
    public Vec4 V4;
    public Quat Q = Quat.Identity;
    public Color C;
    public int Writes;
}

internal static class TweenTest
{
    public const float Frame = 1f / 60f;

    /// <summary>A float tween of <see cref="Box.Value"/> that counts its writes.</summary>
    public static TweenHandle Float(this TweenSystem tweens, Box box, float end, float duration) =>
        tweens.To(box, static b => b.Value, static (b, v) =>
        {
            b.Value = v;
            b.Writes++;
        }, end, duration);

    /// <summary>Steps the host <paramref name="frames"/> frames of 1/60 s.</summary>
    public static void Frames(this EngineHost host, int frames) => host.RunFrames(frames, Frame);
}
