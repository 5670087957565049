using System.Collections.ObjectModel;
using System.Runtime.InteropServices;

namespace ReturnFire.Engine;

/// <summary>
/// One key of a <see cref="Curve"/>. Tangents are slopes in value units per unit of time; an
/// infinite tangent (either sign) on either side of a segment turns that segment into a step.
/// </summary>
public struct Keyframe
{
    public float Time, Value, InTangent, OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public override readonly string ToString() => $"({Time}: {Value}, in {InTangent}, out {OutTangent})";
}

/// <summary>What a curve does outside its key range.</summary>
public enum WrapMode
{
    /// <summary>Holds the value of the nearest end key.</summary>
    Clamp,

    /// <summary>Repeats the key range, jumping from the last key's value back to the first's.</summary>
    Loop,

    /// <summary>Plays the key range forwards, then backwards, and so on.</summary>
    PingPong,
}

/// <summary>
/// A keyed animation curve: cubic Hermite segments between keys ordered by time, with a wrap mode
/// on each side of the key range. Key times are distinct; time is in whatever unit the owner uses
/// (seconds for animation, a 0..1 fraction for tween shapes).
/// </summary>
public sealed class Curve
{
    private readonly List<Keyframe> keys;
    private readonly ReadOnlyCollection<Keyframe> readOnlyKeys;

    /// <summary>Makes a curve of the given keys, sorted by time.</summary>
    /// <exception cref="ArgumentException">A key time is not finite, or two keys share a time.</exception>
    public Curve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = new List<Keyframe>(keys.Length);
        readOnlyKeys = this.keys.AsReadOnly();
        for (int i = 0; i < keys.Length; i++)
        {
            if (AddKey(keys[i]) < 0)
                throw new ArgumentException($"Two keys share the time {keys[i].Time}.", nameof(keys));
        }
    }

    /// <summary>The keys in ascending time. The list is live: it reflects later edits.</summary>
    public IReadOnlyList<Keyframe> Keys => readOnlyKeys;

    /// <summary>Used before the first key's time. Defaults to <see cref="WrapMode.Clamp"/>.</summary>
    public WrapMode PreWrap { get; set; }

    /// <summary>Used after the last key's time. Defaults to <see cref="WrapMode.Clamp"/>.</summary>
    public WrapMode PostWrap { get; set; }

    /// <summary>Time from the first key to the last; 0 with fewer than two keys.</summary>
    public float Duration => keys.Count < 2 ? 0f : keys[^1].Time - keys[0].Time;

    /// <summary>A straight line through (t0, v0) and (t1, v1); equal times give one key holding v1.</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1)
            return new Curve(new Keyframe(t0, v1));
        float slope = (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1) with flat ends; equal times give one key holding v1.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1)
            return new Curve(new Keyframe(t0, v1));
        return new Curve(new Keyframe(t0, v0), new Keyframe(t1, v1));
    }

    /// <summary>Holds v from t0 to t1 (and, clamped, everywhere else).</summary>
    public static Curve Constant(float t0, float t1, float v)
    {
        if (t0 == t1)
            return new Curve(new Keyframe(t0, v));
        return new Curve(new Keyframe(t0, v), new Keyframe(t1, v));
    }

    /// <summary>Inserts a key in time order.</summary>
    /// <returns>The key's index, or −1 (and no change) when a key already sits at that time.</returns>
    /// <exception cref="ArgumentException">The key's time is not finite.</exception>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time))
            throw new ArgumentException($"A key time must be finite, not {key.Time}.", nameof(key));
        int index = UpperBound(key.Time);
        if (index > 0 && keys[index - 1].Time == key.Time)
            return -1;
        keys.Insert(index, key);
        return index;
    }

    /// <summary>Replaces the key at <paramref name="index"/> with <paramref name="key"/>, keeping time order.</summary>
    /// <returns>The key's new index, or −1 (and no change) when another key already sits at the new time.</returns>
    /// <exception cref="ArgumentOutOfRangeException">No key at <paramref name="index"/>.</exception>
    /// <exception cref="ArgumentException">The key's time is not finite.</exception>
    public int MoveKey(int index, Keyframe key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, keys.Count);
        if (!float.IsFinite(key.Time))
            throw new ArgumentException($"A key time must be finite, not {key.Time}.", nameof(key));
        Keyframe old = keys[index];
        keys.RemoveAt(index);
        int result = AddKey(key);
        if (result < 0)
            keys.Insert(index, old);
        return result;
    }

    /// <exception cref="ArgumentOutOfRangeException">No key at <paramref name="index"/>.</exception>
    public void RemoveKey(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, keys.Count);
        keys.RemoveAt(index);
    }

    /// <summary>
    /// The curve's value at <paramref name="time"/>. An empty curve gives 0 and a single key gives
    /// its value at every time. Inside the key range each key's own value is exact; outside it the
    /// side's wrap mode applies. A NaN time gives NaN, and so does an infinite time under
    /// <see cref="WrapMode.Loop"/> or <see cref="WrapMode.PingPong"/>, which has no phase.
    /// </summary>
    public float Evaluate(float time)
    {
        ReadOnlySpan<Keyframe> k = CollectionsMarshal.AsSpan(keys);
        if (k.Length == 0)
            return 0f;
        if (k.Length == 1)
            return k[0].Value;

        float start = k[0].Time, end = k[^1].Time;
        if (time < start)
        {
            if (PreWrap == WrapMode.Clamp)
                return k[0].Value;
            time = Wrap(time, start, end, PreWrap);
        }
        else if (time > end)
        {
            if (PostWrap == WrapMode.Clamp)
                return k[^1].Value;
            time = Wrap(time, start, end, PostWrap);
        }

        if (time >= end)
            return k[^1].Value;
        int i = SegmentAt(k, time);
        return Hermite(k[i], k[i + 1], time);
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;
        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = 3f * s2 - 2f * s3;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * (a.OutTangent * dt) + h01 * b.Value + h11 * (b.InTangent * dt);
    }

    /// <summary>Maps a time outside [start, end] into it. Done in double so a long-running loop keeps its phase.</summary>
    private static float Wrap(float time, float start, float end, WrapMode mode)
    {
        double length = (double)end - start;
        double x = (double)time - start;
        double phase;
        if (mode == WrapMode.PingPong)
        {
            double period = 2.0 * length;
            double p = x - Math.Floor(x / period) * period;
            phase = length - Math.Abs(p - length);
        }
        else
        {
            phase = x - Math.Floor(x / length) * length;
        }
        phase = Math.Clamp(phase, 0.0, length);
        return (float)(start + phase);
    }

    /// <summary>Index of the segment holding <paramref name="time"/>, for start ≤ time &lt; end.</summary>
    private static int SegmentAt(ReadOnlySpan<Keyframe> k, float time)
    {
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }
        return lo;
    }

    /// <summary>First index whose key time is greater than <paramref name="time"/>.</summary>
    private int UpperBound(float time)
    {
        int lo = 0, hi = keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }
}
