namespace ReturnFire.Engine.Haptics;

/// <summary>The four impulses a phone's vibration motor offers.</summary>
public enum HapticImpulse
{
    Light,
    Medium,
    Heavy,
    Success,
}

/// <summary>
/// The device's haptics. Every impulse asked for while haptics are on is counted and handed to
/// <see cref="Output"/> (on the desktop, a low thump through the audio system); with haptics off
/// nothing is counted or played.
/// </summary>
public sealed class HapticsSystem : EngineSystem
{
    /// <summary>The player's setting: false plays and counts nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Impulses played since the host started.</summary>
    public int ImpulseCount { get; private set; }

    /// <summary>Where impulses go; none plays them nowhere but still counts them.</summary>
    public IHapticsOutput? Output { get; set; }

    public void Play(HapticImpulse impulse)
    {
        if (!Enabled)
            return;
        ImpulseCount++;
        Output?.Play(impulse);
    }
}

/// <summary>What turns an impulse into something felt or heard.</summary>
public interface IHapticsOutput
{
    void Play(HapticImpulse impulse);
}
