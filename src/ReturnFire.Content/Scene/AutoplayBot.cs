using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Players;
using ReturnFire.Game.UI;
using ReturnFire.Game.Victims;

namespace ReturnFire.Content.Scene;

/// <summary>
/// Plays the game through the same pointer a person uses: presses the buttons of every screen it
/// meets where they are drawn (the menu's play area, the win screen's next button once it has
/// popped in, the fail screen's retry, the pause panel's resume), waits while the curtain is up,
/// closes an advert through its close button as soon as it may (it never takes a rewarded offer,
/// so the win screen's "×3 money" is left alone), and while the character stands at a group with bullets in the hand, draws a stroke from victim
/// to victim across the living ones on screen and lets go; while the stroke lesson's dotted line is
/// up it draws along the line instead, as a newcomer is told to.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    /// <summary>Frames a stroke takes from the first victim to the last.</summary>
    public int strokeFrames = 12;

    /// <summary>Seconds of scaled time to let more bullets arrive after the first catch.</summary>
    public float gatherSeconds = 1.2f;

    /// <summary>Held bullets that are sent at once without waiting longer.</summary>
    public int sendAtCount = 6;

    /// <summary>Half the length, in screen pixels, of the stroke laid down each victim's body.</summary>
    public float bodyStroke = 30f;

    public ScriptedInput? input;
    public GameScreens? screens;
    public Kob_Player? player;
    public MediationSystem? adverts;
    public StrokeGuide? guide;

    private float heldFor;
    private float cooldown;
    private readonly List<Vec2> stroke = new();
    private readonly List<Kob_Victim> targets = new();
    private readonly List<Vec3> onScreen = new();

    protected override void OnUpdate()
    {
        var script = input;
        if (script is null || !script.IsIdle)
            return;
        // An advert on screen has the pointer: wait for its close button, then press it.
        if (adverts is not null && adverts.Showing != AdFormat.None)
        {
            if (adverts.CanCloseAd)
                script.Tap(adverts.CloseButtonScreenPoint);
            return;
        }
        if (screens is not null && PressScreenButton(script, screens))
            return;
        if (player is null || !player.playing)
            return;

        cooldown -= Time.DeltaTime;
        int held = player.bullets.Count;
        heldFor = held > 0 ? heldFor + Time.DeltaTime : 0f;
        if (held == 0 || cooldown > 0f || (held < sendAtCount && heldFor < gatherSeconds))
            return;
        if (TryPlanStroke())
        {
            script.Stroke(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(stroke), strokeFrames);
            cooldown = 0.6f;
            heldFor = 0f;
        }
    }

    /// <summary>Presses the button of the screen that is up, a moment after it is ready, as a
    /// person would; true while a screen (or the curtain) has the pointer.</summary>
    private static bool PressScreenButton(ScriptedInput script, GameScreens screens)
    {
        if (screens.Curtain.IsCovering)
            return true;
        var pause = screens.Pause;
        if (pause.Paused)
        {
            var back = pause.SettingsOpen ? screens.SettingsBackButton : screens.ResumeButton;
            script.WaitFrames(20).Tap(At(back));
            return true;
        }
        var menu = screens.Menu;
        if (menu.opened && menu.canvasGroup!.Alpha >= 1f)
        {
            script.WaitFrames(30).Tap(At(screens.PlayButton));
            return true;
        }
        var ending = screens.Ending;
        if (ending.opened)
        {
            if (ending.failPanel is { ActiveSelf: true })
                script.WaitFrames(45).Tap(At(screens.RetryButton));
            else if (ending.nextButton is { } next && next.LocalScale.X >= 1f && !Engine.Tweening.Tween.IsTweening(next))
                script.WaitFrames(60).Tap(At(screens.NextButton));
            return true;
        }
        return false;
    }

    /// <summary>A button's centre in view pixels, where the pointer lives.</summary>
    private static Vec2 At(Component button)
    {
        var p = button.Transform.Position;
        return new Vec2(p.X, p.Y);
    }

    /// <summary>The living victims of the group the character stands at, left to right on screen.</summary>
    private bool TryPlanStroke()
    {
        var cam = Camera.Main;
        var blocker = player!._currentBlocker;
        if (cam is null || blocker is null)
            return false;
        if (guide is { Enabled: true, IsShowing: true })
        {
            guide.GetDrawnPoints(stroke);
            return stroke.Count > 0;
        }
        targets.Clear();
        var enemies = blocker.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var v = enemies[i];
            if (v.alive && !v.IsDestroyed && v.GameObject.ActiveInHierarchy)
                targets.Add(v);
        }
        if (targets.Count == 0)
            return false;
        onScreen.Clear();
        for (int i = 0; i < targets.Count; i++)
        {
            var p = cam.WorldToScreenPoint(Aim(targets[i]));
            if (p.Z <= 0f)
                continue;
            // Insertion by screen x: a handful of victims, and no comparer to allocate.
            int at = onScreen.Count;
            while (at > 0 && onScreen[at - 1].X > p.X)
                at--;
            onScreen.Insert(at, p);
        }
        stroke.Clear();
        for (int i = 0; i < onScreen.Count; i++)
        {
            var p = onScreen[i];
            // Down each victim's body: the first frame on it notes it, the next ones lay stroke
            // points on it, so the stroke also begins and ends on victims.
            stroke.Add(new Vec2(p.X, p.Y - bodyStroke));
            stroke.Add(new Vec2(p.X, p.Y + bodyStroke));
        }
        // Only the screen points are needed from here on; the victims belong to the level.
        targets.Clear();
        return stroke.Count > 0;
    }

    private static Vec3 Aim(Kob_Victim v) => v.viewPoint is not null ? v.viewPoint.Position : v.Transform.Position + new Vec3(0f, 1.2f, 0f);
}
