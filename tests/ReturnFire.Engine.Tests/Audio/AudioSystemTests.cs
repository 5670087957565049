/*
 * Checks the audio system through what a device receives, and the haptics output that turns
 * impulses into short sounds. Most tests load constant-level sounds into a host whose device is a
 * recording, run frames, render the recording to samples and compare the level at chosen times.
 * Since levels add up and volumes multiply, each expected number can be worked out by hand. A play
 * or volume change takes effect at the host's current time, so the order of Run and Play calls is
 * the timeline.
 */
using ReturnFire.Engine.Audio;
using ReturnFire.Engine.Haptics;

namespace ReturnFire.Engine.Tests.Audio;

public class AudioSystemTests
{
    /// <summary>
    /// The lowest rate a Sound accepts (7999 is refused below), which keeps renders small.
    /// </summary>
    private const int Rate = 8000;
    /// <summary>
    /// At 0.02 s a frame, the run times used here are whole numbers of frames, so plays start
    /// exactly when the tests expect.
    /// </summary>
    private const float Frame = 1f / 50f;

    /// <summary>A host whose audio goes to a recording; sounds are flat levels, so a render shows volumes plainly.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly RecordingAudioDevice Sink = new();
        public readonly AudioSystem Audio;

        /// <summary>
        /// The recording is connected before a test loads or plays anything, so it misses nothing.
        /// </summary>
        public Rig()
        {
            Audio = Host.GetSystem<AudioSystem>();
            Audio.Device = Sink;
        }

        /// <summary>
        /// Every sample has the same level, so a reading doesn't depend on where in the sound it is
        /// taken.
        /// </summary>
        public static Sound Flat(string name, float level, float seconds)
        {
            var s = new float[Synth.SampleCount(seconds, Rate)];
            Array.Fill(s, level);
            return new Sound(name, s, Rate);
        }

