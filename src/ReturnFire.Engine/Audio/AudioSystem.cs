namespace ReturnFire.Engine.Audio;

/// <summary>A sound loaded into an <see cref="AudioSystem"/>, ready to play.</summary>
public sealed class AudioClip
{
    internal AudioClip(Sound sound, int index)
    {
        Sound = sound;
        Index = index;
    }

    public Sound Sound { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Duration => Sound.Duration;

    internal int Index { get; }

    internal int DeviceHandle { get; set; }

    public override string ToString() => Sound.Name;
}

/// <summary>
/// The host's sound: clips loaded once, effects played on a fixed set of voices, one music loop,
/// and the master, music and effects volumes. Voices are timed by real time, so sounds play out
/// through slow motion and pauses. Playing allocates nothing.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Effects heard at once; a play past that cuts the oldest one.</summary>
    public const int MaxVoices = 16;

    /// <summary>Pitches are clamped to this range (two octaves either way).</summary>
    public const float MinPitch = 0.25f, MaxPitch = 4f;

    private struct Voice
    {
        public AudioClip? Clip;
        public double Start;
        public double End;
        public float Volume;
    }

    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly List<AudioClip> clips = new();
    private readonly Dictionary<Sound, AudioClip> bySound = new(ReferenceEqualityComparer.Instance);
    private IAudioDevice device = new SilentAudioDevice();
    private float master = 1f, music = 1f, effects = 1f;
    private AudioClip? musicClip;

    /// <summary>Real seconds since the system was made.</summary>
    public double Clock { get; private set; }

    /// <summary>
    /// Where the sound goes; a silent device until set. Setting a device loads every clip on it and
    /// restarts the music there; voices playing on the old one are stopped.
    /// </summary>
    public IAudioDevice Device
    {
        get => device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, device))
                return;
            StopAll();
            device.StopMusic();
            device = value;
            foreach (var clip in clips)
                clip.DeviceHandle = device.Load(clip.Sound, MaxVoices);
            if (musicClip is not null)
                device.PlayMusic(musicClip.DeviceHandle, MusicLevel);
        }
    }

    /// <summary>Volume of everything, 0..1; applied at once to what plays.</summary>
    public float MasterVolume
    {
        get => master;
        set
        {
            master = CheckVolume(value, nameof(MasterVolume));
            ApplyVolumes();
        }
    }

    /// <summary>Volume of the music loop, 0..1 (times the master volume); applied at once.</summary>
    public float MusicVolume
    {
        get => music;
        set
        {
            music = CheckVolume(value, nameof(MusicVolume));
            ApplyVolumes();
        }
    }

    /// <summary>Volume of the effects, 0..1 (times the master volume); applied at once.</summary>
    public float EffectsVolume
    {
        get => effects;
        set
        {
            effects = CheckVolume(value, nameof(EffectsVolume));
            ApplyVolumes();
        }
    }

    /// <summary>The music loop playing now, if any.</summary>
    public AudioClip? Music => musicClip;

    /// <summary>Voices still sounding.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < voices.Length; i++)
            {
                if (voices[i].Clip is not null && voices[i].End > Clock)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Loads <paramref name="sound"/> (once: loading the same sound again gives the same clip).</summary>
    public AudioClip Load(Sound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        if (bySound.TryGetValue(sound, out var existing))
            return existing;
        var clip = new AudioClip(sound, clips.Count);
        clip.DeviceHandle = device.Load(sound, MaxVoices);
        clips.Add(clip);
        bySound.Add(sound, clip);
        return clip;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> as an effect at <paramref name="volume"/> (0..1, times the effects
    /// and master volumes) and <paramref name="pitch"/> (clamped to 0.25..4; 2 is an octave up and
    /// twice as fast). Uses a free voice, or cuts the one that started first. Returns the voice.
    /// </summary>
    /// <exception cref="ArgumentException">A clip of another audio system, or a volume or pitch that is not a number.</exception>
    public int Play(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        CheckClip(clip);
        if (float.IsNaN(volume) || float.IsNaN(pitch))
            throw new ArgumentException($"Playing {clip}: volume {volume} and pitch {pitch} must be numbers.");
        volume = Math.Clamp(volume, 0f, 1f);
        pitch = Math.Clamp(pitch, MinPitch, MaxPitch);
        int slot = 0;
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Clip is null || voices[i].End <= Clock)
            {
                slot = i;
                break;
            }
            if (voices[i].Start < voices[slot].Start)
                slot = i;
        }
        ref var v = ref voices[slot];
        v.Clip = clip;
        v.Start = Clock;
        v.End = Clock + clip.Duration / pitch;
        v.Volume = volume;
        device.Play(slot, clip.DeviceHandle, volume * effects * master, pitch);
        return slot;
    }

    /// <summary>Loops <paramref name="clip"/> as the music; the loop already playing goes on untouched.</summary>
    public void PlayMusic(AudioClip clip)
    {
        CheckClip(clip);
        if (ReferenceEquals(clip, musicClip))
            return;
        musicClip = clip;
        device.PlayMusic(clip.DeviceHandle, MusicLevel);
    }

    public void StopMusic()
    {
        if (musicClip is null)
            return;
        musicClip = null;
        device.StopMusic();
    }

    /// <summary>Cuts every effect voice.</summary>
    public void StopAll()
    {
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Clip is not null && voices[i].End > Clock)
                device.Stop(i);
            voices[i] = default;
        }
    }

    protected internal override void FrameUpdate(float scaledDt, float realDt)
    {
        Clock += realDt;
        device.Advance(realDt);
    }

    public override void Dispose()
    {
        StopAll();
        StopMusic();
    }

    private float MusicLevel => music * master;

    private void ApplyVolumes()
    {
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Clip is not null && voices[i].End > Clock)
                device.SetVolume(i, voices[i].Volume * effects * master);
        }
        if (musicClip is not null)
            device.SetMusicVolume(MusicLevel);
    }

    private void CheckClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Index >= clips.Count || !ReferenceEquals(clips[clip.Index], clip))
            throw new ArgumentException($"The clip {clip} was loaded by another audio system.", nameof(clip));
    }

    /// <summary>Out-of-range volumes are clamped (a slider may overshoot); a NaN is a caller's fault.</summary>
    private static float CheckVolume(float value, string name)
    {
        if (float.IsNaN(value))
            throw new ArgumentException($"{name} must be a number in 0..1, not NaN.", name);
        return Math.Clamp(value, 0f, 1f);
    }
}
