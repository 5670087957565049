namespace ReturnFire.Engine.Audio;

/// <summary>The shape of an oscillator's wave.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}

/// <summary>How a pitch or cut-off moves from its start to its end value over a span.</summary>
public enum Sweep
{
    /// <summary>Evenly in hertz.</summary>
    Linear,
    /// <summary>Evenly in octaves: what the ear hears as a steady slide.</summary>
    Exponential,
}

/// <summary>
/// A small synthesis toolkit for making sounds from code at start-up: oscillators with pitch
/// sweeps, noise, envelopes, one-pole filters and mixing, all working in place on spans of mono
/// samples. Writers (<see cref="Oscillator"/>, <see cref="Noise"/>) overwrite; shapers
/// (<see cref="Envelope"/>, the filters, <see cref="Gain"/>) change what is there; <see cref="Mix"/> adds.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>The number of samples in <paramref name="seconds"/> (rounded, never below 1).</summary>
    public static int SampleCount(float seconds, int sampleRate) =>
        Math.Max(1, (int)MathF.Round(MathF.Max(0f, seconds) * sampleRate));

    /// <summary>
    /// A wave whose frequency moves from <paramref name="startHz"/> to <paramref name="endHz"/> over
    /// the span, at peak <paramref name="amplitude"/>. Frequencies below 1 Hz are raised to 1 Hz.
    /// </summary>
    public static void Oscillator(Span<float> dst, int sampleRate, Waveform wave, float startHz, float endHz, float amplitude = 1f, Sweep sweep = Sweep.Exponential)
    {
        float f0 = MathF.Max(1f, startHz), f1 = MathF.Max(1f, endHz);
        double phase = 0.0;
        int n = dst.Length;
        float ratio = f1 / f0;
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? (float)i / (n - 1) : 0f;
            float f = sweep == Sweep.Exponential ? f0 * MathF.Pow(ratio, t) : f0 + (f1 - f0) * t;
            float p = (float)phase;
            float v = wave switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.Tau),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                _ => 2f * p - 1f,
            };
            dst[i] = v * amplitude;
            phase += f / sampleRate;
            if (phase >= 1.0)
                phase -= Math.Floor(phase);
        }
    }

    /// <summary>White noise in ±<paramref name="amplitude"/>; the same seed gives the same noise.</summary>
    public static void Noise(Span<float> dst, uint seed, float amplitude = 1f)
    {
        // Its own tiny generator: sounds are made before play and must not draw on gameplay randomness.
        uint x = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < dst.Length; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            dst[i] = ((x >> 8) * (2f / (1 << 24)) - 1f) * amplitude;
        }
    }

    /// <summary>
    /// Multiplies by an envelope: a linear rise over <paramref name="attack"/> seconds, full level for
    /// <paramref name="hold"/> seconds, then a fall to silence over <paramref name="release"/> seconds
    /// shaped (1 − x)^<paramref name="curve"/> (1 linear, higher falls faster at first); silence after.
    /// </summary>
    public static void Envelope(Span<float> dst, int sampleRate, float attack, float hold, float release, float curve = 2f)
    {
        float a = MathF.Max(0f, attack) * sampleRate;
        float h = MathF.Max(0f, hold) * sampleRate;
        float r = MathF.Max(0f, release) * sampleRate;
        for (int i = 0; i < dst.Length; i++)
        {
            float g;
            if (i < a)
                g = i / a;
            else if (i < a + h)
                g = 1f;
            else if (r > 0f && i < a + h + r)
                g = MathF.Pow(1f - (i - a - h) / r, curve);
            else
                g = 0f;
            dst[i] *= g;
        }
    }

    /// <summary>A one-pole low-pass whose cut-off moves from <paramref name="startHz"/> to <paramref name="endHz"/> over the span.</summary>
    public static void LowPass(Span<float> dst, int sampleRate, float startHz, float endHz, Sweep sweep = Sweep.Exponential)
    {
        float y = 0f;
        int n = dst.Length;
        float f0 = MathF.Max(1f, startHz), f1 = MathF.Max(1f, endHz);
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? (float)i / (n - 1) : 0f;
            float f = sweep == Sweep.Exponential ? f0 * MathF.Pow(f1 / f0, t) : f0 + (f1 - f0) * t;
            float k = 1f - MathF.Exp(-MathF.Tau * f / sampleRate);
            y += k * (dst[i] - y);
            dst[i] = y;
        }
    }

    /// <summary>A one-pole low-pass at a fixed cut-off.</summary>
    public static void LowPass(Span<float> dst, int sampleRate, float cutoffHz) => LowPass(dst, sampleRate, cutoffHz, cutoffHz);

    /// <summary>A one-pole high-pass at a fixed cut-off: takes away the rumble (and any offset) below it.</summary>
    public static void HighPass(Span<float> dst, int sampleRate, float cutoffHz)
    {
        float k = MathF.Exp(-MathF.Tau * MathF.Max(1f, cutoffHz) / sampleRate);
        float prevIn = 0f, y = 0f;
        for (int i = 0; i < dst.Length; i++)
        {
            float x = dst[i];
            y = k * (y + x - prevIn);
            prevIn = x;
            dst[i] = y;
        }
    }

    /// <summary>Adds <paramref name="src"/> times <paramref name="gain"/> into <paramref name="dst"/>
    /// from sample <paramref name="offset"/>; what falls past the end is dropped.</summary>
    public static void Mix(Span<float> dst, ReadOnlySpan<float> src, float gain = 1f, int offset = 0)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if (j < 0)
                continue;
            if (j >= dst.Length)
                break;
            dst[j] += src[i] * gain;
        }
    }

    public static void Gain(Span<float> dst, float gain)
    {
        for (int i = 0; i < dst.Length; i++)
            dst[i] *= gain;
    }

    /// <summary>Scales so that the largest absolute sample is <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalize(Span<float> dst, float peak)
    {
        float p = Peak(dst);
        if (p > 0f)
            Gain(dst, peak / p);
    }

    /// <summary>A gentle saturation (tanh) with <paramref name="drive"/> ≥ 1: louder body, never past ±1.</summary>
    public static void Saturate(Span<float> dst, float drive)
    {
        float d = MathF.Max(1f, drive);
        for (int i = 0; i < dst.Length; i++)
            dst[i] = MathF.Tanh(dst[i] * d);
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float p = 0f;
        for (int i = 0; i < samples.Length; i++)
            p = MathF.Max(p, MathF.Abs(samples[i]));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty)
            return 0f;
        double sum = 0.0;
        for (int i = 0; i < samples.Length; i++)
            sum += samples[i] * (double)samples[i];
        return (float)Math.Sqrt(sum / samples.Length);
    }
}
