namespace ReturnFire.Engine.Tweening;

/// <summary>
/// Tween shortcuts for a transform. Every one has the transform as its target, so
/// <c>Tween.Kill(transform)</c> ends them, and ends silently once the transform is destroyed.
/// Durations are seconds (scaled unless told otherwise), positions world units, angles degrees.
/// </summary>
public static class TransformTweens
{
    private static TweenSystem Tweens(Transform transform) => transform.Host.GetSystem<TweenSystem>();

    /// <summary>Moves the world position to <paramref name="end"/>.</summary>
    public static TweenHandle TweenPosition(this Transform transform, Vec3 end, float duration) =>
        Tweens(transform).To(transform, static t => t.Position, static (t, p) => t.Position = p, end, duration);

    /// <summary>Moves the local position to <paramref name="end"/>.</summary>
    public static TweenHandle TweenLocalPosition(this Transform transform, Vec3 end, float duration) =>
        Tweens(transform).To(transform, static t => t.LocalPosition, static (t, p) => t.LocalPosition = p, end, duration);

    /// <summary>Moves the world position's x only; the other axes stay free for other tweens.</summary>
    public static TweenHandle TweenMoveX(this Transform transform, float end, float duration) =>
        Tweens(transform).To(transform, static t => t.Position.X, static (t, v) => t.Position = t.Position with { X = v }, end, duration);

    /// <summary>Moves the world position's y only; the other axes stay free for other tweens.</summary>
    public static TweenHandle TweenMoveY(this Transform transform, float end, float duration) =>
        Tweens(transform).To(transform, static t => t.Position.Y, static (t, v) => t.Position = t.Position with { Y = v }, end, duration);

    /// <summary>Moves the world position's z only; the other axes stay free for other tweens.</summary>
    public static TweenHandle TweenMoveZ(this Transform transform, float end, float duration) =>
        Tweens(transform).To(transform, static t => t.Position.Z, static (t, v) => t.Position = t.Position with { Z = v }, end, duration);

    /// <summary>Moves the local position's x only; the other axes stay free for other tweens.</summary>
    public static TweenHandle TweenLocalMoveX(this Transform transform, float end, float duration) =>
        Tweens(transform).To(transform, static t => t.LocalPosition.X, static (t, v) => t.LocalPosition = t.LocalPosition with { X = v }, end, duration);

    /// <summary>Moves the local position's y only; the other axes stay free for other tweens.</summary>
    public static TweenHandle TweenLocalMoveY(this Transform transform, float end, float duration) =>
        Tweens(transform).To(transform, static t => t.LocalPosition.Y, static (t, v) => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration);

    /// <summary>Moves the local position's z only; the other axes stay free for other tweens.</summary>
    public static TweenHandle TweenLocalMoveZ(this Transform transform, float end, float duration) =>
        Tweens(transform).To(transform, static t => t.LocalPosition.Z, static (t, v) => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration);