        /// <summary>
        /// Rounding matters: a quotient such as 0.3 / 0.02 can come out just under 15, and
        /// truncating would lose a frame.
        /// </summary>
        public void Run(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Frame), Frame);

        /// <summary>The rendered level at <paramref name="t"/> seconds.</summary>
        public static float At(float[] render, double t) => render[(int)(t * Rate)];

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_render_places_each_play_at_its_time_volume_and_length()
    {
        using var r = new Rig();
        var clip = r.Audio.Load(Rig.Flat("flat", 0.5f, 0.2f));
        // The first play runs from 0.1 to 0.3 s at 0.5 × 0.5 = 0.25, the second from 0.3 to 0.4 s
        // at 0.5. The readings fall before, inside and after these spans.
        r.Run(0.1f);
        r.Audio.Play(clip, volume: 0.5f);
        r.Run(0.2f);
        r.Audio.Play(clip, volume: 1f, pitch: 2f);
        r.Run(0.3f);

        var heard = r.Sink.Render(Rate);
        Assert.Equal(0f, Rig.At(heard, 0.05), 4);
        Assert.Equal(0.25f, Rig.At(heard, 0.15), 4);
        Assert.Equal(0.25f, Rig.At(heard, 0.28), 4);
        // Pitch 2 plays the 0.2 s sound in 0.1 s.
        Assert.Equal(0.5f, Rig.At(heard, 0.35), 4);
        Assert.Equal(0f, Rig.At(heard, 0.45), 4);
        Assert.Equal(2, r.Sink.Count(clip.Sound));
    }

    [Fact]
    public void Volumes_multiply_and_apply_at_once_to_what_plays()
    {
        using var r = new Rig();
        // Two seconds long, so that the effect lasts through all four steps; the 0.3 s music gets
        // there by looping.
        var effect = r.Audio.Load(Rig.Flat("effect", 0.5f, 2f));
        var music = r.Audio.Load(Rig.Flat("music", 0.25f, 0.3f));
        r.Audio.PlayMusic(music);
        r.Audio.Play(effect);
        r.Run(0.5f);
        r.Audio.MasterVolume = 0.5f;
        r.Run(0.5f);
        r.Audio.EffectsVolume = 0f;
        r.Run(0.5f);
        r.Audio.MusicVolume = 0f;
        r.Run(0.5f);

        var heard = r.Sink.Render(Rate);
        // First 0.5 + 0.25 = 0.75, then half of that with the master at 0.5. With effects at 0
        // only the music's 0.25 × 0.5 = 0.125 is left, and in the end nothing.
        Assert.Equal(0.75f, Rig.At(heard, 0.4), 4);
        Assert.Equal(0.375f, Rig.At(heard, 0.9), 4);
        Assert.Equal(0.125f, Rig.At(heard, 1.4), 4);
        Assert.Equal(0f, Rig.At(heard, 1.9), 4);
        Assert.Equal(0f, r.Sink.MusicVolume);
    }

    [Fact]
    public void The_music_loops_without_end_and_asking_again_does_not_restart_it()
    {
        using var r = new Rig();
        // One pass is 800 samples, a tenth of a second, climbing from 0.1 to almost 0.9, so the
        // level shows the position within the loop.
        var samples = new float[Rate / 10];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = 0.1f + 0.8f * i / samples.Length;
        var loop = r.Audio.Load(new Sound("ramp", samples, Rate));
        r.Audio.PlayMusic(loop);
        r.Run(0.24f);
        // Asked for at 0.24 s, in the middle of a pass. A restart would shift the later passes,
        // and the reading at 0.3 s would be about 0.58 instead of 0.1.
        r.Audio.PlayMusic(loop);
        r.Run(0.8f);

        var heard = r.Sink.Render(Rate);
        // Ten passes of the ramp: each tenth of a second starts low again, none is silent.
        for (int pass = 0; pass < 10; pass++)
        {
            Assert.Equal(0.1f, heard[pass * Rate / 10], 3);
            Assert.True(heard[pass * Rate / 10 + Rate / 20] > 0.4f);
        }
        r.Audio.StopMusic();
        r.Run(0.1f);
        Assert.Null(r.Audio.Music);
        // Read ten samples before the end, inside the 0.1 s that ran after the stop.
        Assert.Equal(0f, r.Sink.Render(Rate)[^10]);
    }

    [Fact]
    public void Past_the_voice_cap_the_oldest_voice_is_cut()
    {
        using var r = new Rig();
        var clip = r.Audio.Load(Rig.Flat("long", 0.01f, 5f));
        var firstVoice = r.Audio.Play(clip);
        // One frame sets the first voice apart as the oldest; the others all start together after
        // it.
        r.Run(Frame);
        for (int i = 1; i < AudioSystem.MaxVoices; i++)
            r.Audio.Play(clip);
        Assert.Equal(AudioSystem.MaxVoices, r.Audio.ActiveVoices);

        int stolen = r.Audio.Play(clip);
        // The new play takes over the voice of the one it cut and returns the same number.
        Assert.Equal(firstVoice, stolen);
        Assert.Equal(AudioSystem.MaxVoices, r.Audio.ActiveVoices);
        r.Run(Frame);
        var heard = r.Sink.Render(Rate);
        // Sixteen voices at 0.01 each. If the cut voice were still heard this would be 0.17; the
        // number is tied to MaxVoices and has to change with it.
        Assert.Equal(0.16f, heard[^1], 4);

        // Voices free themselves when their sound ends.
        r.Run(5.1f);
        Assert.Equal(0, r.Audio.ActiveVoices);
    }

    [Fact]
    public void A_new_device_gets_every_clip_and_the_music_goes_on_there()
    {
        using var host = new EngineHost();
        var audio = host.GetSystem<AudioSystem>();
        var effect = audio.Load(Rig.Flat("effect", 0.5f, 0.1f));
        var music = audio.Load(Rig.Flat("music", 0.2f, 0.1f));
        // Loading the same Sound twice gives back the first clip instead of adding another.
        Assert.Same(effect, audio.Load(effect.Sound));
        audio.PlayMusic(music);
        var sink = new RecordingAudioDevice();
        // Both clips were loaded and the music started before this device arrived, so assigning it
        // has to hand over the existing clips and the current music.
        audio.Device = sink;
        audio.Play(effect);
        Assert.Same(music.Sound, sink.Music);
        Assert.Same(effect.Sound, sink.Plays[0].Sound);
    }

    [Fact]
    public void Bad_plays_and_volumes_are_refused_or_clamped()
    {
        using var r = new Rig();
        var clip = r.Audio.Load(Rig.Flat("flat", 0.5f, 0.1f));
        using var other = new EngineHost();
        var foreign = other.GetSystem<AudioSystem>().Load(Rig.Flat("foreign", 0.5f, 0.1f));
        // Makes the first host current again, so the checks don't depend on what creating the
        // second one did to it.
        r.Host.MakeCurrent();

        Assert.Throws<ArgumentException>(() => r.Audio.Play(foreign));
        Assert.Throws<ArgumentException>(() => r.Audio.Play(clip, float.NaN));
        Assert.Throws<ArgumentException>(() => r.Audio.MasterVolume = float.NaN);
        // A refused value leaves the volume as it was.
        Assert.Equal(1f, r.Audio.MasterVolume);

        r.Audio.EffectsVolume = 3f;
        Assert.Equal(1f, r.Audio.EffectsVolume);
        r.Audio.MusicVolume = -1f;
        Assert.Equal(0f, r.Audio.MusicVolume);
        // Numbers out of range are clamped, not refused; only NaN and clips from another system
        // throw.
        r.Audio.Play(clip, volume: 7f, pitch: 100f);
        r.Audio.Play(clip, volume: -1f, pitch: 0f);
        // These are entries 0 and 1 of the recording, which shows that the two refused plays never
        // reached the device.
        Assert.Equal((1f, AudioSystem.MaxPitch), (r.Sink.Plays[0].Volume, r.Sink.Plays[0].Pitch));
        Assert.Equal((0f, AudioSystem.MinPitch), (r.Sink.Plays[1].Volume, r.Sink.Plays[1].Pitch));
    }

    /// <summary>
    /// The rates lie just outside the accepted range, and the empty sound uses a valid rate so that
    /// only its length is at fault.
    /// </summary>
    [Theory]
    [InlineData(7999, 1, "sample rate")]
    [InlineData(192001, 1, "sample rate")]
    [InlineData(8000, 0, "no samples")]
    public void Sounds_that_cannot_play_are_refused_with_their_name(int rate, int length, string problem)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => new Sound("boom", new float[length], rate));
        Assert.Contains("boom", e.Message);
        Assert.Contains(problem, e.Message);
        // The first sample is fine, so the index in the message must point to the second.
        var nan = Assert.Throws<ArgumentException>(() => new Sound("hiss", new[] { 0f, float.NaN }, 8000));
        Assert.Contains("sample 1", nan.Message);
    }

    [Fact]
    public void Playing_allocates_nothing()
    {
        using var r = new Rig();
        // The recording device keeps a list of plays, and its growth would be counted as the
        // system's own allocation.
        r.Audio.Device = new SilentAudioDevice();
        var clip = r.Audio.Load(Rig.Flat("flat", 0.5f, 0.05f));
        // Warms up before measuring. No frames run in between, so a hundred plays also go past the
        // voice cap, and the measured ones take the path that cuts a voice.
        for (int i = 0; i < 100; i++)
            r.Audio.Play(clip, 0.5f, 1.1f);
        // The fewest of three windows: a steady cost shows in every one, while the one-off type
        // loading of a path this thread reaches first (parallel tests may have reached it before) shows once.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                r.Audio.Play(clip, 0.5f, 1.1f);
                // Alternates between two values so that each call is a real change of volume.
                r.Audio.EffectsVolume = i % 2 == 0 ? 0.5f : 1f;
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}

