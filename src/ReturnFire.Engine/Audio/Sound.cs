namespace ReturnFire.Engine.Audio;

/// <summary>
/// A sound as mono samples in −1..1 at a sample rate. Immutable once made: the samples are copied
/// in, so the maker may reuse its buffer.
/// </summary>
public sealed class Sound
{
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;

    private readonly float[] samples;

    /// <exception cref="ArgumentException">A sample rate outside 8,000..192,000 Hz, no samples, or a
    /// sample that is not a finite number.</exception>
    public Sound(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Sound \"{name}\": the sample rate must be {MinSampleRate}..{MaxSampleRate} Hz.");
        if (samples.IsEmpty)
            throw new ArgumentException($"Sound \"{name}\" has no samples.", nameof(samples));
        for (int i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i]))
                throw new ArgumentException($"Sound \"{name}\": sample {i} is {samples[i]}.", nameof(samples));
        }
        Name = name;
        SampleRate = sampleRate;
        this.samples = samples.ToArray();
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    public ReadOnlySpan<float> Samples => samples;

    public int Length => samples.Length;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Duration => (float)samples.Length / SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak => Synth.Peak(samples);

    /// <summary>Root mean square of all samples.</summary>
    public float Rms => Synth.Rms(samples);

    public override string ToString() => Name;
}
