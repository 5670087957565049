using System.Runtime.CompilerServices;

namespace ReturnFire.Engine.Tweening;

/// <summary>
/// A tween of one value from a start to an end. The start is read when the tween starts playing
/// (after its delay) unless a from-value was given; a relative end is measured from that start.
/// </summary>
internal abstract class ValueTween<T, TMath> : TweenInstance
    where T : struct
    where TMath : struct, IValueMath<T>
{
    private T start, end, endArg;
    private bool hasFrom;
    private int cachedPass;
    private T passFrom, passTo;

    internal override bool HasValue => true;

    protected abstract T Get();
    protected abstract void Set(T value);

    internal void BeginValue(TweenSystem owner, float seconds, object? target, in T endValue)
    {
        Begin(owner, seconds, target, Tween.DefaultEase);
        endArg = endValue;
        end = endValue;
        start = default;
        hasFrom = false;
        cachedPass = -1;
    }

    protected override void ReadStart()
    {
        if (!hasFrom)
            start = Get();
        end = relative ? TMath.Add(start, endArg) : endArg;
        if (nearestAngles && !relative)
            start = TMath.NearestAngles(start, end);
        if (speedBased)
            duration = TMath.Distance(start, end) / speed;
        cachedPass = -1;
    }

    /// <summary>The value at mix factor <paramref name="f"/> of pass <paramref name="passIndex"/>; exactly the start at 0 and the end at 1.</summary>
    protected T ValueAt(int passIndex, float f)
    {
        if (loopKind != LoopKind.Incremental)
        {
            if (f == 1f)
                return end;
            if (f == 0f)
                return start;
            return TMath.Mix(start, end, f);
        }
        if (cachedPass != passIndex)
        {
            cachedPass = passIndex;
            passFrom = TMath.Repeat(start, end, passIndex);
            passTo = TMath.Repeat(start, end, passIndex + 1);
        }
        return f == 1f ? passTo : TMath.Mix(passFrom, passTo, f);
    }

    internal override void SetFrom(float value) => FromValue(value);
    internal override void SetFrom(Vec2 value) => FromValue(value);
    internal override void SetFrom(Vec4 value) => FromValue(value);
    internal override void SetFrom(Color value) => FromValue(value);
    internal override void SetFrom(Quat value) => FromValue(value);

    /// <summary>Rotations also take their from-value as Euler angles in degrees.</summary>
    internal override void SetFrom(Vec3 value)
    {
        if (typeof(T) == typeof(Quat))
            FromValue(MathX.Euler(value));
        else
            FromValue(value);
    }

    private void FromValue<TGiven>(TGiven value) where TGiven : struct
    {
        if (typeof(TGiven) != typeof(T))
            throw NoFrom(ValueName(typeof(TGiven)));
        start = Unsafe.As<TGiven, T>(ref value);
        hasFrom = true;
        Set(start);
    }
}

/// <summary>A value of <typeparamref name="TTarget"/> reached through a getter and a setter that take the target,
/// so shortcuts pass <c>static</c> lambdas and allocate nothing.</summary>
internal sealed class TargetTween<TTarget, T, TMath> : ValueTween<T, TMath>
    where TTarget : class
    where T : struct
    where TMath : struct, IValueMath<T>
{
    private TTarget target = null!;
    private Func<TTarget, T> getter = null!;
    private Action<TTarget, T> setter = null!;

    internal void Setup(TTarget owner, Func<TTarget, T> get, Action<TTarget, T> set)
    {
        target = owner;
        getter = get;
        setter = set;
    }

    protected override T Get() => getter(target);
    protected override void Set(T value) => setter(target, value);
    internal override void WriteAt(int passIndex, float t) => setter(target, ValueAt(passIndex, Factor(passIndex, t)));

    protected override void ReleaseValues()
    {
        target = null!;
        getter = null!;
        setter = null!;
    }
}

/// <summary>A plain value reached through a getter and a setter of the caller's own (usually closures).</summary>
internal sealed class DelegateTween<T, TMath> : ValueTween<T, TMath>
    where T : struct
    where TMath : struct, IValueMath<T>
{
    private Func<T> getter = null!;
    private Action<T> setter = null!;

    internal void Setup(Func<T> get, Action<T> set)
    {
        getter = get;
        setter = set;
    }

    protected override T Get() => getter();
    protected override void Set(T value) => setter(value);
    internal override void WriteAt(int passIndex, float t) => setter(ValueAt(passIndex, Factor(passIndex, t)));

    protected override void ReleaseValues()
    {
        getter = null!;
        setter = null!;
    }
}

/// <summary>A delayed call: a pass of the given length that calls its action when it ends.</summary>
internal sealed class CallTween : TweenInstance
{
    private Action action = null!;

    internal void Setup(Action call) => action = call;

    protected override void ReadStart() { }

    internal override void WriteAt(int passIndex, float t)
    {
        if (t >= 1f)
            Invoke(action);
    }

    protected override void ReleaseValues() => action = null!;
}
