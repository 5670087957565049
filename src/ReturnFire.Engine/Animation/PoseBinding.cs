using System.Collections.Concurrent;
using System.Reflection;

namespace ReturnFire.Engine.Animation;

/// <summary>
/// The objects that a set of clips animates under one animated object, with their values at bind time
/// (what a property not keyed by a playing clip returns to), and a mixer that blends weighted clip
/// samples into them. One per animator or clip player; rebuilt when it binds.
/// </summary>
internal sealed class PoseBinding
{
    private const int PositionMask = 0b111;
    private const int RotationMask = 0b111_000;
    private const int ScaleMask = 0b111_000_000;
    private const int ActiveMask = 1 << (int)ClipProperty.Active;

    private readonly List<Slot> slots = new();
    private readonly Dictionary<Transform, int> slotOf = new();
    private readonly Transform root;
    private Accumulator[] acc = Array.Empty<Accumulator>();

    public PoseBinding(Transform root) => this.root = root;

    public int SlotCount => slots.Count;

    /// <summary>Binds a clip: its channels to slots (new objects are added) and its events to the components
    /// of the root's object. Paths that find no object are added to <paramref name="missing"/>.</summary>
    public ClipBinding Bind(AnimationClip clip, List<string>? missing)
    {
        var layout = clip.Layout;
        var channelSlots = new int[layout.Paths.Length];
        for (int c = 0; c < layout.Paths.Length; c++)
        {
            var target = Resolve(root, layout.Paths[c]);
            if (target is null)
            {
                channelSlots[c] = -1;
                missing?.Add($"clip '{clip.Name}' finds no object at '{layout.Paths[c]}' under '{root.Name}'");
                continue;
            }
            if (!slotOf.TryGetValue(target, out int slot))
            {
                slot = slots.Count;
                slots.Add(new Slot(target));
                slotOf.Add(target, slot);
            }
            slots[slot].WriteMask |= layout.Masks[c];
            channelSlots[c] = slot;
        }
        if (acc.Length < slots.Count)
            acc = new Accumulator[slots.Count];
        return new ClipBinding(clip, layout, channelSlots, new EventReceivers(clip, root.GameObject));
    }

    /// <summary>Finds the target of a clip path: a path from the root with '/', or, for a single name
    /// that is not a direct child, the first descendant of that name. Empty is the root itself.</summary>
    internal static Transform? Resolve(Transform root, string path)
    {
        if (path.Length == 0)
            return root;
        var found = root.Find(path);
        if (found is null && !path.Contains('/'))
            found = root.FindDeep(path);
        return found;
    }

