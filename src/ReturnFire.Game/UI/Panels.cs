using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;

namespace ReturnFire.Game.UI;

/// <summary>A full-screen panel: the game states open and close it.</summary>
public abstract class UIBehaviour : Behaviour
{
    public abstract void Open();

    public abstract void Close();
}

/// <summary>
/// A panel shown and hidden by switching its canvas, fading its canvas group, firing triggers on an
/// animation controller, or a mix of these. The canvas and the canvas group sit on the panel's own
/// object. Calls are not guarded: opening an open panel restarts its fade and fires the open trigger
/// again.
/// </summary>
public class UIBehaviourBase : UIBehaviour
{
    public bool useAnim;
    public bool useFade;

    /// <summary>Duration of a fade in seconds of scaled time (a duration, despite the name).</summary>
    public float fadeSpeed = 0.2f;

    public Animator? anim;
    public string openTrigger = "Open";
    public string closeTrigger = "Close";

    /// <summary>Whether the canvas is switched on at creation (independent of <see cref="opened"/>).</summary>
    public bool enabledOnAwake;

    /// <summary>True after <see cref="Open"/>, false after <see cref="Close"/>; untouched at creation.</summary>
    public bool opened;

    public Canvas? canvas;
    public CanvasGroup? canvasGroup;

    private TweenHandle fadeTween;
    private Action? switchCanvasOff;

    protected override void OnCreate()
    {
        canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent(new CanvasGroup());
        canvas = GetComponent<Canvas>() ?? GameObject.AddComponent(new Canvas());
        switchCanvasOff = SwitchCanvasOff;
        canvas.Enabled = enabledOnAwake;
        if (useAnim && anim is not null)
            anim.Enabled = false;
        if (useFade)
            canvasGroup.Alpha = 0f;
    }

    public override void Open()
    {
        canvas!.Enabled = true;
        canvasGroup!.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
        if (useFade)
        {
            // A close still fading out would switch the reopened canvas off when it ends.
            fadeTween.Kill();
            fadeTween = canvasGroup.TweenFade(1f, fadeSpeed).Ease(Tween.DefaultEase);
        }
        if (useAnim && anim is not null)
        {
            anim.Enabled = true;
            anim.Rebind();
            anim.SetTrigger(openTrigger);
        }
        opened = true;
    }

    public override void Close()
    {
        if (useFade)
        {
            canvasGroup!.Interactable = false;
            canvasGroup.BlocksRaycasts = false;
            fadeTween.Kill();
            fadeTween = canvasGroup.TweenFade(0f, fadeSpeed).Ease(Tween.DefaultEase).WhenCompleted(switchCanvasOff);
        }
        if (useAnim && anim is not null)
            anim.SetTrigger(closeTrigger);
        else
            canvas!.Enabled = false;
        opened = false;
    }

    private void SwitchCanvasOff() => canvas!.Enabled = false;
}

/// <summary>The menu: shows the number of the level about to be played.</summary>
public class MenuCanvas : UIBehaviourBase
{
    public LevelsBank? levelsBank;
    public Text? levelNumberText;

    public override void Open()
    {
        base.Open();
        if (levelNumberText is not null && levelsBank is not null)
            levelNumberText.SetText("Level ", levelsBank.CurrentLevelID + 1);
    }
}

/// <summary>
/// The in-game overlay. Its small hand follows the finger every frame (open or not), closes while
/// the finger is down and opens when it lifts.
/// </summary>
public class InGameCanvas : UIBehaviourBase
{
    /// <summary>Frames per second at and below which the hand sits right on the pointer.</summary>
    private const float HandFollowRate = 30f;

    /// <summary>Not read by the overlay; kept for the designers' wiring.</summary>
    public LevelsBank? levelsBank;
    public Transform? uiHandHolder;
    public GameObject? uiHandRelease;
    public GameObject? uiHandHold;
    public Text? currentModuleNameText;

