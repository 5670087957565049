using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Routines;
using ReturnFire.Engine.Tweening;
using ReturnFire.Engine.UI;

namespace ReturnFire.Game.UI;

/// <summary>
/// A button on an image: press, release and click events for the designers to wire, and a scale
/// that pulses while idle, grows (or shrinks) on press and comes back on release, all from a
/// <see cref="ButtonAnimations"/> asset. On a scrolling list a drag of more than 50 pixels cancels
/// the press; after a release the button can ignore touches for a while.
/// </summary>
public class ButtonHolding : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>Pointer travel, in screen pixels, past which a press on a scrolling list is a drag.</summary>
    public const float DragCancelPixels = 50f;

    /// <summary>Without it the events still fire and nothing moves.</summary>
    public ButtonAnimations? data;

    public EventChannel onDownEvent = new();
    public EventChannel onUpEvent = new();
    public EventChannel onClickEvent = new();

    public bool overrideAnimTarget;
    public Transform? animTarget;

    /// <summary>The button sits in a scrolling list: watch for drags.</summary>
    public bool onScrollRect;

    /// <summary>After a release, ignore touches for <see cref="blockingDelay"/>.</summary>
    public bool blockRaycastingAfterClick;

    /// <summary>Seconds (scaled time unless <see cref="unscaledTime"/>).</summary>
    public float blockingDelay = 1f;

    /// <summary>Run the animations and the blocking delay in real time, for buttons on panels that
    /// stay up while the game is paused (time scale 0).</summary>
    public bool unscaledTime;

    public Transform? t;
    public Image? image;
    public bool alreadyDown;
    public Vec3 startTouchPos;
    public Vec3 dragTouchPos;
    public TweenHandle currentTween;
    public Transform? target;
    public Vec3 initialScale = Vec3.One;

    private Action? startLoopingAnim;

    // The blocking routine stops with the object: a panel closing right after the release (the
    // button's own click closed it) would otherwise leave the image deaf when it opens again.
    private bool blocking;

    private TimeMode Clock => unscaledTime ? TimeMode.Real : TimeMode.Scaled;

    protected override void OnCreate()
    {
        t = Transform;
        image = GetComponent<Image>();
        target = overrideAnimTarget && animTarget is not null ? animTarget : t;
        initialScale = target.LocalScale;
        startLoopingAnim = StartLoopingAnim;
    }

    protected override void OnEnable() => StartLoopingAnim();

    protected override void OnDisable()
    {
        if (data is not null)
        {
            currentTween.Kill();
            target!.LocalScale = initialScale;
        }
        alreadyDown = false;
        if (blocking)
        {
            blocking = false;
            if (image is not null)
                image.RaycastTarget = true;
        }
    }

    public void OnPointerDown(PointerEventData eventData) => Down();

    public void OnPointerUp(PointerEventData eventData)
    {
        if (alreadyDown)
            Up();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (alreadyDown)
            Up();
    }

    public void OnPointerClick(PointerEventData eventData) => onClickEvent.Raise();

    /// <summary>The press: listeners first, then the drag watch and the press animation.</summary>
    public void Down()
    {
        onDownEvent.Raise();
        if (onScrollRect)
        {
            if (image is not null)
                image.RaycastTarget = true;
            startTouchPos = new Vec3(Input.PointerPosition, 0f);
            StartRoutine(DragUpdate());
        }
        if (alreadyDown)
            return;
        if (data is not null && data.inputAnim)
        {
            currentTween.Kill();
            var end = data.scaleWay == ButtonAnimations.ScaleWay.Increase
                ? initialScale * data.animStrength
                : initialScale / data.animStrength;
            currentTween = target!.TweenLocalScale(end, data.downAnimDuration).Ease(data.downEaseType).Time(Clock);
        }
        alreadyDown = true;
    }

    /// <summary>The release: listeners first, then the blocking and the way back to the initial scale.</summary>
    public void Up()
    {
        onUpEvent.Raise();
        if (blockRaycastingAfterClick)
            StartRoutine(BlockRaycastingAfterClick());
        if (data is not null && data.inputAnim)
        {
            currentTween.Kill();
            currentTween = target!.TweenLocalScale(initialScale, data.upAnimDuration).Ease(data.upEaseType).Time(Clock)
                .WhenCompleted(startLoopingAnim);
        }
        alreadyDown = false;
    }

    /// <summary>The idle pulse: wait <c>interval</c>, pulse over <c>duration</c> along the curve, forever.</summary>
    public void StartLoopingAnim()
    {
        if (data is null || !data.loopAnim)
            return;
        currentTween.Kill();
        var from = initialScale / data.animStrength;
        currentTween = target!.TweenLocalScale(initialScale * data.animStrength, data.duration)
            .From(from)
            .Delay(data.interval)
            .DelayEveryPass()
            .Loops(Tween.Endless, LoopKind.Restart)
            .Time(Clock);
        if (data.loopCurve is not null)
            currentTween.Ease(data.loopCurve);
    }

    public IEnumerator<Wait> BlockRaycastingAfterClick()
    {
        if (image is not null)
            image.RaycastTarget = false;
        blocking = true;
        yield return unscaledTime ? Wait.RealSeconds(blockingDelay) : Wait.Seconds(blockingDelay);
        blocking = false;
        if (image is not null)
            image.RaycastTarget = true;
    }

    /// <summary>One step per frame from the press on; it outlives the release and ends only past
    /// <see cref="DragCancelPixels"/> from where its press began, or with the object.</summary>
    public IEnumerator<Wait> DragUpdate()
    {
        while (true)
        {
            dragTouchPos = new Vec3(Input.PointerPosition, 0f);
            if (Vec3.Distance(dragTouchPos, startTouchPos) > DragCancelPixels)
            {
                if (image is not null)
                    image.RaycastTarget = false;
                Up();
                yield break;
            }
            yield return Wait.NextFrame;
        }
    }
}
