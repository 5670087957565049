using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;
using ReturnFire.Game.Core;
using ReturnFire.Game.Players;

namespace ReturnFire.Game.UI;

/// <summary>
/// What a new player is taught: when the hand holds bullets in front of enemies, a dotted line over
/// them shows where to draw the stroke; the lesson is learnt once a stroke's bullets have hit an
/// enemy, and until then the line comes back at the next catch, saying the last one missed. When a
/// rocket is caught, a message slows the game down to explain it, until the player sends a rocket
/// back. Each lesson is stored as done once the player has done it, and never shown again on this device.
/// </summary>
public class FirstLevelTutorial : Behaviour
{
    public const string StrokeDoneKey = "Tutorial_StrokeDone";
    public const string RocketDoneKey = "Tutorial_RocketDone";

    public const string StrokeCaption = "SWIPE ALONG THE DOTS TO SHOOT BACK";
    public const string MissedCaption = "MISSED! SWIPE ACROSS THE ENEMIES, ALONG THE DOTS";
    public const string RocketMessage = "YOU CAUGHT A ROCKET! SWIPE ACROSS THE ENEMIES TO SEND IT BACK AND BLOW THEM UP.";

    // The lessons' texts in the player's language; the texts above stand in where none is given.
    public const string StrokeCaptionKey = "lesson.stroke";
    public const string MissedCaptionKey = "lesson.missed";
    public const string RocketMessageKey = "lesson.rocket";

    public GameStrings? strings;

    public Kob_Player? player;

    /// <summary>The dotted line over the enemies; without one the caption shows alone.</summary>
    public StrokeGuide? guide;

    /// <summary>Raised on every hit an enemy takes: how the lesson learns that a stroke hit.</summary>
    public EventChannel? onSlapped;

    /// <summary>Seconds of scaled time the gesture prompt takes to fade.</summary>
    public float fadeTime = 0.25f;

    /// <summary>Seconds of real time after which the rocket message goes away by itself.</summary>
    public float messageSeconds = 3f;

    private bool strokeShown;
    private bool strokeSent;
    private bool rocketShown;
    private bool rocketHeld;
    private double rocketShownAt;
    private Action? onHit;
    private bool listening;

    public bool StrokeDone => Storage.GetInt(StrokeDoneKey, 0) != 0;

    public bool RocketDone => Storage.GetInt(RocketDoneKey, 0) != 0;

    protected override void OnDisable() => StopListening();

    protected override void OnUpdate()
    {
        var p = player;
        if (p is null || !TutorialUIManager.TryGetInstance(out var tutorial))
            return;
        // Once learnt, the line is never needed again: its per-frame work stops.
        if (guide is not null && guide.Enabled == StrokeDone)
            guide.Enabled = !StrokeDone;
        if (!p.playing)
        {
            HideAll(tutorial);
            return;
        }

        // A stroke let go takes the line away; whether it was learnt waits for its bullets to land.
        if (strokeShown && (p.shooting || !HasTargets))
        {
            if (p.shooting)
                AwaitHit();
            HideStroke(tutorial, fadeTime);
        }
        else if (!strokeShown && p.bullets.Count > 0 && !p.shooting && !StrokeDone && HasTargets)
        {
            strokeShown = true;
            tutorial.ToggleGestureTutorial(TutorialUIManager.TutorialPhases.HOLD_AND_SWIPE_OMNIDIRECTIONAL, show: true, fadeTime, delay: 0f, strokeSent ? Say(MissedCaptionKey, MissedCaption) : Say(StrokeCaptionKey, StrokeCaption));
        }

        bool holdsRocket = HoldsRocket(p);
        bool caught = holdsRocket && !rocketHeld;
        if (rocketHeld && !holdsRocket && p.shooting)
            Storage.SetInt(RocketDoneKey, 1);
        rocketHeld = holdsRocket;
        if (!rocketShown && caught && !RocketDone)
        {
            rocketShown = true;
            rocketShownAt = Time.UnscaledTime;
            tutorial.SimpleMessage(show: true, Say(RocketMessageKey, RocketMessage), delay: 0f, doBreak: true);
        }
        else if (rocketShown && (Input.PointerDown || Time.UnscaledTime - rocketShownAt >= messageSeconds))
        {
            rocketShown = false;
            tutorial.SimpleMessage(show: false, "", delay: 0f, doBreak: false);
        }
    }

    /// <summary>The guide's enemies are on screen (always, without a guide).</summary>
    private bool HasTargets => guide is null || guide.HasTargets;

    /// <summary>A stroke of the lesson has left: the hits that follow are heard, until one comes.</summary>
    private void AwaitHit()
    {
        strokeSent = true;
        if (listening || onSlapped is null)
            return;
        onHit ??= EnemyHit;
        onSlapped.AddListener(onHit);
        listening = true;
    }

    private void StopListening()
    {
        if (listening && onHit is not null)
            onSlapped?.RemoveListener(onHit);
        listening = false;
    }

    /// <summary>A hit after a stroke of the lesson: the stroke was learnt.</summary>
    private void EnemyHit()
    {
        StopListening();
        if (!strokeSent || StrokeDone)
            return;
        Storage.SetInt(StrokeDoneKey, 1);
        strokeSent = false;
        if (strokeShown && TutorialUIManager.TryGetInstance(out var tutorial))
            HideStroke(tutorial, fadeTime);
    }

    private void HideStroke(TutorialUIManager tutorial, float fade)
    {
        strokeShown = false;
        tutorial.ToggleGestureTutorial(TutorialUIManager.TutorialPhases.HOLD_AND_SWIPE_OMNIDIRECTIONAL, show: false, fade, delay: 0f, "");
    }

    private void HideAll(TutorialUIManager tutorial)
    {
        if (strokeShown)
            HideStroke(tutorial, 0f);
        if (rocketShown)
        {
            rocketShown = false;
            tutorial.SimpleMessage(show: false, "", delay: 0f, doBreak: false);
        }
    }

    private static bool HoldsRocket(Kob_Player p)
    {
        var held = p.bullets;
        for (int i = 0; i < held.Count; i++)
        {
            if (held[i] is Rocket)
                return true;
        }
        return false;
    }

    private string Say(string key, string fallback) => strings is null ? fallback : strings.Get(key);
}