    /// <summary>Puts every bound object back to its values at bind time.</summary>
    public void RestoreDefaults()
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.Transform.IsDestroyed)
                continue;
            if ((s.WriteMask & (PositionMask | RotationMask)) != 0)
                s.Transform.SetLocalPositionAndRotation(s.DefaultPosition, s.DefaultRotation);
            if ((s.WriteMask & ScaleMask) != 0)
                s.Transform.LocalScale = s.DefaultScale;
            if ((s.WriteMask & ActiveMask) != 0)
                s.Transform.GameObject.SetActive(s.DefaultActive);
        }
    }

    /// <summary>Keeps the pose written last, to fade out of when a cross-fade is cut short.</summary>
    public void Freeze()
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            s.FrozenPosition = s.LastPosition;
            s.FrozenRotation = s.LastRotation;
            s.FrozenScale = s.LastScale;
            s.FrozenActive = s.LastActive;
        }
    }

    /// <summary>Adds the pose kept by <see cref="Freeze"/> with a weight.</summary>
    public void AddFrozen(float weight)
    {
        if (weight <= 0f)
            return;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            Accumulate(ref acc[i], s, s.FrozenPosition, s.FrozenRotation, s.FrozenScale, s.FrozenActive, weight);
        }
    }

    public void BeginMix()
    {
        Array.Clear(acc, 0, slots.Count);
    }

    /// <summary>Adds one clip sampled at <paramref name="time"/> seconds (within 0..length) with a weight.</summary>
    public void Add(ClipBinding binding, float time, float weight)
    {
        if (weight <= 0f)
            return;
        var layout = binding.Layout;
        var curves = layout.Curves;
        var channelSlots = binding.ChannelSlots;
        for (int c = 0; c < channelSlots.Length; c++)
        {
            int slotIndex = channelSlots[c];
            if (slotIndex < 0)
                continue;
            var s = slots[slotIndex];
            int mask = layout.Masks[c];
            int k = c * ClipLayout.PropertyCount;
            ref var a = ref acc[slotIndex];

            var position = s.DefaultPosition;
            if ((mask & PositionMask) != 0)
            {
                if (curves[k] is { } px) position.X = px.Evaluate(time);
                if (curves[k + 1] is { } py) position.Y = py.Evaluate(time);
                if (curves[k + 2] is { } pz) position.Z = pz.Evaluate(time);
            }
            var rotation = s.DefaultRotation;
            if ((mask & RotationMask) != 0)
            {
                var euler = s.DefaultEuler;
                if (curves[k + 3] is { } rx) euler.X = rx.Evaluate(time);
                if (curves[k + 4] is { } ry) euler.Y = ry.Evaluate(time);
                if (curves[k + 5] is { } rz) euler.Z = rz.Evaluate(time);
                rotation = MathX.Euler(euler);
            }
            var scale = s.DefaultScale;
            if ((mask & ScaleMask) != 0)
            {
                if (curves[k + 6] is { } sx) scale.X = sx.Evaluate(time);
                if (curves[k + 7] is { } sy) scale.Y = sy.Evaluate(time);
                if (curves[k + 8] is { } sz) scale.Z = sz.Evaluate(time);
            }
            bool active = s.DefaultActive;
            if ((mask & ActiveMask) != 0 && curves[k + 9] is { } act)
                active = act.Evaluate(time) >= 0.5f;

            Accumulate(ref a, s, position, rotation, scale, active, weight);
        }
    }

    private static void Accumulate(ref Accumulator a, Slot s, Vec3 position, Quat rotation, Vec3 scale, bool active, float weight)
    {
        // Blend rotations on the default's side of the sphere so opposite signs do not cancel.
        if (Quat.Dot(rotation, s.DefaultRotation) < 0f)
            rotation = Quat.Negate(rotation);
        a.Position += position * weight;
        a.Rotation += new Vec4(rotation.X, rotation.Y, rotation.Z, rotation.W) * weight;
        a.Scale += scale * weight;
        if (active)
            a.Active += weight;
        a.Weight += weight;
    }

    /// <summary>
    /// Writes the mix. With <paramref name="fillWithDefaults"/> the weight missing to 1 on each object
    /// goes to its bind-time values (an animator's states always weigh 1 together); without it, each
    /// object takes the normalised mix of what touched it and objects nothing touched are left alone.
    /// </summary>
    public void ApplyMix(bool fillWithDefaults)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            ref var a = ref acc[i];
            if (fillWithDefaults)
            {
                float rest = 1f - a.Weight;
                if (rest > 1e-6f)
                    Accumulate(ref a, s, s.DefaultPosition, s.DefaultRotation, s.DefaultScale, s.DefaultActive, rest);
            }
            if (a.Weight <= 0f)
                continue;
            var t = s.Transform;
            if (t.IsDestroyed)
                continue;
            float inv = 1f / a.Weight;
            int mask = s.WriteMask;
            s.LastPosition = a.Position * inv;
            s.LastRotation = ToQuat(a.Rotation);
            s.LastScale = a.Scale * inv;
            s.LastActive = a.Active * inv >= 0.5f;
            bool writePosition = (mask & PositionMask) != 0;
            bool writeRotation = (mask & RotationMask) != 0;
            if (writePosition && writeRotation)
                t.SetLocalPositionAndRotation(s.LastPosition, s.LastRotation);
            else if (writePosition)
                t.LocalPosition = s.LastPosition;
            else if (writeRotation)
                t.LocalRotation = s.LastRotation;
            if ((mask & ScaleMask) != 0)
                t.LocalScale = s.LastScale;
            if ((mask & ActiveMask) != 0)
                t.GameObject.SetActive(s.LastActive);
        }
    }

    private static Quat ToQuat(Vec4 v)
    {
        float length = v.Length();
        return length > 1e-12f ? new Quat(v.X / length, v.Y / length, v.Z / length, v.W / length) : Quat.Identity;
    }

    private sealed class Slot
    {
        public readonly Transform Transform;
        public readonly Vec3 DefaultPosition;
        public readonly Quat DefaultRotation;
        public readonly Vec3 DefaultEuler;
        public readonly Vec3 DefaultScale;
        public readonly bool DefaultActive;
        public int WriteMask;
        public Vec3 LastPosition, FrozenPosition;
        public Quat LastRotation, FrozenRotation;
        public Vec3 LastScale, FrozenScale;
        public bool LastActive, FrozenActive;

        public Slot(Transform t)
        {
            Transform = t;
            DefaultPosition = LastPosition = FrozenPosition = t.LocalPosition;
            DefaultRotation = LastRotation = FrozenRotation = t.LocalRotation;
            DefaultEuler = MathX.ToEuler(t.LocalRotation);
            DefaultScale = LastScale = FrozenScale = t.LocalScale;
            DefaultActive = LastActive = FrozenActive = t.GameObject.ActiveSelf;
        }
    }

    private struct Accumulator
    {
        public Vec3 Position;
        public Vec4 Rotation;
        public Vec3 Scale;
        public float Active;
        public float Weight;
    }
}

