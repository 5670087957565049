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