    protected override void OnCreate()
    {
        base.OnCreate();
        uiHandRelease?.SetActive(true);
        uiHandHold?.SetActive(false);
        currentModuleNameText?.GameObject.SetActive(false);
    }

    public override void Open() => base.Open();

    protected override void OnUpdate()
    {
        var input = Input;
        if (uiHandHolder is not null)
        {
            var old = uiHandHolder.Position;
            var pointer = new Vec3(input.PointerPosition, old.Z);
            float t = MathX.Clamp01(Time.DeltaTime * HandFollowRate);
            uiHandHolder.Position = old + (pointer - old) * t;
        }
        if (input.PointerDown)
        {
            uiHandRelease?.SetActive(false);
            uiHandHold?.SetActive(true);
        }
        if (input.PointerUp)
        {
            uiHandRelease?.SetActive(true);
            uiHandHold?.SetActive(false);
        }
    }

    /// <summary>A development read-out of the module the player entered; the game does not subscribe it.</summary>
    public void InGameCanvas_onModuleStarted(Kob_LevelModule module) =>
        currentModuleNameText?.SetText("Current Module : " + module.Name);
}

/// <summary>
/// Moves a UI element again and again from one anchored position to another while it is enabled:
/// wait <see cref="delay"/>, move from A to B, start over from A.
/// </summary>
public class UI_MoveTween : Behaviour
{
    /// <summary>The element that moves; its own rectangle when left empty.</summary>
    public RectTransform? target;
    public Vec2 pointA_offset;
    public Vec2 pointB_offset;
    public Ease easeType = Ease.Linear;

    /// <summary>Read <see cref="duration"/> as a speed in canvas units per second.</summary>
    public bool speedBased;

    /// <summary>Seconds of scaled time for one pass (or a speed, see <see cref="speedBased"/>).</summary>
    public float duration = 1f;

    /// <summary>Seconds of scaled time before each pass.</summary>
    public float delay = 1f;
    public bool isLooped = true;

    public TweenHandle currentTween;
    public Vec2 targetPos;

    protected override void OnEnable()
    {
        target ??= GetComponent<RectTransform>();
        if (target is null)
            return;
        target.AnchoredPosition = pointA_offset;
        targetPos = pointA_offset;
        currentTween = Tween.To(this, static m => m.targetPos, static (m, v) =>
            {
                m.targetPos = v;
                m.target!.AnchoredPosition = v;
            }, pointB_offset, duration)
            .Ease(easeType)
            .Delay(delay);
        if (speedBased)
            currentTween.SpeedBased();
        if (isLooped)
            currentTween.Loops(Tween.Endless, LoopKind.Restart).DelayEveryPass();
    }

    protected override void OnDisable() => currentTween.Kill();
}

/// <summary>Press, release and idle-pulse settings of the hold-to-act buttons.</summary>
public class ButtonAnimations : Engine.Publisher.Asset
{
    public enum ScaleWay
    {
        Decrease = 0,
        Increase = 1,
    }

    /// <summary>Scale factor of the press and idle animations.</summary>
    public float animStrength = 1.1f;

    /// <summary>Animate the scale on press and release.</summary>
    public bool inputAnim = true;

    /// <summary>Seconds.</summary>
    public float downAnimDuration = 0.1f;
    public ScaleWay scaleWay = ScaleWay.Increase;
    public Ease downEaseType = Ease.OutQuad;

    /// <summary>Seconds.</summary>
    public float upAnimDuration = 0.1f;
    public Ease upEaseType = Ease.OutQuad;

    /// <summary>Play the idle pulse.</summary>
    public bool loopAnim = true;

    /// <summary>Shape of the idle pulse: the mix from initial ÷ strength to initial × strength over one pulse.</summary>
    public Curve? loopCurve;

    /// <summary>Seconds of one idle pulse.</summary>
    public float duration = 1f;

    /// <summary>Seconds before each idle pulse.</summary>
    public float interval = 1f;
}
