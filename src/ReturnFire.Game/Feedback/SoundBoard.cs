using ReturnFire.Engine.Publisher;

namespace ReturnFire.Game.Feedback;

/// <summary>Every sound the game plays, by what happened.</summary>
public enum GameSound
{
    Gunshot,
    RocketLaunch,
    Catch,
    ReleaseWhoosh,
    BulletHit,
    MaskCrack,
    CoinLanding,
    ComboStep,
    Explosion,
    Door,
    Jump,
    WinJingle,
    UiClick,
    PropBreak,
}

/// <summary>
/// The game's sounds: components say what happened, the board picks the sound and its pitch. A
/// scene without a board is silent.
/// </summary>
public class SoundBoard : SceneSingleton<SoundBoard>
{
    public static void Play(GameSound sound)
    {
        if (TryGetInstance(out var board))
            board.PlaySound(sound);
    }

    protected virtual void PlaySound(GameSound sound)
    {
    }
}