    /// <summary>
    /// Turns the world rotation to the Euler angles <paramref name="eulerDegrees"/>: the shortest way
    /// (quaternions; never more than half a turn, a relative end turns about the object's own axes) or
    /// through the full angles (raw Euler angles from the current ones in [0, 360), so 720° turns twice
    /// and a relative end adds to each angle).
    /// </summary>
    public static TweenHandle TweenRotation(this Transform transform, Vec3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        mode == RotateMode.Shortest
            ? TweenRotation(transform, MathX.Euler(eulerDegrees), duration)
            : Tweens(transform).To(transform, static t => t.EulerAngles, static (t, e) => t.EulerAngles = e, eulerDegrees, duration);

    /// <summary>Turns the world rotation to <paramref name="end"/> the shortest way.</summary>
    public static TweenHandle TweenRotation(this Transform transform, Quat end, float duration) =>
        Tweens(transform).To(transform, static t => t.Rotation, static (t, q) => t.Rotation = q, end, duration);

    /// <summary>Turns the local rotation to the Euler angles <paramref name="eulerDegrees"/>; the modes as for
    /// <see cref="TweenRotation(Transform, Vec3, float, RotateMode)"/>.</summary>
    public static TweenHandle TweenLocalRotation(this Transform transform, Vec3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest) =>
        mode == RotateMode.Shortest
            ? TweenLocalRotation(transform, MathX.Euler(eulerDegrees), duration)
            : Tweens(transform).To(transform, static t => t.LocalEulerAngles, static (t, e) => t.LocalEulerAngles = e, eulerDegrees, duration);

    /// <summary>Turns the local rotation to <paramref name="end"/> the shortest way.</summary>
    public static TweenHandle TweenLocalRotation(this Transform transform, Quat end, float duration) =>
        Tweens(transform).To(transform, static t => t.LocalRotation, static (t, q) => t.LocalRotation = q, end, duration);

    /// <summary>
    /// Tweens the local Euler angles, each angle on its own the short way round: the start, read in
    /// [0, 360), is moved by whole turns to within 180° of the end, so (0, 0, −10) to (0, 0, 10) swings
    /// through 0 and not through 180. A relative end is added to each angle as it is.
    /// </summary>
    public static TweenHandle TweenLocalEulerAngles(this Transform transform, Vec3 end, float duration)
    {
        var h = Tweens(transform).To(transform, static t => t.LocalEulerAngles, static (t, e) => t.LocalEulerAngles = e, end, duration);
        h.UseNearestAngles();
        return h;
    }

    /// <summary>Scales to <paramref name="end"/>.</summary>
    public static TweenHandle TweenLocalScale(this Transform transform, Vec3 end, float duration) =>
        Tweens(transform).To(transform, static t => t.LocalScale, static (t, s) => t.LocalScale = s, end, duration);

    /// <summary>Scales to <paramref name="end"/> on every axis.</summary>
    public static TweenHandle TweenLocalScale(this Transform transform, float end, float duration) =>
        TweenLocalScale(transform, new Vec3(end), duration);

    /// <summary>Scales the x axis only; the other axes stay free for other tweens.</summary>
    public static TweenHandle TweenLocalScaleX(this Transform transform, float end, float duration) =>
        Tweens(transform).To(transform, static t => t.LocalScale.X, static (t, v) => t.LocalScale = t.LocalScale with { X = v }, end, duration);

    /// <summary>Scales the y axis only; the other axes stay free for other tweens.</summary>
    public static TweenHandle TweenLocalScaleY(this Transform transform, float end, float duration) =>
        Tweens(transform).To(transform, static t => t.LocalScale.Y, static (t, v) => t.LocalScale = t.LocalScale with { Y = v }, end, duration);

    /// <summary>Scales the z axis only; the other axes stay free for other tweens.</summary>
    public static TweenHandle TweenLocalScaleZ(this Transform transform, float end, float duration) =>
        Tweens(transform).To(transform, static t => t.LocalScale.Z, static (t, v) => t.LocalScale = t.LocalScale with { Z = v }, end, duration);

    /// <summary>
    /// Punches the local position by <paramref name="punch"/> (parent space, world units) and swings back
    /// to exactly where it started. <paramref name="vibrato"/> is swings per second (the count is
    /// max(2, ⌊vibrato · duration⌋)), <paramref name="elasticity"/> (0..1) how far the swings go past the
    /// start. Each swing eases out-quad unless an ease is given. The start is read after the delay.
    /// </summary>
    public static TweenHandle TweenPunchPosition(this Transform transform, Vec3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens(transform).Punch(transform, PathChannel.LocalPosition, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local rotation by the Euler angles <paramref name="punchDegrees"/> (about the object's
    /// own axes) and swings back to exactly the start rotation; otherwise as <see cref="TweenPunchPosition"/>.</summary>
    public static TweenHandle TweenPunchRotation(this Transform transform, Vec3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens(transform).Punch(transform, PathChannel.LocalRotation, punchDegrees, duration, vibrato, elasticity);

    /// <summary>Punches the local scale by <paramref name="punch"/> (added to each axis) and swings back to
    /// exactly the start scale; otherwise as <see cref="TweenPunchPosition"/>.</summary>
    public static TweenHandle TweenPunchScale(this Transform transform, Vec3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens(transform).Punch(transform, PathChannel.LocalScale, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> world units in any direction and ends
    /// exactly where it started. <paramref name="vibrato"/> is swings per second; each swing roughly reverses
    /// the previous one, turned by up to <paramref name="randomness"/> degrees (0..180). Swings run linearly
    /// unless an ease is given; randomness comes from the host's seeded random source.
    /// </summary>
    public static TweenHandle TweenShakePosition(this Transform transform, float strength, float duration, int vibrato = 10, float randomness = 90f, ShakeFade fade = ShakeFade.Out) =>
        Tweens(transform).Shake(transform, PathChannel.LocalPosition, new Vec3(strength), true, duration, vibrato, randomness, fade);

    /// <summary>As <see cref="TweenShakePosition(Transform, float, float, int, float, ShakeFade)"/>, moving only the
    /// non-zero axes of <paramref name="strength"/>, each by up to its own size.</summary>
    public static TweenHandle TweenShakePosition(this Transform transform, Vec3 strength, float duration, int vibrato = 10, float randomness = 90f, ShakeFade fade = ShakeFade.Out) =>
        Tweens(transform).Shake(transform, PathChannel.LocalPosition, strength, false, duration, vibrato, randomness, fade);

    /// <summary>Shakes the local rotation by up to <paramref name="strengthDegrees"/> about any axis of the object's
    /// own; otherwise as <see cref="TweenShakePosition(Transform, float, float, int, float, ShakeFade)"/>.</summary>
    public static TweenHandle TweenShakeRotation(this Transform transform, float strengthDegrees, float duration, int vibrato = 10, float randomness = 90f, ShakeFade fade = ShakeFade.Out) =>
        Tweens(transform).Shake(transform, PathChannel.LocalRotation, new Vec3(strengthDegrees), true, duration, vibrato, randomness, fade);

    /// <summary>Shakes the local rotation about the axes whose Euler angle in <paramref name="strengthDegrees"/> is
    /// non-zero (for example (0, 0, 15): about the forward axis only).</summary>
    public static TweenHandle TweenShakeRotation(this Transform transform, Vec3 strengthDegrees, float duration, int vibrato = 10, float randomness = 90f, ShakeFade fade = ShakeFade.Out) =>
        Tweens(transform).Shake(transform, PathChannel.LocalRotation, strengthDegrees, false, duration, vibrato, randomness, fade);

    /// <summary>Shakes the local scale by up to <paramref name="strength"/>; otherwise as
    /// <see cref="TweenShakePosition(Transform, float, float, int, float, ShakeFade)"/>.</summary>
    public static TweenHandle TweenShakeScale(this Transform transform, float strength, float duration, int vibrato = 10, float randomness = 90f, ShakeFade fade = ShakeFade.Out) =>
        Tweens(transform).Shake(transform, PathChannel.LocalScale, new Vec3(strength), true, duration, vibrato, randomness, fade);

    /// <summary>Shakes the local scale's non-zero axes of <paramref name="strength"/>.</summary>
    public static TweenHandle TweenShakeScale(this Transform transform, Vec3 strength, float duration, int vibrato = 10, float randomness = 90f, ShakeFade fade = ShakeFade.Out) =>
        Tweens(transform).Shake(transform, PathChannel.LocalScale, strength, false, duration, vibrato, randomness, fade);
}
