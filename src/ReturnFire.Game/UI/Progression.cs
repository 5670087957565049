using ReturnFire.Engine;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;

namespace ReturnFire.Game.UI;

/// <summary>
/// The level's progress during play: the level number and a bar that grows with each victim's
/// death, full once every victim of the level is dead.
/// </summary>
public class InLevelProgressionBar : Behaviour
{
    /// <summary>Seconds of scaled time the fill takes to reach a new value.</summary>
    private const float FillSeconds = 0.5f;

    public LevelsBank? levelsBank;
    public Text? levelNumberText;

    /// <summary>The filling bar; its width is its size delta's x.</summary>
    public RectTransform? bar;

    /// <summary>Size-delta width of the bar at 0 % (x) and at 100 % (y), in canvas units.</summary>
    public Vec2 barSizeDeltaLimits;

    /// <summary>Displayed completion, 0..1.</summary>
    public float currentPercentage;
    public TweenHandle tween;

    private Action? onVictimDead;

    protected override void OnCreate() => onVictimDead = InLevelProgressionBar_onVictimDead;

    /// <summary>Resets the bar for the level being played and listens to its deaths (each call subscribes once more).</summary>
    public void LevelStart()
    {
        var bank = levelsBank!;
        levelNumberText?.SetNumber(bank.CurrentLevelID + 1);
        currentPercentage = 0f;
        if (bar is not null)
            bar.SizeDelta = new Vec2(barSizeDeltaLimits.X, bar.SizeDelta.Y);
        if (bank.GetCurrentSubLevel().levelInstance is Kob_Level level)
            level.onVictimDead += onVictimDead ??= InLevelProgressionBar_onVictimDead;
    }

    public void InLevelProgressionBar_onVictimDead()
    {
        tween.Kill();
        float target = levelsBank!.GetCurrentSubLevel().levelInstance is Kob_Level level ? level.GetLevelCompletionPercentage() : 1f;
        tween = Tween.To(this, static b => b.currentPercentage, static (b, v) =>
            {
                b.currentPercentage = v;
                if (b.bar is not null)
                {
                    var limits = b.barSizeDeltaLimits;
                    b.bar.SizeDelta = new Vec2(MathX.Lerp(limits.X, limits.Y, MathX.Clamp01(v)), b.bar.SizeDelta.Y);
                }
            }, target, FillSeconds)
            .Ease(Ease.OutExpo);
    }
}

/// <summary>
/// The menu's progress: the current and the next chapter as picture bubbles, and one bubble per
/// level of the current chapter coloured by its stored state, the current one pulsing.
/// </summary>
public class ProgressionUI : Behaviour
{
    public LevelsBank? levelsBank;
    public ChapterBubbleUI? currentChapterBubble;
    public ChapterBubbleUI? nextChapterBubble;

    /// <summary>Collected once from this object and its active descendants, in hierarchy order.</summary>
    public LevelBubbleUI[]? levelBubbles;

    protected override void OnCreate() => levelBubbles ??= GetComponentsInChildren<LevelBubbleUI>();

    public void MenuUpdateDisplay()
    {
        levelBubbles ??= GetComponentsInChildren<LevelBubbleUI>();
        var bank = levelsBank!;
        var chapter = bank.GetCurrentChapter();
        currentChapterBubble?.UpdateDisplay(chapter);
        nextChapterBubble?.UpdateDisplay(bank.GetNextChapter());
        var levels = chapter.subLevels;
        for (int i = 0; i < levelBubbles.Length; i++)
        {
            var bubble = levelBubbles[i];
            if (i < levels.Count)
            {
                bubble.GameObject.SetActive(true);
                bubble.UpdateDisplay(levels[i]);
            }
            else
            {
                bubble.GameObject.SetActive(false);
            }
        }
    }
}

/// <summary>One level's bubble on the menu: its colour by the level's state; the current one pulses.</summary>
public class LevelBubbleUI : Behaviour
{
    public Image? image;
    public Color notDoneStateColor = new(0.8f, 0.8f, 0.88f);
    public Color currentStateColor = new(1f, 0.5f, 0.15f);
    public Color doneStateColor = new(0.28f, 0.8f, 0.38f);

    /// <summary>Placed by the designer; not switched by the code.</summary>
    public GameObject? optionalSection;
    public GameObject? bossImage;

    public void UpdateDisplay(LevelData levelData)
    {
        var img = image!;
        var t = img.Transform;
        switch (levelData.CurrentState)
        {
            case LevelData.LevelState.Done:
                Tween.Kill(img);
                img.Color = doneStateColor;
                Tween.Kill(t);
                t.LocalScale = Vec3.One;
                break;
            case LevelData.LevelState.Current:
                Tween.Kill(img);
                img.Color = currentStateColor;
                img.TweenFade(0.5f, 0.5f).Ease(Ease.InOutSine).Loops(Tween.Endless, LoopKind.Yoyo).Delay(0.5f);
                Tween.Kill(t);
                t.TweenLocalScale(1.2f, 0.5f).Ease(Ease.InOutSine).Loops(Tween.Endless, LoopKind.Yoyo);
                break;
            case LevelData.LevelState.NotDone:
                Tween.Kill(img);
                img.Color = notDoneStateColor;
                Tween.Kill(t);
                t.LocalScale = Vec3.One;
                break;
        }
    }
}

/// <summary>A chapter's bubble on the menu: its environment picture.</summary>
public class ChapterBubbleUI : Behaviour
{
    public Image? environmentImage;

    /// <summary>Turns a chapter's icon name into a picture; the content provides it.</summary>
    public Func<string, Sprite?>? iconLookup;

    public void UpdateDisplay(ChapterData chapterData)
    {
        if (environmentImage is not null)
            environmentImage.Sprite = iconLookup?.Invoke(chapterData.environmentIcon);
    }
}
