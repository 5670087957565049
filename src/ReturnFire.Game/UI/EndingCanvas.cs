using ReturnFire.Engine;
using ReturnFire.Engine.Routines;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Levels;

namespace ReturnFire.Game.UI;

/// <summary>
/// The panel that closes a level: the win layout with its timed entrance (banner slide, punch and
/// flash, confetti and a success impulse, the kills and the money counting up from zero, the next
/// button popping in), or the fail layout. Every wait and count runs in scaled time.
/// </summary>
public class EndingCanvas : UIBehaviourBase
{
    /// <summary>Anchored x, in canvas units, that the banner slides in from.</summary>
    public const float BannerStartX = -1100f;

    public LevelsBank? levelsBank;
    public GameObject? winPanel;
    public UiParticles? confettisFX;
    public CanvasGroup? levelSectionCanvasGroup;
    public RectTransform? levelSection;
    public Image? levelSectionFlashImage;
    public Text? levelText;
    public Transform? deathsSection;
    public Text? deathsText;
    public Transform? moneyRewardSection;
    public Text? coinsText;
    public Transform? nextButton;
    public GameObject? failPanel;

    public Kob_Level? currentLevel;
    public int currentLevelID;

    /// <summary>Records the level being played and its number, before the catalogue moves on at the win.</summary>
    public void SaveLevelInstance()
    {
        var bank = levelsBank!;
        currentLevel = bank.GetCurrentSubLevel().levelInstance as Kob_Level;
        currentLevelID = bank.CurrentLevelID;
    }

    public void OpenWin()
    {
        if (levelSectionFlashImage is not null)
            levelSectionFlashImage.Color = new Color(0f, 0f, 0f, 0f);
        if (moneyRewardSection is not null)
            moneyRewardSection.LocalScale = Vec3.Zero;
        coinsText?.SetText("+0");
        levelText?.SetText("LEVEL ", currentLevelID + 1);
        if (levelSectionCanvasGroup is not null)
            levelSectionCanvasGroup.Alpha = 0.5f;
        winPanel?.SetActive(true);
        failPanel?.SetActive(false);
        Open();
        StartRoutine(OpeningWin());
    }

    public void OpenFail()
    {
        winPanel?.SetActive(false);
        failPanel?.SetActive(true);
        Open();
    }

    /// <summary>The win entrance; steps begin about 0, 0.2, 0.9, 1.1, 1.15, 1.85 and 2.55 s after
    /// <see cref="OpenWin"/> (scaled time), each a frame or so later.</summary>
    public IEnumerator<Wait> OpeningWin()
    {
        if (levelSection is not null)
            levelSection.AnchoredPosition = new Vec2(BannerStartX, levelSection.AnchoredPosition.Y);
        SetScale(deathsSection, 0f);
        SetScale(moneyRewardSection, 0f);
        SetScale(nextButton, 0f);
        for (float t = 0f; t < 0.2f;)
            yield return Countdown(ref t);

        if (levelSection is not null)
        {
            KillTweens(levelSection);
            levelSection.TweenAnchorPosX(0f, 0.5f).Ease(Ease.OutQuad);
        }
        for (float t = 0f; t < 0.7f;)
            yield return Countdown(ref t);

        levelSection?.Transform.TweenPunchScale(new Vec3(0.3f), 0.7f, 1, 1f).Ease(Ease.OutQuad);
        for (float t = 0f; t < 0.2f;)
            yield return Countdown(ref t);

        if (levelSectionFlashImage is not null)
        {
            levelSectionFlashImage.Color = Color.White;
            Tween.Kill(levelSectionFlashImage);
            levelSectionFlashImage.TweenFade(0f, 0.5f);
        }
        levelSectionCanvasGroup?.TweenFade(1f, 1f);
        confettisFX?.Play();
        if (HapticHandler.TryGetInstance(out var haptics))
            haptics.Success();
        for (float t = 0f; t < 0.05f;)
            yield return Countdown(ref t);

        PopIn(deathsSection);
        if (deathsText is not null)
            StartRoutine(DoTextValue("x", deathsText, currentLevel?.victimsDiedCount ?? 0));
        for (float t = 0f; t < 0.7f;)
            yield return Countdown(ref t);

        PopIn(moneyRewardSection);
        if (coinsText is not null)
            StartRoutine(DoTextValue("+", coinsText, currentLevel?.moneyEarned ?? 0));
        for (float t = 0f; t < 0.7f;)
            yield return Countdown(ref t);

        PopIn(nextButton);
    }

    /// <summary>Counts <paramref name="textComponent"/> up from 0 to <paramref name="targetValue"/>
    /// over one second of scaled time, after a wait of 0.1 s; the last text is exactly the target.</summary>
    public IEnumerator<Wait> DoTextValue(string prefix, Text textComponent, float targetValue)
    {
        for (float w = 0f; w < 0.1f;)
            yield return Countdown(ref w);
        float t = 0f;
        while (true)
        {
            t += Time.DeltaTime;
            int value = MathX.RoundToInt(MathX.Lerp(0f, targetValue, MathX.Clamp01(t)));
            textComponent.SetText(prefix, value);
            yield return Wait.NextFrame;
            if (t >= 1f)
                break;
        }
    }

    /// <summary>One frame of a per-frame countdown: the frame's scaled time is added, then the frame ends.</summary>
    private Wait Countdown(ref float timer)
    {
        timer += Time.DeltaTime;
        return Wait.NextFrame;
    }

    private static void SetScale(Transform? t, float s)
    {
        if (t is not null)
            t.LocalScale = new Vec3(s);
    }

    private static void KillTweens(RectTransform rect)
    {
        Tween.Kill(rect);
        Tween.Kill(rect.Transform);
    }

    private static void PopIn(Transform? t)
    {
        if (t is null)
            return;
        Tween.Kill(t);
        t.TweenLocalScale(1f, 0.5f).Ease(Ease.OutElastic, 1f);
    }
}
