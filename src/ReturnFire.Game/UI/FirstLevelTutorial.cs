using ReturnFire.Engine;
using ReturnFire.Game.Players;

namespace ReturnFire.Game.UI;

/// <summary>
/// What a new player is taught: when the hand holds bullets, a gesture prompt shows how to draw a
/// stroke across the enemies, until the player lets a stroke go (on a new device that is the first
/// level); when a rocket is caught, a message slows the game down to explain it, until the player
/// sends a rocket back. Each lesson is stored as done once the player has done it, and never shown
/// again on this device.
/// </summary>
public class FirstLevelTutorial : Behaviour
{
    public const string StrokeDoneKey = "Tutorial_StrokeDone";
    public const string RocketDoneKey = "Tutorial_RocketDone";

    public const string StrokeCaption = "DRAW A LINE ACROSS THE ENEMIES !";
    public const string RocketMessage = "ROCKET CAUGHT ! SEND IT BACK TO BLOW THEM ALL UP !";

    public Kob_Player? player;

    /// <summary>Seconds of scaled time the gesture prompt takes to fade.</summary>
    public float fadeTime = 0.25f;

    /// <summary>Seconds of real time after which the rocket message goes away by itself.</summary>
    public float messageSeconds = 3f;

    private bool strokeShown;
    private bool rocketShown;
    private bool rocketHeld;
    private double rocketShownAt;

    public bool StrokeDone => Storage.GetInt(StrokeDoneKey, 0) != 0;

    public bool RocketDone => Storage.GetInt(RocketDoneKey, 0) != 0;

    protected override void OnUpdate()
    {
        var p = player;
        if (p is null || !TutorialUIManager.TryGetInstance(out var tutorial))
            return;
        if (!p.playing)
        {
            HideAll(tutorial);
            return;
        }

        if (strokeShown && p.shooting)
        {
            Storage.SetInt(StrokeDoneKey, 1);
            strokeShown = false;
            tutorial.ToggleGestureTutorial(TutorialUIManager.TutorialPhases.HOLD_AND_SWIPE_OMNIDIRECTIONAL, false, fadeTime, 0f, "");
        }
        else if (!strokeShown && p.bullets.Count > 0 && !p.shooting && !StrokeDone)
        {
            strokeShown = true;
            tutorial.ToggleGestureTutorial(TutorialUIManager.TutorialPhases.HOLD_AND_SWIPE_OMNIDIRECTIONAL, true, fadeTime, 0f, StrokeCaption);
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
            tutorial.SimpleMessage(true, RocketMessage, 0f, true);
        }
        else if (rocketShown && (Input.PointerDown || Time.UnscaledTime - rocketShownAt >= messageSeconds))
        {
            rocketShown = false;
            tutorial.SimpleMessage(false, "", 0f, false);
        }
    }

    private void HideAll(TutorialUIManager tutorial)
    {
        if (strokeShown)
        {
            strokeShown = false;
            tutorial.ToggleGestureTutorial(TutorialUIManager.TutorialPhases.HOLD_AND_SWIPE_OMNIDIRECTIONAL, false, 0f, 0f, "");
        }
        if (rocketShown)
        {
            rocketShown = false;
            tutorial.SimpleMessage(false, "", 0f, false);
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
}
