/*
 * Synthesises fourteen short effects and an eight-second music loop as sample arrays, and hands
 * them to a sound board. A recipe allocates an empty buffer with Buffer, adds parts to it through
 * Layer, and passes the result to Finish, which fades the tail, sets the peak and wraps it as a
 * Sound; the music skips Finish and sets its own lower peak. Two lazy fields keep the results, so
 * PrepareAsync, Get, Music and Fill share one set whichever comes first, while Build makes a new
 * sound on each call. The numeric values of GameSound index both the effects and the Mix table, so
 * the three must stay in step.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Audio;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Content.Audio;

/// <summary>
/// The game's sounds, synthesised from code: one recipe per <see cref="GameSound"/> and a soft music
/// loop. Made once per process on first use (about a tenth of a second) and shared by every host:
/// sounds are immutable.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = Synth.DefaultSampleRate;

    /// <summary>Each sound's level in the mix, 0..1: the explosion leads, the small sounds sit under it.</summary>
    private static readonly float[] Mix =
    {
        0.5f,  // Gunshot
        0.7f,  // RocketLaunch
        0.5f,  // Catch
        0.7f,  // ReleaseWhoosh
        0.8f,  // BulletHit
        0.6f,  // MaskCrack
        0.45f, // CoinLanding
        0.6f,  // ComboStep
        1f,    // Explosion
        0.6f,  // Door
        0.6f,  // Jump
        0.9f,  // WinJingle
        0.6f,  // UiClick
        0.7f,  // PropBreak
    };

    /// <summary>
    /// Lazy in its default mode lets one thread run this builder while others that ask for the
    /// value wait, so a Get during PrepareAsync does not synthesise twice. An exception from a
    /// recipe is kept as well and thrown again at each later read.
    /// </summary>
    private static readonly Lazy<Sound[]> effects = new(static () =>
    {
        var all = new Sound[SoundBoard.SoundCount];
        // The cast relies on GameSound running from 0 without gaps up to SoundCount - 1. A new
        // member within that range needs a case in Build, or the whole set fails here, and an
        // entry in Mix.
        for (int i = 0; i < all.Length; i++)
            all[i] = Build((GameSound)i);
        return all;
    });

    /// <summary>
    /// Kept apart from the effects so that the two can be built in parallel and a caller needing
    /// just one does not wait for the other.
    /// </summary>
    private static readonly Lazy<Sound> music = new(static () => BuildMusic());

    /// <summary>Synthesises the effects and the music on background threads, a good part of the
    /// game scene's building otherwise; the scene takes them as made, or waits for them.</summary>
    public static Task PrepareAsync() => Task.WhenAll(
        Task.Run(static () => effects.Value),
        Task.Run(static () => music.Value));

    /// <summary>The sound of <paramref name="sound"/>.</summary>
    public static Sound Get(GameSound sound) => effects.Value[(int)sound];

    /// <summary>The music loop: eight seconds that wrap without a seam.</summary>
    public static Sound Music => music.Value;

    /// <summary>Its level in the mix, 0..1.</summary>
    public static float Volume(GameSound sound) => Mix[(int)sound];

    /// <summary>Fills <paramref name="board"/> with every sound and the music, loaded into <paramref name="audio"/>.</summary>
    public static void Fill(SoundBoard board, AudioSystem audio)
    {
        // Get blocks on first use until all the effects are made, so filling a board without
        // PrepareAsync first pays for the synthesis here. Mix is read by the same index, which
        // makes a table shorter than SoundCount fail with an index error.
        for (int i = 0; i < SoundBoard.SoundCount; i++)
            board.Set((GameSound)i, audio.Load(Get((GameSound)i)), Mix[i]);
        // The music has no entry in Mix; it is quiet because BuildMusic normalises it to 0.35
        // rather than to an effect's higher peak.
        board.music = audio.Load(Music);
    }

    /// <summary>Synthesises <paramref name="sound"/> afresh.</summary>
    public static Sound Build(GameSound sound) => sound switch
    {
        GameSound.Gunshot => Gunshot(),
        GameSound.RocketLaunch => RocketLaunch(),
        GameSound.Catch => Catch(),
        GameSound.ReleaseWhoosh => Whoosh(),
        GameSound.BulletHit => BulletHit(),
        GameSound.MaskCrack => MaskCrack(),
        GameSound.CoinLanding => CoinLanding(),
        GameSound.ComboStep => ComboStep(),
        GameSound.Explosion => Explosion(),
        GameSound.Door => Door(),
        GameSound.Jump => Jump(),
        GameSound.WinJingle => WinJingle(),
        GameSound.UiClick => UiClick(),
        GameSound.PropBreak => PropBreak(),
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, "No recipe for this sound."),
    };

    private const int R = SampleRate;

    /// <summary>
    /// A new float array is all zeros, so layers can be added to it straight away and stretches
    /// that no layer covers stay silent.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[Synth.SampleCount(seconds, R)];

    /// <summary>A layer of <paramref name="seconds"/> made by <paramref name="make"/>, mixed into <paramref name="dst"/> at <paramref name="at"/> seconds.</summary>
    private static void Layer(float[] dst, float at, float seconds, float gain, Action<float[]> make)
    {
        // Each layer gets its own buffer so that its filters and envelope shape that part alone
        // and leave what is already in dst untouched.
        var layer = Buffer(seconds);
        make(layer);
        // The start is cut down to a whole sample. Gains matter relative to each other, since a
        // later Normalize sets the final level; keep at plus seconds within dst's length so that
        // the layer fits.
        Synth.Mix(dst, layer, gain, (int)(at * R));
    }

    /// <summary>
    /// The last step of each effect recipe. The peak passed here evens out the raw samples, while
    /// the playing level comes from Mix, so loudness in the game is better tuned there.
    /// </summary>
    private static Sound Finish(string name, float[] s, float peak)
    {
        // A short fade at the very end: a sound cut mid-wave clicks.
        int fade = Math.Min(s.Length, R / 500);
        // Works backwards from the last sample, which becomes exactly 0. R / 500 samples is two
        // milliseconds; with a fade of 4 the factors from the end would be 0, 0.25, 0.5 and 0.75.
        // An empty array gives a fade of 0 and skips the loop, so nothing is divided by zero.
        for (int i = 0; i < fade; i++)
            s[s.Length - 1 - i] *= (float)i / fade;
        // Normalising after the fade measures the samples as they will be heard, even when the
        // loudest one lay in the faded tail.
        Synth.Normalize(s, peak);
        return new Sound(name, s, R);
    }

    /// <summary>
    /// A noise crack whose low-pass falls from 7000 to 600 Hz, over a sine thump dropping from 160
    /// to 55 Hz. The noise seed is fixed, so the recipe does not vary from run to run.
    /// </summary>
    private static Sound Gunshot()
    {
        var s = Buffer(0.28f);
        Layer(s, 0f, 0.28f, 1f, static b =>
        {
            Synth.Noise(b, 11);
            Synth.LowPass(b, R, 7000f, 600f);
            Synth.Envelope(b, R, 0.001f, 0.01f, 0.25f, 3f);
        });
        Layer(s, 0f, 0.16f, 0.8f, static b =>
        {
            Synth.Oscillator(b, R, Waveform.Sine, 160f, 55f);
            Synth.Envelope(b, R, 0.002f, 0.02f, 0.13f, 2f);
        });
        // Saturation comes after the layers are summed, so it bends crack and thump together, and
        // before Finish, which then brings the result back to the wanted peak.
        Synth.Saturate(s, 1.6f);
        return Finish("gunshot", s, 0.85f);
    }

    /// <summary>
    /// The noise opens from 350 up to 3000 Hz while the saw climbs from 70 to 190 Hz, so the launch
    /// rises where the gunshot falls.
    /// </summary>
    private static Sound RocketLaunch()
    {
        var s = Buffer(0.75f);
        Layer(s, 0f, 0.75f, 1f, static b =>
        {
            Synth.Noise(b, 23);
            Synth.LowPass(b, R, 350f, 3000f);
            Synth.Envelope(b, R, 0.06f, 0.3f, 0.38f, 1.5f);
        });
        Layer(s, 0f, 0.6f, 0.5f, static b =>
        {
            Synth.Oscillator(b, R, Waveform.Saw, 70f, 190f);
            Synth.LowPass(b, R, 600f);
            Synth.Envelope(b, R, 0.03f, 0.2f, 0.35f, 2f);
        });
        return Finish("rocket launch", s, 0.8f);
    }

    private static Sound Catch()
    {
        var s = Buffer(0.22f);
        Layer(s, 0f, 0.22f, 1f, static b =>
        {
            Synth.Oscillator(b, R, Waveform.Sine, 700f, 1600f);
            Synth.Envelope(b, R, 0.003f, 0.02f, 0.19f, 2.5f);
        });
        Layer(s, 0f, 0.1f, 0.35f, static b =>
        {
            Synth.Noise(b, 31);
            Synth.HighPass(b, R, 3000f);
            Synth.Envelope(b, R, 0.002f, 0.005f, 0.09f, 3f);
        });
        return Finish("catch", s, 0.7f);
    }

    private static Sound Whoosh()
    {
        var s = Buffer(0.48f);
        Layer(s, 0f, 0.48f, 1f, static b =>
        {
            Synth.Noise(b, 41);
            Synth.LowPass(b, R, 500f, 4500f);
            Synth.HighPass(b, R, 300f);
            Synth.Envelope(b, R, 0.14f, 0.04f, 0.3f, 1.5f);
        });
        return Finish("release whoosh", s, 0.75f);
    }

    private static Sound BulletHit()
    {
        var s = Buffer(0.2f);
        Layer(s, 0f, 0.2f, 1f, static b =>
        {
            Synth.Noise(b, 53);
            Synth.LowPass(b, R, 3500f, 900f);
            Synth.Envelope(b, R, 0.001f, 0.008f, 0.15f, 3f);
        });
        Layer(s, 0f, 0.15f, 1f, static b =>
        {
            Synth.Oscillator(b, R, Waveform.Sine, 240f, 70f);
            Synth.Envelope(b, R, 0.001f, 0.015f, 0.12f, 2f);
        });
        Synth.Saturate(s, 1.8f);
        return Finish("bullet hit", s, 0.9f);
    }

    private static Sound MaskCrack()
    {
        var s = Buffer(0.24f);
        // A crack is a few sharp breaks close together.
        float[] at = { 0f, 0.025f, 0.06f, 0.1f };
        for (int i = 0; i < at.Length; i++)
        {
            // Each break has its own seed, 61 to 64, so the four are not copies of one noise
            // burst. The gains fall 1, 0.8, 0.6, 0.4; a fifth break would get 0.2 and a sixth
            // nothing.
            uint seed = (uint)(61 + i);
            Layer(s, at[i], 0.12f, 1f - 0.2f * i, b =>
            {
                Synth.Noise(b, seed);
                Synth.HighPass(b, R, 1800f);
                Synth.Envelope(b, R, 0.0005f, 0.003f, 0.06f, 4f);
            });
        }
        return Finish("mask crack", s, 0.8f);
    }

    private static Sound CoinLanding()
    {
        var s = Buffer(0.32f);
        Layer(s, 0f, 0.32f, 1f, static b =>
        {
            Synth.Oscillator(b, R, Waveform.Sine, 1900f, 1880f);
            Synth.Envelope(b, R, 0.002f, 0.01f, 0.3f, 3f);
        });
        Layer(s, 0f, 0.2f, 0.5f, static b =>
        {
            Synth.Oscillator(b, R, Waveform.Sine, 2850f, 2820f);
            Synth.Envelope(b, R, 0.002f, 0.005f, 0.19f, 3f);
        });
        return Finish("coin landing", s, 0.6f);
    }

    private static Sound ComboStep()
    {
        var s = Buffer(0.24f);
        Layer(s, 0f, 0.12f, 1f, static b =>
        {
            Synth.Oscillator(b, R, Waveform.Square, 660f, 660f);
            Synth.LowPass(b, R, 3500f);
            Synth.Envelope(b, R, 0.003f, 0.06f, 0.06f, 2f);
        });
        // The second note, a fifth above the first (990 to 660 Hz is 3:2), enters at 0.08 s while
        // the first lasts until 0.12 s, so the two overlap. It ends at 0.24 s, exactly the
        // buffer's length.
        Layer(s, 0.08f, 0.16f, 1f, static b =>
        {
            Synth.Oscillator(b, R, Waveform.Square, 990f, 990f);
            Synth.LowPass(b, R, 3500f);
            Synth.Envelope(b, R, 0.003f, 0.05f, 0.1f, 2f);
        });
        return Finish("combo step", s, 0.6f);
    }

    private static Sound Explosion()
    {
        var s = Buffer(1.3f);
        Layer(s, 0f, 1.3f, 1f, static b =>
        {
            Synth.Noise(b, 71);
            Synth.LowPass(b, R, 3000f, 180f);
            Synth.Envelope(b, R, 0.004f, 0.05f, 1.2f, 2.5f);
        });
        Layer(s, 0f, 0.9f, 1.2f, static b =>
        {
            Synth.Oscillator(b, R, Waveform.Sine, 75f, 28f);
            Synth.Envelope(b, R, 0.005f, 0.08f, 0.8f, 2f);
        });
        Synth.Saturate(s, 2f);
        return Finish("explosion", s, 0.95f);
    }

    private static Sound Door()
    {
        var s = Buffer(0.6f);
        Layer(s, 0f, 0.42f, 0.7f, static b =>
        {
            // The creak: a rough low buzz whose pitch wavers down.
            Synth.Oscillator(b, R, Waveform.Saw, 150f, 95f, 1f, Sweep.Linear);
            Synth.LowPass(b, R, 900f);
            Synth.Envelope(b, R, 0.05f, 0.25f, 0.12f, 1f);
        });
        // The thud of the door closing starts at 0.38 s, just before the creak ends at 0.42 s, so
        // no gap opens between them; it runs to the buffer's end at 0.6 s.
        Layer(s, 0.38f, 0.22f, 1f, static b =>
        {
            Synth.Oscillator(b, R, Waveform.Sine, 110f, 50f);
            Synth.Envelope(b, R, 0.002f, 0.02f, 0.19f, 2f);
        });
        return Finish("door", s, 0.7f);
    }

    private static Sound Jump()
    {
        var s = Buffer(0.34f);
        Layer(s, 0f, 0.34f, 1f, static b =>
        {
            Synth.Oscillator(b, R, Waveform.Triangle, 260f, 720f);
            Synth.Envelope(b, R, 0.01f, 0.1f, 0.22f, 2f);
        });
        Layer(s, 0f, 0.3f, 0.3f, static b =>
        {
            Synth.Noise(b, 83);
            Synth.LowPass(b, R, 800f, 2500f);
            Synth.Envelope(b, R, 0.05f, 0.05f, 0.2f, 2f);
        });
        return Finish("jump", s, 0.65f);
    }

    private static Sound WinJingle()
    {
        var s = Buffer(1.5f);
        // C, E, G, then a held high C: a rising major arpeggio.
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        for (int i = 0; i < notes.Length; i++)
        {
            float hz = notes[i];
            bool last = i == notes.Length - 1;
            float length = last ? 0.9f : 0.35f;
            // Notes start 0.14 s apart but last 0.35 s, so they ring into each other. The last
            // starts at 0.42 s and ends at 1.32 s, inside the 1.5 s buffer; more notes or a longer
            // hold need a longer buffer.
            Layer(s, i * 0.14f, length, last ? 1f : 0.8f, b =>
            {
                var sine = new float[b.Length];
                Synth.Oscillator(b, R, Waveform.Triangle, hz, hz);
                // A quiet sine one octave up brightens the triangle. It is made in a separate
                // buffer and mixed in before the envelope, so both fade as one note.
                Synth.Oscillator(sine, R, Waveform.Sine, hz * 2f, hz * 2f, 0.3f);
                Synth.Mix(b, sine);
                // The third time is what remains of the note after the first two: 0.9 - 0.255 =
                // 0.645 s for the last, 0.35 - 0.065 = 0.285 s for the others. Change the 0.005,
                // 0.25 or 0.06 and the subtracted sums must follow.
                Synth.Envelope(b, R, 0.005f, last ? 0.25f : 0.06f, length - (last ? 0.255f : 0.065f), 2f);
            });
        }
        return Finish("win jingle", s, 0.8f);
    }

    private static Sound UiClick()
    {
        var s = Buffer(0.07f);
        Layer(s, 0f, 0.07f, 1f, static b =>
        {
            Synth.Oscillator(b, R, Waveform.Sine, 1300f, 800f);
            Synth.Envelope(b, R, 0.001f, 0.005f, 0.06f, 3f);
        });
        // Four milliseconds of bare noise give the click its edge; it needs no envelope, being
        // over while the tone still sounds.
        Layer(s, 0f, 0.004f, 0.4f, static b => Synth.Noise(b, 97));
        return Finish("ui click", s, 0.6f);
    }

    private static Sound PropBreak()
    {
        var s = Buffer(0.55f);
        Layer(s, 0f, 0.2f, 0.9f, static b =>
        {
            Synth.Oscillator(b, R, Waveform.Sine, 130f, 60f);
            Synth.Envelope(b, R, 0.002f, 0.02f, 0.17f, 2f);
        });
        // Splinters: short bursts of filtered noise scattered over the first third of a second.
        float[] at = { 0f, 0.03f, 0.07f, 0.12f, 0.18f, 0.26f };
        for (int i = 0; i < at.Length; i++)
        {
            uint seed = (uint)(101 + i);
            // The cutoff cycles through 1200, 1700 and 2200 Hz, so neighbouring splinters differ
            // in tone as well as in seed. The last starts at 0.26 s and ends at 0.48 s, within the
            // 0.55 s buffer.
            float cut = 1200f + 500f * (i % 3);
            Layer(s, at[i], 0.22f, 1f - 0.12f * i, b =>
            {
                Synth.Noise(b, seed);
                Synth.LowPass(b, R, cut);
                Synth.HighPass(b, R, 200f);
                Synth.Envelope(b, R, 0.001f, 0.01f, 0.2f, 3f);
            });
        }
        return Finish("prop break", s, 0.8f);
    }

    /// <summary>Four chords of two seconds (C, A minor, F, G): soft pads, a bass on each beat and a
    /// quiet arpeggio. Every note ends inside the loop, so the wrap is seamless.</summary>
    private static Sound BuildMusic()
    {
        const float chordSeconds = 2f;
        var s = Buffer(4 * chordSeconds);
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392f },
            new[] { 220f, 261.63f, 329.63f },
            new[] { 174.61f, 220f, 261.63f },
            new[] { 196f, 246.94f, 293.66f },
        };
        for (int c = 0; c < chords.Length; c++)
        {
            float start = c * chordSeconds;
            foreach (float hz in chords[c])
            {
                float note = hz;
                Layer(s, start, chordSeconds, 0.22f, b =>
                {
                    Synth.Oscillator(b, R, Waveform.Triangle, note, note);
                    Synth.LowPass(b, R, 1200f);
                    // The three times add up to 2 s, the chord's full length, so a pad has faded
                    // out just as the next chord's pads fade in. Changing chordSeconds means
                    // changing these too.
                    Synth.Envelope(b, R, 0.5f, 0.9f, 0.6f, 1.5f);
                });
            }
            // The first note of each chord is its root, and halving the frequency drops it an
            // octave: C at 261.63 Hz gives a bass of about 130.8 Hz. Reordering a chord's notes
            // would change its bass.
            float bass = chords[c][0] / 2f;
            for (int beat = 0; beat < 4; beat++)
            {
                // The fourth beat starts 1.5 s into the chord and ends at 1.95 s, so even the last
                // chord's bass stops before the loop's end.
                Layer(s, start + beat * 0.5f, 0.45f, 0.35f, b =>
                {
                    Synth.Oscillator(b, R, Waveform.Sine, bass, bass);
                    Synth.Envelope(b, R, 0.01f, 0.08f, 0.36f, 2f);
                });
            }
            for (int step = 0; step < 8; step++)
            {
                // Walks the chord's three notes an octave up in the order 0, 1, 2, 0, 1, 2, 0, 1,
                // starting again from the root at each chord. The last step ends at 1.99 s of the
                // chord's 2.
                float hz = chords[c][step % 3] * 2f;
                Layer(s, start + step * 0.25f, 0.24f, 0.08f, b =>
                {
                    Synth.Oscillator(b, R, Waveform.Sine, hz, hz);
                    Synth.Envelope(b, R, 0.005f, 0.03f, 0.2f, 2.5f);
                });
            }
        }
        // Soft: the music sits under the effects, which peak near full level.
        Synth.Normalize(s, 0.35f);
        // Built directly rather than through Finish, so no extra fade is laid over the end of the
        // loop.
        return new Sound("music", s, R);
    }
}
