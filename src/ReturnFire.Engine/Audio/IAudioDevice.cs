namespace ReturnFire.Engine.Audio;

/// <summary>
/// Where the audio system's sounds go: the speakers on the desktop, nowhere in headless runs, a
/// recording in tests. The system decides which voice plays what and for how long; a device only
/// carries the calls out. Volumes reach it already multiplied out (0..1), pitches already clamped.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Makes <paramref name="sound"/> playable on any of <paramref name="voices"/> voices at
    /// once; returns the device's handle for it.</summary>
    int Load(Sound sound, int voices);

    /// <summary>Starts the loaded sound <paramref name="clip"/> on <paramref name="voice"/>, cutting
    /// whatever the voice was playing. A pitch of 2 plays an octave up and twice as fast.</summary>
    void Play(int voice, int clip, float volume, float pitch);

    /// <summary>Changes the volume of what <paramref name="voice"/> is playing, at once.</summary>
    void SetVolume(int voice, float volume);

    void Stop(int voice);

    /// <summary>Loops <paramref name="clip"/> as music without a gap until <see cref="StopMusic"/>.</summary>
    void PlayMusic(int clip, float volume);

    void SetMusicVolume(float volume);

    void StopMusic();

    /// <summary>Called once a frame with the real seconds since the last call (feeds streams, keeps clocks).</summary>
    void Advance(float realSeconds);
}

/// <summary>A device that plays nothing: the default, and what headless runs and machines without
/// a sound card use.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private int loaded;

    public int Load(Sound sound, int voices) => loaded++;

    public void Play(int voice, int clip, float volume, float pitch) { }

    public void SetVolume(int voice, float volume) { }

    public void Stop(int voice) { }

    public void PlayMusic(int clip, float volume) { }

    public void SetMusicVolume(float volume) { }

    public void StopMusic() { }

    public void Advance(float realSeconds) { }
}
