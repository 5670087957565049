namespace ReturnFire.Engine.Cameras;

/// <summary>What one shake looks like. Times are seconds; the shake's size is the source's velocity.</summary>
public sealed class CameraImpulseDefinition
{
    /// <summary>Channels (bits) this shake is heard on; listeners pick channels by mask.</summary>
    public int channel = 1;

    public float amplitudeGain = 1f;

    /// <summary>Swings per second.</summary>
    public float frequency = 14f;

    /// <summary>Rise to full strength, hold, then fade to nothing.</summary>
    public float attackTime = 0.02f;
    public float sustainTime = 0.08f;
    public float decayTime = 0.45f;

    /// <summary>Listeners this far away (world units) or farther feel nothing; nearer ones feel it linearly more.</summary>
    public float dissipationDistance = 60f;

    /// <summary>Degrees the camera turns per world unit of shake, so a shake also rocks the view.</summary>
    public float rotationGain = 4f;

    public bool ignoreTimeScale;

    public float TotalTime => MathF.Max(0f, attackTime) + MathF.Max(0f, sustainTime) + MathF.Max(0f, decayTime);

    /// <summary>Strength 0..1 at <paramref name="t"/> seconds after the start.</summary>
    public float Envelope(float t)
    {
        if (t < 0f)
            return 0f;
        float a = MathF.Max(0f, attackTime), s = MathF.Max(0f, sustainTime), d = MathF.Max(0f, decayTime);
        if (t < a)
            return t / a;
        t -= a;
        if (t <= s)
            return 1f;
        t -= s;
        if (t >= d)
            return 0f;
        float f = 1f - t / d;
        return f * f * (3f - 2f * f);
    }
}

/// <summary>Sends camera shakes to every listening virtual camera near enough (explosions, heavy hits).</summary>
public sealed class CameraImpulseSource : Behaviour
{
    public CameraImpulseDefinition definition = new();

    /// <summary>Direction and size (world units) of the default shake.</summary>
    public Vec3 defaultVelocity = new(0f, -0.25f, 0f);

    /// <summary>A shake of the default velocity from this object's position.</summary>
    public void GenerateImpulse() => GenerateImpulseAt(Transform.Position, defaultVelocity);

    /// <summary>A shake of the default velocity times <paramref name="force"/>.</summary>
    public void GenerateImpulse(float force) => GenerateImpulseAt(Transform.Position, defaultVelocity * force);

    public void GenerateImpulse(Vec3 velocity) => GenerateImpulseAt(Transform.Position, velocity);

    public void GenerateImpulseAt(Vec3 position, Vec3 velocity) =>
        Host.GetSystem<CameraSystem>().AddImpulse(definition, position, velocity);
}

/// <summary>Put on a virtual camera's object: its state feels the shakes of the channels in <see cref="channelMask"/>.</summary>
public sealed class CameraImpulseListener : Behaviour
{
    public int channelMask = -1;

    public float gain = 1f;
}
