using ReturnFire.Engine;
using ReturnFire.Engine.Audio;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Feedback;

/// <summary>
/// The game's sounds: components say what happened, the board picks the sound and its pitch. A
/// scene without a board, or a sound without a clip, is silent.
/// </summary>
/// <remarks>
/// Pitches come from a random stream of the board's own, seeded from the game's seed: a sound
/// added or played never shifts the gameplay draws, so a seed still plays the same game.
/// </remarks>
public class SoundBoard : SceneSingleton<SoundBoard>
{
    /// <summary>How many sounds <see cref="GameSound"/> names.</summary>
    public static readonly int SoundCount = Enum.GetValues<GameSound>().Length;

    /// <summary>Mixed into the game's seed for the pitch stream, so it differs from the gameplay stream.</summary>
    private const ulong PitchStreamSalt = 0x5EED_50DA_B0A2_D001UL;

    /// <summary>Each sound's clip, indexed by <see cref="GameSound"/>; null is silent.</summary>
    public AudioClip?[] clips = new AudioClip?[SoundCount];

    /// <summary>Each sound's volume, 0..1, indexed by <see cref="GameSound"/>.</summary>
    public float[] volumes = CreateVolumes();

    /// <summary>The loop played while the board is in the scene; none plays no music.</summary>
    public AudioClip? music;

    /// <summary>Largest change of pitch either way, as a fraction: 0.06 plays between 0.94 and 1.06.</summary>
    public float pitchVariation = 0.06f;

    private Rng? pitchRng;
    private AudioSystem? audio;

    /// <summary>Plays <paramref name="sound"/> on the scene's board, if there is one.</summary>
    public static void Play(GameSound sound)
    {
        if (TryGetInstance(out var board))
            board.PlaySound(sound);
    }

    /// <summary>Gives <paramref name="sound"/> its clip and volume (0..1).</summary>
    public void Set(GameSound sound, AudioClip clip, float volume = 1f)
    {
        clips[(int)sound] = clip;
        volumes[(int)sound] = volume;
    }

    protected override void OnCreate()
    {
        audio = Host.GetSystem<AudioSystem>();
        pitchRng = new Rng(Rng.Seed ^ PitchStreamSalt);
    }

    protected override void OnEnable()
    {
        if (music is not null)
            audio?.PlayMusic(music);
    }

    protected virtual void PlaySound(GameSound sound)
    {
        int i = (int)sound;
        if (audio is null || pitchRng is null || (uint)i >= (uint)clips.Length)
            return;
        var clip = clips[i];
        if (clip is null)
            return;
        float pitch = 1f + pitchRng.Range(-pitchVariation, pitchVariation);
        audio.Play(clip, i < volumes.Length ? volumes[i] : 1f, pitch);
    }

    private static float[] CreateVolumes()
    {
        var v = new float[SoundCount];
        Array.Fill(v, 1f);
        return v;
    }
}