public class AudioHapticsTests
{
    private const int Rate = 8000;

    [Fact]
    public void Thumps_grow_from_light_to_heavy_and_success_pulses_twice()
    {
        var light = AudioHapticsOutput.Thump(HapticImpulse.Light, Rate);
        var medium = AudioHapticsOutput.Thump(HapticImpulse.Medium, Rate);
        var heavy = AudioHapticsOutput.Thump(HapticImpulse.Heavy, Rate);
        var success = AudioHapticsOutput.Thump(HapticImpulse.Success, Rate);
        Assert.True(light.Rms > 0.05f);
        // Strength is compared by RMS, the energy over the whole sound; the peak is only checked
        // to stay below clipping.
        Assert.True(light.Rms < medium.Rms && medium.Rms < heavy.Rms);
        Assert.True(heavy.Peak < 1f);
        Assert.True(light.Duration < 0.2f);

        // Two bursts with a quiet gap between them.
        var s = success.Samples;
        // Ten milliseconds. A burst is counted where a quiet window is followed by a loud one, so
        // a gap must fill at least one window to part two bursts. A partial window at the end is
        // ignored.
        int window = Rate / 100;
        int bursts = 0;
        bool loud = false;
        for (int i = 0; i + window <= s.Length; i += window)
        {
            bool now = Synth.Rms(s.Slice(i, window)) > 0.05f;
            if (now && !loud)
                bursts++;
            loud = now;
        }
        Assert.Equal(2, bursts);
    }

    [Fact]
    public void Each_impulse_plays_its_thump_and_haptics_off_plays_none()
    {
        using var host = new EngineHost();
        var audio = host.GetSystem<AudioSystem>();
        var sink = new RecordingAudioDevice();
        audio.Device = sink;
        var haptics = host.GetSystem<HapticsSystem>();
        haptics.Output = new AudioHapticsOutput(audio, Rate);

        haptics.Play(HapticImpulse.Light);
        haptics.Play(HapticImpulse.Heavy);
        haptics.Enabled = false;
        haptics.Play(HapticImpulse.Heavy);

        // The impulse sent while haptics were off is neither counted nor played.
        Assert.Equal(2, haptics.ImpulseCount);
        Assert.Equal(new[] { "haptic Light", "haptic Heavy" }, sink.Plays.Select(p => p.Sound.Name));
    }
}
