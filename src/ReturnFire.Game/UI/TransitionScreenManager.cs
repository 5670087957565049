using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Routines;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.UI;

/// <summary>
/// Covers the screen with the curtain, does something behind it (calls a function, raises an event
/// channel or changes the game state) in the frame the cover clip ends, or later while
/// <see cref="holdCovered"/> holds it, and uncovers it again. Waits run in scaled time. Transitions are not serialised: a second one during the first plays its own
/// clips on the same curtain.
/// </summary>
public class TransitionScreenManager : Behaviour, ICurtain
{
    public GameStateMachine? stateMachine;

    /// <summary>Uncover the screen once when the scene starts.</summary>
    public bool outOnAwake;

    /// <summary>With <see cref="outOnAwake"/>: the state entered behind the curtain before it first
    /// uncovers, once <see cref="holdCovered"/> lets go (the first level built ahead); none: the
    /// state machine starts by itself and the curtain uncovers at once.</summary>
    public GameStateAsset? stateOnAwake;

    /// <summary>With <see cref="stateOnAwake"/>: called behind the curtain in the first frame,
    /// before the hold (to start building what the state needs).</summary>
    public Action? onAwakeCovered;

    /// <summary>The curtain; the first one among the active descendants when left empty.</summary>
    public TransitionScreen? transitionScreen;
    public Canvas? canvas;

    /// <summary>
    /// Asked every frame once the screen is covered, before the action: while it answers true the
    /// curtain stays down and the action waits (work prepared behind the curtain, such as the next
    /// level, is not ready yet). None: the action runs in the frame the cover clip ends.
    /// </summary>
    public Func<bool>? holdCovered;

    /// <summary>Frames a covered screen has waited on <see cref="holdCovered"/>, over every transition so far.</summary>
    public int HeldFrames { get; private set; }

    protected override void OnCreate()
    {
        canvas = GetComponent<Canvas>();
        if (canvas is not null)
            canvas.Enabled = false;
        transitionScreen ??= GetComponentInChildren<TransitionScreen>();
        transitionScreen!.Init();
        if (outOnAwake)
        {
            if (canvas is not null)
                canvas.Enabled = true;
            transitionScreen.GameObject.SetActive(true);
            StartRoutine(TransitionCoroutineOnAwake());
        }
    }

    public void TriggerTransition()
    {
        Show();
        StartRoutine(TransitionCoroutine());
    }

    /// <summary>Runs <paramref name="whileCovered"/> behind the covered screen; it must be given.</summary>
    public void TriggerTransition(Action whileCovered)
    {
        ArgumentNullException.ThrowIfNull(whileCovered);
        Show();
        StartRoutine(TransitionCoroutine(whileCovered));
    }

    /// <summary>Raises <paramref name="optionalEvent"/> behind the covered screen, when one is given.</summary>
    public void TriggerTransition(EventChannel? optionalEvent)
    {
        Show();
        StartRoutine(TransitionCoroutine(optionalEvent));
    }

    /// <summary>Changes the game state behind the covered screen.</summary>
    public void TriggerTransition(GameStateAsset optionalState)
    {
        Show();
        StartRoutine(TransitionCoroutine(optionalState));
    }

    private void Show()
    {
        if (canvas is not null)
            canvas.Enabled = true;
        transitionScreen!.GameObject.SetActive(true);
    }

    public IEnumerator<Wait> TransitionCoroutine() => CoverThen(null);

    public IEnumerator<Wait> TransitionCoroutine(Action whileCovered) => CoverThen(whileCovered);

    public IEnumerator<Wait> TransitionCoroutine(EventChannel? optionalEvent) =>
        CoverThen(optionalEvent is null ? null : optionalEvent.Raise);

    public IEnumerator<Wait> TransitionCoroutine(GameStateAsset optionalState) =>
        CoverThen(() => stateMachine?.StartTransition(optionalState));

    /// <summary>Covers the screen, waits while <see cref="holdCovered"/> holds, runs
    /// <paramref name="action"/> (if any) behind it and uncovers.</summary>
    private IEnumerator<Wait> CoverThen(Action? action)
    {
        yield return Wait.Seconds(transitionScreen!.StartIn());
        while (holdCovered?.Invoke() == true)
        {
            HeldFrames++;
            yield return Wait.NextFrame;
        }
        if (action is not null)
        {
            HideScene();
            action();
        }
        yield return Wait.Seconds(transitionScreen.StartOut());
        transitionScreen.GameObject.SetActive(false);
    }

    public IEnumerator<Wait> TransitionCoroutineOnAwake()
    {
        if (stateOnAwake is not null)
        {
            transitionScreen!.HoldCovered();
            // From the first frame on: the scene is still being put together at creation.
            yield return Wait.NextFrame;
            onAwakeCovered?.Invoke();
            while (holdCovered?.Invoke() == true)
            {
                HeldFrames++;
                yield return Wait.NextFrame;
            }
            HideScene();
            stateMachine?.StartTransition(stateOnAwake);
        }
        yield return Wait.Seconds(transitionScreen!.StartOut());
        transitionScreen.GameObject.SetActive(false);
    }

    /// <summary>The screen is wholly covered in the frame of the action: the scene behind it is not
    /// drawn, so that drawing a level just placed does not add to placing it.</summary>
    private void HideScene() => Host.GetSystem<RenderSystem>().HideSceneThisFrame();

    /// <summary>A transition is under way: the curtain is up.</summary>
    public bool IsCovering => transitionScreen is not null && transitionScreen.GameObject.ActiveSelf;
}