/// <summary>One clip bound under one animated object: where each channel writes, who hears each event.</summary>
internal sealed class ClipBinding
{
    public readonly AnimationClip Clip;
    public readonly ClipLayout Layout;
    public readonly int[] ChannelSlots;
    public readonly EventReceivers Receivers;
    public readonly int Version;

    public ClipBinding(AnimationClip clip, ClipLayout layout, int[] channelSlots, EventReceivers receivers)
    {
        Clip = clip;
        Layout = layout;
        ChannelSlots = channelSlots;
        Receivers = receivers;
        Version = clip.Version;
    }

    /// <summary>False once the clip was edited after this binding was made.</summary>
    public bool IsCurrent => Version == Clip.Version;
}

/// <summary>
/// The methods that a clip's events call on the components of one object, found by name and held as
/// delegates, so firing an event costs a delegate call. They are looked up again only when the object's
/// components have changed (added or removed), and an event that finds no receiver is reported once.
/// </summary>
internal sealed class EventReceivers
{
    private static readonly ConcurrentDictionary<(Type, string, EventArgument), MethodInfo?> methodCache = new();

    private readonly AnimationClip clip;
    private readonly GameObject owner;
    /// <summary>Per event of the clip, the receivers in component order.</summary>
    private Target[][] targets = Array.Empty<Target[]>();
    private bool[] reported = Array.Empty<bool>();
    private int componentCount = -1;

    // Several hosts may run on different threads; each thread resolves with a list of its own.
    [ThreadStatic]
    private static List<(Component Component, MethodInfo Method)>? scratch;

    /// <summary>Resolves at once: the binding is made with the object's components in place, so the
    /// first event of a new character (a shot in the middle of a fight) finds its delegates ready.</summary>
    public EventReceivers(AnimationClip clip, GameObject owner)
    {
        this.clip = clip;
        this.owner = owner;
        Resolve();
    }

