using Raylib_cs;
using ReturnFire.Engine.Audio;
using Sound = ReturnFire.Engine.Audio.Sound;

namespace ReturnFire.Desktop.Audio;

/// <summary>
/// The speakers, through Raylib's audio: every voice has its own alias of every sound (aliases
/// share the sample data), so voices never fight over one playing instance; the music is streamed
/// in chunks from its samples and wraps without a gap. Once disposed every call does nothing, so a
/// late stop from the host's shutdown cannot reach freed sounds.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>The one line written where no audio device opens.</summary>
    public const string NoDeviceLine = "No audio device found: the game plays without sound.";

    /// <summary>Frames per music chunk: about 93 ms at 44.1 kHz, several frames of slack at 60 fps.</summary>
    private const int MusicChunk = 4096;

    private readonly List<Raylib_cs.Sound> bases = new();
    private readonly List<Raylib_cs.Sound[]> aliases = new();
    private readonly List<Sound> sounds = new();
    private int[] voiceClip = Array.Empty<int>();
    private readonly float[] chunk = new float[MusicChunk];
    private AudioStream stream;
    private bool hasStream;
    private int streamRate;
    private Sound? music;
    private int musicPosition;
    private bool disposed;

    private RaylibAudioDevice()
    {
    }

    /// <summary>
    /// Opens the machine's audio device; where there is none (a server, a virtual display) writes
    /// <see cref="NoDeviceLine"/> once to <paramref name="log"/> and returns a silent device.
    /// </summary>
    public static IAudioDevice Open(Action<string> log)
    {
        // Raylib's own warnings, and the sound libraries' error lines below it, would add lines
        // about the missing device to the one we write.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using (NativeErrorsMuted.Begin())
            Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log(NoDeviceLine);
            return new SilentAudioDevice();
        }
        Raylib.SetAudioStreamBufferSizeDefault(MusicChunk);
        return new RaylibAudioDevice();
    }

    public int Load(Sound sound, int voices)
    {
        var samples = sound.Samples;
        var wave = new Wave
        {
            // Raylib-cs names the frame count of raylib 5.5 SampleCount; for mono they are the same.
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)sound.SampleRate,
            SampleSize = 32,
            Channels = 1,
            Data = Raylib.MemAlloc((uint)(samples.Length * sizeof(float))),
        };
        samples.CopyTo(new Span<float>(wave.Data, samples.Length));
        // The sound converts the wave into a buffer of its own, so the wave can go at once.
        var loaded = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var perVoice = new Raylib_cs.Sound[voices];
        for (int v = 0; v < voices; v++)
            perVoice[v] = Raylib.LoadSoundAlias(loaded);
        if (voiceClip.Length < voices)
        {
            int old = voiceClip.Length;
            Array.Resize(ref voiceClip, voices);
            Array.Fill(voiceClip, -1, old, voices - old);
        }
        bases.Add(loaded);
        aliases.Add(perVoice);
        sounds.Add(sound);
        return sounds.Count - 1;
    }

    public void Play(int voice, int clip, float volume, float pitch)
    {
        if (disposed)
            return;
        Stop(voice);
        var s = aliases[clip][voice];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
        voiceClip[voice] = clip;
    }

    public void SetVolume(int voice, float volume)
    {
        if (disposed)
            return;
        int clip = voiceClip[voice];
        if (clip >= 0)
            Raylib.SetSoundVolume(aliases[clip][voice], volume);
    }

    public void Stop(int voice)
    {
        if (disposed)
            return;
        int clip = voiceClip[voice];
        if (clip >= 0)
            Raylib.StopSound(aliases[clip][voice]);
        voiceClip[voice] = -1;
    }

    public void PlayMusic(int clip, float volume)
    {
        if (disposed)
            return;
        StopMusic();
        var sound = sounds[clip];
        if (!hasStream || streamRate != sound.SampleRate)
        {
            if (hasStream)
                Raylib.UnloadAudioStream(stream);
            stream = Raylib.LoadAudioStream((uint)sound.SampleRate, 32, 1);
            hasStream = true;
            streamRate = sound.SampleRate;
        }
        music = sound;
        musicPosition = 0;
        Raylib.SetAudioStreamVolume(stream, volume);
        Feed();
        Raylib.PlayAudioStream(stream);
    }

    public void SetMusicVolume(float volume)
    {
        if (disposed)
            return;
        if (hasStream)
            Raylib.SetAudioStreamVolume(stream, volume);
    }

    public void StopMusic()
    {
        if (disposed)
            return;
        if (music is null)
            return;
        music = null;
        Raylib.StopAudioStream(stream);
    }

    public void Advance(float realSeconds)
    {
        if (!disposed && music is not null)
            Feed();
    }

    /// <summary>Fills every chunk the stream has finished with the next stretch of the loop.</summary>
    private void Feed()
    {
        var src = music!.Samples;
        // A stream holds two chunks: at most two can be waiting.
        for (int round = 0; round < 2 && Raylib.IsAudioStreamProcessed(stream); round++)
        {
            for (int i = 0; i < chunk.Length; i++)
            {
                chunk[i] = src[musicPosition];
                if (++musicPosition >= src.Length)
                    musicPosition = 0;
            }
            fixed (float* p = chunk)
                Raylib.UpdateAudioStream(stream, p, chunk.Length);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        StopMusic();
        disposed = true;
        if (hasStream)
            Raylib.UnloadAudioStream(stream);
        for (int c = 0; c < aliases.Count; c++)
        {
            foreach (var a in aliases[c])
                Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(bases[c]);
        }
        Raylib.CloseAudioDevice();
    }
}
