/*
 * Checks the sound-building functions by measuring the sample buffers they fill. Frequency is read
 * from zero crossings and strength from peak or RMS, with margins where the result is not exact.
 * The functions work in place on the caller's buffer, so a test that needs the input again clones
 * it first.
 */
using ReturnFire.Engine.Audio;

namespace ReturnFire.Engine.Tests.Audio;

public class SynthTests
{
    private const int Rate = 8000;

    /// <summary>Zero crossings going up: one per period of a clean wave.</summary>
    private static int RisingCrossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
        {
            // Requiring a value below zero first means a sample exactly on zero counts once, and a
            // wave that starts at zero doesn't count its start.
            if (s[i - 1] < 0f && s[i] >= 0f)
                n++;
        }
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    public void Oscillators_run_at_their_frequency_and_amplitude(Waveform wave)
    {
        var s = new float[Rate];
        Synth.Oscillator(s, Rate, wave, 100f, 100f, 0.5f);
        // One second at 100 Hz holds 100 periods, but the buffer's ends can gain or lose a
        // crossing.
        Assert.InRange(RisingCrossings(s), 99, 101);
        Assert.InRange(Synth.Peak(s), 0.49f, 0.5f);
    }

    [Fact]
    public void An_exponential_sweep_spends_equal_time_per_octave()
    {
        var s = new float[Rate];
        Synth.Oscillator(s, Rate, Waveform.Sine, 100f, 400f);
        // 100→200 Hz in the first half (100/ln 4 ≈ 72 periods), 200→400 Hz in the second (≈ 144);
        // a linear sweep would give about 88 and 163.
        int first = RisingCrossings(s.AsSpan(0, Rate / 2));
        int second = RisingCrossings(s.AsSpan(Rate / 2));
        Assert.InRange(first, 70, 75);
        Assert.InRange(second, 141, 147);
    }

    [Fact]
    public void The_envelope_rises_holds_falls_and_ends_silent()
    {
        var s = new float[Rate];
        Array.Fill(s, 1f);
        // The attack ends at 0.1 s, the hold at 0.3 s and the release at 0.5 s. With curve 1 both
        // slopes are straight, so 0.05 s and 0.4 s, the middles of the slopes, both give 0.5.
        Synth.Envelope(s, Rate, attack: 0.1f, hold: 0.2f, release: 0.2f, curve: 1f);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0.5f, s[Rate / 20], 3);
        Assert.Equal(1f, s[Rate / 5]);
        Assert.Equal(0.5f, s[Rate * 4 / 10], 3);
        Assert.Equal(0f, s[Rate * 6 / 10]);
    }

    [Fact]
    public void Filters_keep_their_band_and_cut_the_other()
    {
        // The 8000 Hz used elsewhere can't carry a 5000 Hz tone, as a rate only holds frequencies
        // up to half of itself.
        const int rate = Synth.DefaultSampleRate;
        var low = new float[rate];
        var high = new float[rate];
        Synth.Oscillator(low, rate, Waveform.Sine, 50f, 50f);
        Synth.Oscillator(high, rate, Waveform.Sine, 5000f, 5000f);
        float lowRms = Synth.Rms(low), highRms = Synth.Rms(high);

        var a = (float[])low.Clone();
        var b = (float[])high.Clone();
        Synth.LowPass(a, rate, 300f);
        Synth.LowPass(b, rate, 300f);
        Assert.True(Synth.Rms(a) > 0.9f * lowRms);
        Assert.True(Synth.Rms(b) < 0.2f * highRms);

        // Fresh copies, because the low pass has already changed the first ones.
        a = (float[])low.Clone();
        b = (float[])high.Clone();
        Synth.HighPass(a, rate, 500f);
        Synth.HighPass(b, rate, 500f);
        Assert.True(Synth.Rms(a) < 0.15f * lowRms);
        Assert.True(Synth.Rms(b) > 0.9f * highRms);
    }

    [Fact]
    public void Noise_repeats_by_seed_and_mixing_adds_at_an_offset_within_the_buffer()
    {
        var n1 = new float[256];
        var n2 = new float[256];
        var n3 = new float[256];
        Synth.Noise(n1, 7);
        Synth.Noise(n2, 7);
        Synth.Noise(n3, 8);
        Assert.Equal(n1, n2);
        // A different seed must give different noise, or the equality above would prove nothing.
        Assert.NotEqual(n1, n3);
        Assert.InRange(Synth.Peak(n1), 0.5f, 1f);

        var dst = new float[4];
        // Three samples at offset 2 don't fit in four: the first two land at half gain and the
        // third is dropped without an error.
        Synth.Mix(dst, new[] { 1f, 1f, 1f }, 0.5f, offset: 2);
        Assert.Equal(new[] { 0f, 0f, 0.5f, 0.5f }, dst);
        // The peak of 0.5 is scaled up to 0.8.
        Synth.Normalize(dst, 0.8f);
        Assert.Equal(0.8f, dst[3]);
        // As plain gain, a drive of 10 would take 0.8 to 8; saturation has to keep it under 1.
        Synth.Saturate(dst, 10f);
        Assert.True(dst[3] < 1f);
    }
}
