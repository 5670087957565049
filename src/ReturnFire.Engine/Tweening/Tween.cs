namespace ReturnFire.Engine.Tweening;

/// <summary>
/// The game's entry to tweens and delayed calls. Every call goes to the <see cref="TweenSystem"/>
/// of the host the target belongs to (a component's or object's own host), or else of
/// <see cref="EngineHost.Current"/>.
/// </summary>
/// <remarks>
/// <para>Clocks: every tween and delayed call runs in <see cref="TimeMode.Scaled"/> time unless told
/// <c>.Time(TimeMode.Real)</c>; delayed calls take the mode as an argument.</para>
/// <para>Adding a shortcut for a new component type (materials, canvas groups, images, rect
/// transforms, texts) takes one extension method that hands a <c>static</c> getter and setter to
/// <see cref="To{TTarget}(TTarget, Func{TTarget, float}, Action{TTarget, float}, float, float)"/>
/// (or its <c>Vec2</c>, <c>Vec3</c>, <c>Vec4</c>, <c>Quat</c> or <c>Color</c> overload). The target
/// passed first is what the lambdas receive, so nothing is captured and nothing allocated; it is
/// also the key that <see cref="Kill(object)"/> finds, and a destroyed component there ends the
/// tween silently. A fade changes the alpha only:</para>
/// <code>
/// public static TweenHandle TweenFade(this CanvasGroup group, float alpha, float duration) =&gt;
///     Tween.To(group, static g =&gt; g.alpha, static (g, a) =&gt; g.alpha = a, alpha, duration);
///
/// public static TweenHandle TweenFade(this Image image, float alpha, float duration) =&gt;
///     Tween.To(image, static i =&gt; i.color.A, static (i, a) =&gt; i.color = i.color.WithAlpha(a), alpha, duration);
/// </code>
/// <para>One axis of a vector is a float tween whose setter writes back only that axis, so tweens
/// of different axes of the same property run side by side (see
/// <see cref="TransformTweens.TweenLocalMoveX"/>).</para>
/// </remarks>
public static class Tween
{
    /// <summary>A loop count that never ends (see <see cref="TweenHandle.Loops"/>).</summary>
    public const int Endless = -1;

    /// <summary>The ease of value tweens that are not given one.</summary>
    public const Ease DefaultEase = Tweening.Ease.OutQuad;

    /// <summary>The tween system of the current host.</summary>
    public static TweenSystem CurrentSystem => EngineHost.Current.GetSystem<TweenSystem>();

    /// <summary>The tween system of the host that <paramref name="target"/> lives in, or of the current host.</summary>
    public static TweenSystem SystemFor(object? target)
    {
        var host = target switch
        {
            Component c => c.OwnerOrNull?.HostOrNull,
            GameObject g => g.HostOrNull,
            _ => null,
        };
        return (host ?? EngineHost.Current).GetSystem<TweenSystem>();
    }

    /// <inheritdoc cref="TweenSystem.To{TTarget}(TTarget, Func{TTarget, float}, Action{TTarget, float}, float, float)"/>
    public static TweenHandle To<TTarget>(TTarget target, Func<TTarget, float> get, Action<TTarget, float> set, float end, float duration) where TTarget : class =>
        SystemFor(target).To(target, get, set, end, duration);

    /// <inheritdoc cref="TweenSystem.To{TTarget}(TTarget, Func{TTarget, Vec2}, Action{TTarget, Vec2}, Vec2, float)"/>
    public static TweenHandle To<TTarget>(TTarget target, Func<TTarget, Vec2> get, Action<TTarget, Vec2> set, Vec2 end, float duration) where TTarget : class =>
        SystemFor(target).To(target, get, set, end, duration);

    /// <inheritdoc cref="TweenSystem.To{TTarget}(TTarget, Func{TTarget, Vec3}, Action{TTarget, Vec3}, Vec3, float)"/>
    public static TweenHandle To<TTarget>(TTarget target, Func<TTarget, Vec3> get, Action<TTarget, Vec3> set, Vec3 end, float duration) where TTarget : class =>
        SystemFor(target).To(target, get, set, end, duration);

    /// <inheritdoc cref="TweenSystem.To{TTarget}(TTarget, Func{TTarget, Vec4}, Action{TTarget, Vec4}, Vec4, float)"/>
    public static TweenHandle To<TTarget>(TTarget target, Func<TTarget, Vec4> get, Action<TTarget, Vec4> set, Vec4 end, float duration) where TTarget : class =>
        SystemFor(target).To(target, get, set, end, duration);

    /// <inheritdoc cref="TweenSystem.To{TTarget}(TTarget, Func{TTarget, Quat}, Action{TTarget, Quat}, Quat, float)"/>
    public static TweenHandle To<TTarget>(TTarget target, Func<TTarget, Quat> get, Action<TTarget, Quat> set, Quat end, float duration) where TTarget : class =>
        SystemFor(target).To(target, get, set, end, duration);

    /// <inheritdoc cref="TweenSystem.To{TTarget}(TTarget, Func{TTarget, Color}, Action{TTarget, Color}, Color, float)"/>
    public static TweenHandle To<TTarget>(TTarget target, Func<TTarget, Color> get, Action<TTarget, Color> set, Color end, float duration) where TTarget : class =>
        SystemFor(target).To(target, get, set, end, duration);

    /// <inheritdoc cref="TweenSystem.To(Func{float}, Action{float}, float, float)"/>
    public static TweenHandle To(Func<float> get, Action<float> set, float end, float duration) => CurrentSystem.To(get, set, end, duration);

    /// <inheritdoc cref="TweenSystem.To(Func{float}, Action{float}, float, float)"/>
    public static TweenHandle To(Func<Vec2> get, Action<Vec2> set, Vec2 end, float duration) => CurrentSystem.To(get, set, end, duration);

    /// <inheritdoc cref="TweenSystem.To(Func{float}, Action{float}, float, float)"/>
    public static TweenHandle To(Func<Vec3> get, Action<Vec3> set, Vec3 end, float duration) => CurrentSystem.To(get, set, end, duration);

    /// <inheritdoc cref="TweenSystem.To(Func{float}, Action{float}, float, float)"/>
    public static TweenHandle To(Func<Vec4> get, Action<Vec4> set, Vec4 end, float duration) => CurrentSystem.To(get, set, end, duration);

    /// <inheritdoc cref="TweenSystem.To(Func{float}, Action{float}, float, float)"/>
    public static TweenHandle To(Func<Quat> get, Action<Quat> set, Quat end, float duration) => CurrentSystem.To(get, set, end, duration);

    /// <inheritdoc cref="TweenSystem.To(Func{float}, Action{float}, float, float)"/>
    public static TweenHandle To(Func<Color> get, Action<Color> set, Color end, float duration) => CurrentSystem.To(get, set, end, duration);

    /// <inheritdoc cref="TweenSystem.DelayedCall"/>
    public static TweenHandle DelayedCall(float seconds, Action action, TimeMode mode = TimeMode.Scaled) =>
        CurrentSystem.DelayedCall(seconds, action, mode);

    /// <inheritdoc cref="TweenSystem.Kill(object)"/>
    public static int Kill(object target) => SystemFor(target).Kill(target);

    /// <inheritdoc cref="TweenSystem.Complete(object)"/>
    public static int Complete(object target) => SystemFor(target).Complete(target);

    /// <inheritdoc cref="TweenSystem.IsTweening(object)"/>
    public static bool IsTweening(object target) => SystemFor(target).IsTweening(target);
}
