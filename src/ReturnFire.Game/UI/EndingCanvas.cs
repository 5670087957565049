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

    /// <summary>Where the level being played is found (the loader).</summary>
    public ICurrentLevel? levelSource;
    public GameObject? winPanel;
    public UiParticles? confettisFX;
    public CanvasGroup? levelSectionCanvasGroup;
    public RectTransform? levelSection;
    public Image? levelSectionFlashImage;
    public Text? levelText;

    /// <summary>The texts in the player's language, read each time the screen opens.</summary>
    public GameStrings? strings;

    public const string LevelKey = "ending.level";
    public Transform? deathsSection;
    public Text? deathsText;
    public Transform? moneyRewardSection;
    public Text? coinsText;
    public Transform? nextButton;

    /// <summary>Further offers of the win layout; they pop in with the next button.</summary>
    public Transform? extrasSection;
    public GameObject? failPanel;

    public Kob_Level? currentLevel;
    public int currentLevelID;

    /// <summary>Win layouts opened so far; tells one win from the next when the level is the same.</summary>
    public int winsOpened;

    /// <summary>Records the level being played and its number, before the catalogue moves on at the win.</summary>
    public void SaveLevelInstance()
    {
        var bank = levelsBank!;
        currentLevel = levelSource?.CurrentLevel;
        currentLevelID = bank.CurrentLevelID;
    }

    public void OpenWin()
    {
        if (levelSectionFlashImage is not null)
            levelSectionFlashImage.Color = new Color(0f, 0f, 0f, 0f);
        if (moneyRewardSection is not null)
            moneyRewardSection.LocalScale = Vec3.Zero;
        coinsText?.SetText("+0");
        levelText?.SetText(strings is null ? "LEVEL " : strings.Get(LevelKey), currentLevelID + 1);
        if (levelSectionCanvasGroup is not null)
            levelSectionCanvasGroup.Alpha = 0.5f;
        winPanel?.SetActive(true);
        failPanel?.SetActive(false);
        winsOpened++;
        Open();
        // A win opened again before its entrance ended starts it over rather than running two.
        StopRoutine(entranceRoutine);
        StopRoutine(deathsCount);
        StopRoutine(coinsCount);
        entranceRoutine = StartRoutine((entrance ??= new Entrance(this)).Begin());
    }

    public void OpenFail()
    {
        winPanel?.SetActive(false);
        failPanel?.SetActive(true);
        Open();
    }

    // The entrance and the two counts are made with the panel and restarted at each win, so the
    // win screen allocates no routines.
    private Entrance? entrance;
    private CountUp? deathsCounter;
    private CountUp? coinsCounter;
    private RoutineHandle entranceRoutine;
    private RoutineHandle deathsCount;
    private RoutineHandle coinsCount;

    protected override void OnCreate()
    {
        base.OnCreate();
        entrance = new Entrance(this);
        deathsCounter = new CountUp(this);
        coinsCounter = new CountUp(this);
    }

    /// <summary>Waits between the steps of the win entrance, in seconds of scaled time counted frame
    /// by frame (the first frame's time included): steps begin about 0, 0.2, 0.9, 1.1, 1.15, 1.85 and
    /// 2.55 s after <see cref="OpenWin"/>, each a frame or so later.</summary>
    private static readonly float[] entranceWaits = { 0.2f, 0.7f, 0.2f, 0.05f, 0.7f, 0.7f };

    /// <summary>Step <paramref name="step"/> (0 to 6) of the win entrance.</summary>
    private void EntranceStep(int step)
    {
        switch (step)
        {
            case 0:
                if (levelSection is not null)
                    levelSection.AnchoredPosition = new Vec2(BannerStartX, levelSection.AnchoredPosition.Y);
                SetScale(deathsSection, 0f);
                SetScale(moneyRewardSection, 0f);
                SetScale(nextButton, 0f);
                SetScale(extrasSection, 0f);
                break;
            case 1:
                if (levelSection is not null)
                {
                    KillTweens(levelSection);
                    levelSection.TweenAnchorPosX(0f, 0.5f).Ease(Ease.OutQuad);
                }
                break;
            case 2:
                levelSection?.Transform.TweenPunchScale(new Vec3(0.3f), 0.7f, 1, 1f).Ease(Ease.OutQuad);
                break;
            case 3:
                if (levelSectionFlashImage is not null && PlayerSettings.CurrentFlashFactor > 0f)
                {
                    levelSectionFlashImage.Color = Color.White.WithAlpha(PlayerSettings.CurrentFlashFactor);
                    Tween.Kill(levelSectionFlashImage);
                    levelSectionFlashImage.TweenFade(0f, 0.5f);
                }
                levelSectionCanvasGroup?.TweenFade(1f, 1f);
                confettisFX?.Play();
                if (HapticHandler.TryGetInstance(out var haptics))
                    haptics.Success();
                break;
            case 4:
                PopIn(deathsSection);
                if (deathsText is not null)
                    deathsCount = StartRoutine((deathsCounter ??= new CountUp(this)).Begin("x", deathsText, currentLevel?.victimsDiedCount ?? 0));
                break;
            case 5:
                PopIn(moneyRewardSection);
                if (coinsText is not null)
                    coinsCount = StartRoutine((coinsCounter ??= new CountUp(this)).Begin("+", coinsText, currentLevel?.moneyEarned ?? 0));
                break;
            default:
                PopIn(nextButton);
                PopIn(extrasSection);
                break;
        }
    }

    /// <summary>The win entrance as a resumable object: each step, then its wait.</summary>
    private sealed class Entrance : ReusableRoutine
    {
        private readonly EndingCanvas canvas;
        private int step;
        private float timer;

        public Entrance(EndingCanvas canvas) => this.canvas = canvas;

        public Entrance Begin()
        {
            step = -1;
            return this;
        }

        public override bool MoveNext()
        {
            if (step < 0)
            {
                step = 0;
                timer = 0f;
                canvas.EntranceStep(0);
            }
            while (true)
            {
                if (timer < entranceWaits[step])
                {
                    timer += canvas.Time.DeltaTime;
                    return true;
                }
                step++;
                canvas.EntranceStep(step);
                if (step == entranceWaits.Length)
                    return false;
                timer = 0f;
            }
        }

        public override void Reset() => Begin();
    }

    /// <summary>Counts a text up from 0 to a target over one second of scaled time, after a wait of
    /// 0.1 s; the last text is exactly the target. A resumable object, restarted at each win.</summary>
    private sealed class CountUp : ReusableRoutine
    {
        private readonly EndingCanvas canvas;
        private string prefix = "";
        private Text? text;
        private float target;
        private float wait;
        private float timer;
        private bool counting;

        public CountUp(EndingCanvas canvas) => this.canvas = canvas;

        public CountUp Begin(string prefix, Text text, float target)
        {
            this.prefix = prefix;
            this.text = text;
            this.target = target;
            wait = 0f;
            timer = 0f;
            counting = false;
            return this;
        }

        public override bool MoveNext()
        {
            float dt = canvas.Time.DeltaTime;
            if (!counting)
            {
                if (wait < 0.1f)
                {
                    wait += dt;
                    return true;
                }
                counting = true;
            }
            else if (timer >= 1f)
            {
                return false;
            }
            timer += dt;
            int value = MathX.RoundToInt(MathX.Lerp(0f, target, MathX.Clamp01(timer)));
            text!.SetText(prefix, value);
            return true;
        }

        public override void Reset() => Begin(prefix, text!, target);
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
