using ReturnFire.Engine.Audio;

namespace ReturnFire.Engine.Haptics;

/// <summary>
/// Haptics for a machine without a vibration motor: each impulse plays as a short low thump through
/// the audio system's effects (light softest, heavy strongest, success a double pulse).
/// </summary>
public sealed class AudioHapticsOutput : IHapticsOutput
{
    /// <summary>Peak level of each impulse's thump, 0..1.</summary>
    public static float Strength(HapticImpulse impulse) => impulse switch
    {
        HapticImpulse.Light => 0.3f,
        HapticImpulse.Medium => 0.55f,
        HapticImpulse.Heavy => 0.9f,
        _ => 0.6f,
    };

    private const float ThumpSeconds = 0.11f;
    private const float SuccessGapSeconds = 0.14f;
    private const float ThumpStartHz = 90f;
    private const float ThumpEndHz = 42f;
    private const float ClickSeconds = 0.006f;

    private readonly AudioSystem audio;
    private readonly AudioClip[] clips = new AudioClip[4];

    public AudioHapticsOutput(AudioSystem audio, int sampleRate = Synth.DefaultSampleRate)
    {
        this.audio = audio ?? throw new ArgumentNullException(nameof(audio));
        for (int i = 0; i < clips.Length; i++)
            clips[i] = audio.Load(Thump((HapticImpulse)i, sampleRate));
    }

    public void Play(HapticImpulse impulse)
    {
        int i = (int)impulse;
        if ((uint)i < (uint)clips.Length)
            audio.Play(clips[i]);
    }

    /// <summary>The thump an impulse plays: a falling low sine with its octave and a soft click on
    /// top, peaking at <see cref="Strength"/>; success plays it twice.</summary>
    public static Sound Thump(HapticImpulse impulse, int sampleRate = Synth.DefaultSampleRate)
    {
        bool twice = impulse == HapticImpulse.Success;
        int one = Synth.SampleCount(ThumpSeconds, sampleRate);
        int gap = Synth.SampleCount(SuccessGapSeconds, sampleRate);
        var pulse = new float[one];
        var layer = new float[one];
        Synth.Oscillator(pulse, sampleRate, Waveform.Sine, ThumpStartHz, ThumpEndHz, 1f);
        // Small speakers hardly move below 100 Hz: an octave above and a soft click let the thump be heard there too.
        Synth.Oscillator(layer, sampleRate, Waveform.Sine, ThumpStartHz * 2f, ThumpEndHz * 2f, 0.35f);
        Synth.Mix(pulse, layer);
        Synth.Envelope(pulse, sampleRate, 0.004f, 0.02f, ThumpSeconds - 0.024f, 2.5f);
        Array.Clear(layer);
        Synth.Noise(layer.AsSpan(0, Synth.SampleCount(ClickSeconds, sampleRate)), 0x7407u, 0.15f);
        Synth.LowPass(layer, sampleRate, 1500f);
        Synth.Mix(pulse, layer);
        Synth.Normalize(pulse, Strength(impulse));
        var samples = new float[twice ? gap + one : one];
        Synth.Mix(samples, pulse);
        if (twice)
            Synth.Mix(samples, pulse, 1f, gap);
        return new Sound($"haptic {impulse}", samples, sampleRate);
    }
}