    private void Resolve()
    {
        var events = clip.Events;
        componentCount = owner.ComponentCount;
        if (events.Count == 0)
            return;
        if (targets.Length != events.Count)
            targets = new Target[events.Count][];
        if (reported.Length != events.Count)
            reported = new bool[events.Count];
        var found = scratch ??= new List<(Component, MethodInfo)>(8);
        for (int e = 0; e < events.Count; e++)
        {
            found.Clear();
            var ev = events[e];
            for (int c = 0; c < owner.ComponentCount; c++)
            {
                var component = owner.GetComponentAt(c);
                var method = FindMethod(component.GetType(), ev.FunctionName, ev.Argument);
                if (method is not null)
                    found.Add((component, method));
            }
            // A component added since (a pool's marker, say) seldom receives events: the old
            // delegates stay when the receivers are the same, so looking again allocates nothing.
            if (SameTargets(targets[e], found))
                continue;
            var list = found.Count == 0 ? Array.Empty<Target>() : new Target[found.Count];
            for (int i = 0; i < list.Length; i++)
                list[i] = new Target(found[i].Component, found[i].Method, MakeDelegate(found[i].Method, found[i].Component));
            targets[e] = list;
        }
        found.Clear();
    }

    private static bool SameTargets(Target[]? old, List<(Component Component, MethodInfo Method)> found)
    {
        if (old is null || old.Length != found.Count)
            return false;
        for (int i = 0; i < old.Length; i++)
        {
            if (!ReferenceEquals(old[i].Component, found[i].Component) || !ReferenceEquals(old[i].Method, found[i].Method))
                return false;
        }
        return true;
    }

    /// <summary>Looks the receivers up again if the object's components changed since.</summary>
    public void Refresh()
    {
        if (componentCount != owner.ComponentCount)
            Resolve();
    }

    /// <summary>Calls the receivers of event <paramref name="index"/>. A receiver's exception is reported
    /// to the host (and rethrown under the throwing policy).</summary>
    public void Fire(int index, in AnimationEvent e, EngineHost host)
    {
        if (componentCount != owner.ComponentCount)
            Resolve();
        var list = targets[index];
        if (list.Length == 0 && !reported[index])
        {
            reported[index] = true;
            host.LogLine($"Animation on '{owner.Name}': event '{e.FunctionName}' of clip '{clip.Name}' finds no receiver.");
        }
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (t.Component.IsDestroyed)
                continue;
            try
            {
                switch (t.Call)
                {
                    case Action<float> f: f(e.FloatValue); break;
                    case Action<int> n: n(e.IntValue); break;
                    case Action<string> s: s(e.StringValue ?? ""); break;
                    case Action a: a(); break;
                }
            }
            catch (Exception ex)
            {
                host.ReportException(ex, t.Component);
            }
        }
    }

    /// <summary>A method of that name taking the event's argument, or else taking nothing.</summary>
    private static MethodInfo? FindMethod(Type type, string name, EventArgument argument) =>
        methodCache.GetOrAdd((type, name, argument), static key =>
        {
            var (type, name, argument) = key;
            var parameter = argument switch
            {
                EventArgument.Float => typeof(float),
                EventArgument.Int => typeof(int),
                EventArgument.String => typeof(string),
                _ => null,
            };
            if (parameter is not null && Lookup(type, name, parameter) is { } typed)
                return typed;
            return Lookup(type, name, null);
        });

    private static MethodInfo? Lookup(Type type, string name, Type? parameter)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition)
                    continue;
                var ps = m.GetParameters();
                if (parameter is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == parameter)
                    return m;
            }
        }
        return null;
    }

    private static Delegate MakeDelegate(MethodInfo method, object target)
    {
        var ps = method.GetParameters();
        if (ps.Length == 0)
            return method.CreateDelegate<Action>(target);
        var p = ps[0].ParameterType;
        if (p == typeof(float))
            return method.CreateDelegate<Action<float>>(target);
        if (p == typeof(int))
            return method.CreateDelegate<Action<int>>(target);
        return method.CreateDelegate<Action<string>>(target);
    }

    private readonly struct Target
    {
        public readonly Component Component;
        public readonly MethodInfo Method;
        public readonly Delegate Call;

        public Target(Component component, MethodInfo method, Delegate call)
        {
            Component = component;
            Method = method;
            Call = call;
        }
    }
}
