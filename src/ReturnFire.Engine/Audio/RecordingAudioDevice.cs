namespace ReturnFire.Engine.Audio;

/// <summary>
/// A device for tests: records every call with the time it came at (real seconds since the device
/// was made, advanced by the audio system each frame) and renders what a listener would have heard
/// to samples.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>One sound started on a voice.</summary>
    public readonly record struct Played(Sound Sound, int Voice, float Volume, float Pitch, double At);

    private enum Kind
    {
        Play,
        Volume,
        Stop,
    }

    private readonly record struct Event(Kind Kind, int Voice, int Clip, float Volume, float Pitch, double At);

    private readonly List<Sound> loaded = new();
    private readonly List<Played> plays = new();
    private readonly List<Event> events = new();
    private readonly List<Event> musicEvents = new();

    /// <summary>Real seconds the device has been advanced by.</summary>
    public double Clock { get; private set; }

    /// <summary>Every sound started, in order.</summary>
    public IReadOnlyList<Played> Plays => plays;

    /// <summary>The music loop playing now, if any.</summary>
    public Sound? Music { get; private set; }

    public float MusicVolume { get; private set; }

    /// <summary>How many times <paramref name="sound"/> was started.</summary>
    public int Count(Sound sound)
    {
        int n = 0;
        for (int i = 0; i < plays.Count; i++)
        {
            if (ReferenceEquals(plays[i].Sound, sound))
                n++;
        }
        return n;
    }

    /// <summary>Forgets the plays recorded so far (the render keeps them).</summary>
    public void ClearPlays() => plays.Clear();

    public int Load(Sound sound, int voices)
    {
        ArgumentNullException.ThrowIfNull(sound);
        loaded.Add(sound);
        return loaded.Count - 1;
    }

    public void Play(int voice, int clip, float volume, float pitch)
    {
        plays.Add(new Played(loaded[clip], voice, volume, pitch, Clock));
        events.Add(new Event(Kind.Play, voice, clip, volume, pitch, Clock));
    }

    public void SetVolume(int voice, float volume) => events.Add(new Event(Kind.Volume, voice, -1, volume, 0f, Clock));

    public void Stop(int voice) => events.Add(new Event(Kind.Stop, voice, -1, 0f, 0f, Clock));

    public void PlayMusic(int clip, float volume)
    {
        Music = loaded[clip];
        MusicVolume = volume;
        musicEvents.Add(new Event(Kind.Play, -1, clip, volume, 1f, Clock));
    }

    public void SetMusicVolume(float volume)
    {
        MusicVolume = volume;
        musicEvents.Add(new Event(Kind.Volume, -1, -1, volume, 0f, Clock));
    }

    public void StopMusic()
    {
        Music = null;
        musicEvents.Add(new Event(Kind.Stop, -1, -1, 0f, 0f, Clock));
    }

    public void Advance(float realSeconds) => Clock += realSeconds;

    /// <summary>Everything heard from time 0 to <see cref="Clock"/>, mixed to mono at <paramref name="sampleRate"/>.</summary>
    public float[] Render(int sampleRate = Synth.DefaultSampleRate) => Render(0.0, Clock, sampleRate);

    /// <summary>
    /// Everything heard from <paramref name="from"/> to <paramref name="to"/> seconds, mixed to mono at
    /// <paramref name="sampleRate"/>: each voice resampled by its pitch (linear interpolation) at its
    /// volume of the moment, the music looped. Samples are summed as a mixer would, not limited.
    /// </summary>
    public float[] Render(double from, double to, int sampleRate = Synth.DefaultSampleRate)
    {
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        var output = new float[Math.Max(0, (int)Math.Round((to - from) * sampleRate))];
        var voices = new HashSet<int>();
        foreach (var e in events)
            voices.Add(e.Voice);
        foreach (int v in voices)
            RenderTrack(output, from, sampleRate, events, v, looping: false);
        RenderTrack(output, from, sampleRate, musicEvents, -1, looping: true);
        return output;
    }

    private void RenderTrack(float[] output, double from, int rate, List<Event> list, int voice, bool looping)
    {
        int clip = -1;
        double start = 0.0, segmentFrom = 0.0;
        float volume = 0f, pitch = 1f;
        foreach (var e in list)
        {
            if (e.Voice != voice)
                continue;
            if (clip >= 0)
                RenderSegment(output, from, rate, loaded[clip], start, pitch, volume, segmentFrom, e.At, looping);
            segmentFrom = e.At;
            switch (e.Kind)
            {
                case Kind.Play:
                    clip = e.Clip;
                    start = e.At;
                    volume = e.Volume;
                    pitch = e.Pitch;
                    break;
                case Kind.Volume:
                    volume = e.Volume;
                    break;
                default:
                    clip = -1;
                    break;
            }
        }
        if (clip >= 0)
            RenderSegment(output, from, rate, loaded[clip], start, pitch, volume, segmentFrom, double.PositiveInfinity, looping);
    }

    /// <summary>Adds the part of one play between <paramref name="a"/> and <paramref name="b"/> seconds.</summary>
    private static void RenderSegment(float[] output, double from, int rate, Sound sound, double start, float pitch, float volume, double a, double b, bool looping)
    {
        var src = sound.Samples;
        int first = Math.Max(0, (int)Math.Ceiling((a - from) * rate - 1e-9));
        double endTime = Math.Min(b, looping ? double.PositiveInfinity : start + src.Length / (double)sound.SampleRate / pitch);
        int last = (int)Math.Min(output.Length, Math.Ceiling((endTime - from) * rate - 1e-9));
        for (int i = first; i < last; i++)
        {
            double t = from + (double)i / rate - start;
            double pos = t * pitch * sound.SampleRate;
            if (looping)
                pos %= src.Length;
            int k = (int)pos;
            if (k < 0 || k >= src.Length)
                continue;
            float frac = (float)(pos - k);
            float next = k + 1 < src.Length ? src[k + 1] : looping ? src[0] : 0f;
            output[i] += (src[k] + (next - src[k]) * frac) * volume;
        }
    }
}
