/*
 * Checks the curtain that covers the screen, runs an action, state change or event behind it, and
 * then leaves. The Curtain fixture builds a state machine, a panel with short cover and uncover
 * clips, and the manager that plays them, then steps one frame so each test begins with the scene
 * started. Tests trigger a transition, advance the host by frames or seconds, and read the panel's
 * position, the screen's active flag and the machine's state. Timings derive from the clip
 * lengths, 0.5 s in and 0.25 s out, with a frame or two of slack.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Animation;
using ReturnFire.Engine.Wiring;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.UI;
using ReturnFire.Game.UI;

namespace ReturnFire.Game.Tests.UI;

public class TransitionTests
{
    private const float Frame = 1f / 60f;
    private const float InSeconds = 0.5f;
    private const float OutSeconds = 0.25f;

    /// <summary>A curtain whose cover clip moves its panel from x = -1000 to 0 (fully covered at
    /// its end) and whose uncover clip holds it there for a tenth of a second, then moves it back.</summary>
    private sealed class Curtain : IDisposable
    {
        public readonly EngineHost Host = new();
        public readonly TransitionScreenManager Manager;
        public readonly TransitionScreen Screen;
        public readonly Transform Panel;
        public readonly GameStateMachine Machine;
        public readonly GameStateAsset Menu = new("Menu"), Play = new("Play");

        /// <summary>Held by <see cref="TransitionScreenManager.holdCovered"/> while true (with <c>opensOnMenu</c>).</summary>
        public bool Busy = true;
        public int AwakeCalls;

        /// <param name="opensOnMenu">The scene opens behind the curtain, which enters the menu once
        /// its hold lets go; the panel then rests open (x = -1000) as the game's curtain does.</param>
        public Curtain(bool outOnAwake, bool opensOnMenu = false)
        {
            // With opensOnMenu the machine gets no starting state, so Menu can only be entered
            // through the curtain; a null current state then proves that the hold still applies.
            Machine = Host.CreateObject("Flow").AddComponent(new GameStateMachine { startingState = opensOnMenu ? null : Menu });
            var root = Host.CreateObject("Transitions");
            root.AddComponent(new Canvas());
            var curtain = Host.CreateObject("Curtain", root.Transform);
            Panel = Host.CreateObject("Panel", curtain.Transform).Transform;
            if (opensOnMenu)
                Panel.LocalPosition = new Vec3(-1000f, 0f, 0f);
            var player = curtain.AddComponent(new ClipPlayer { PlayAutomatically = false });
            var cover = new AnimationClip("In", InSeconds);
            cover.SetCurve("Panel", ClipProperty.PositionX, Curve.Linear(0f, -1000f, InSeconds, 0f));
            var uncover = new AnimationClip("Out", OutSeconds);
            // The panel stays at 0 until 0.1 s and reaches -1000 at 0.25 s. The pause keeps the
            // screen covered in the frame where the action runs, even if this clip starts in that
            // same frame.
            uncover.SetCurve("Panel", ClipProperty.PositionX, new Curve(new Keyframe(0f, 0f), new Keyframe(0.1f, 0f), new Keyframe(OutSeconds, -1000f)));
            player.AddClip(cover);
            player.AddClip(uncover);
            Screen = curtain.AddComponent(new TransitionScreen { inAnimClip = "In", outAnimClip = "Out" });
            Manager = root.AddComponent(new TransitionScreenManager
            {
                stateMachine = Machine,
                outOnAwake = outOnAwake,
                stateOnAwake = opensOnMenu ? Menu : null,
                onAwakeCovered = () => AwakeCalls++,
                holdCovered = opensOnMenu ? () => Busy : null,
            });
            // The first frame runs here, so on return the machine has entered its starting state
            // and any opening transition has begun. Tests count their own time from after this
            // frame.
            Host.Step(Frame);
        }

        public bool Up => Screen.GameObject.ActiveSelf;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_action_runs_once_behind_a_fully_covered_screen_and_the_curtain_then_leaves()
    {
        using var c = new Curtain(outOnAwake: false);
        Assert.False(c.Up);
        Assert.False(c.Manager.canvas!.Enabled);
        var ranAt = new List<(float Time, bool Up)>();
        float elapsed = 0f;
        // NaN fails the later position check if the action never runs, where a default of 0 would
        // pass.
        float panelInThatFrame = float.NaN;
        var render = c.Host.GetSystem<RenderSystem>();
        bool sceneHiddenThen = false;
        // The action records the time, the curtain's state and the renderer's flag at the moment
        // it runs, since all of them may have changed by the end of the loop.
        c.Manager.TriggerTransition(() =>
        {
            ranAt.Add((elapsed, c.Up));
            sceneHiddenThen = render.SceneHiddenThisFrame;
        });
        // The curtain and its canvas must be on as soon as the call returns, before any frame is
        // stepped.
        Assert.True(c.Up);
        Assert.True(c.Manager.canvas.Enabled);
        // Eighty frames are about 1.33 s, well over the 0.75 s of both clips, so a second run of
        // the action or a curtain that fails to leave would show.
        for (int i = 0; i < 80; i++)
        {
            // Time is added before the step, so the action sees the time at the end of its own
            // frame.
            elapsed += Frame;
            int before = ranAt.Count;
            c.Host.Step(Frame);
            if (ranAt.Count > before)
                panelInThatFrame = c.Panel.LocalPosition.X;   // as that frame is drawn
        }
        var run = Assert.Single(ranAt);
        // The small allowance below 0.5 s absorbs rounding from adding 1/60 thirty times.
        Assert.InRange(run.Time, InSeconds - 1e-4f, InSeconds + 2 * Frame);
        Assert.True(run.Up);
        Assert.Equal(0f, panelInThatFrame, 3);
        // The text is shown on failure; the check passes when the scene was hidden in the action's
        // frame.
        Assert.True(sceneHiddenThen, "the scene behind the covered screen is drawn in the action's frame");
        Assert.False(render.SceneHiddenThisFrame);
        Assert.False(c.Up);
        Assert.True(c.Manager.canvas.Enabled);   // only the curtain goes; the canvas stays on
    }

    [Fact]
    public void A_hold_keeps_the_covered_curtain_down_and_the_action_waiting_until_it_lets_go()
    {
        using var c = new Curtain(outOnAwake: false);
        bool busy = true;
        c.Manager.holdCovered = () => busy;
        c.Manager.TriggerTransition(c.Play);
        // The cover takes 0.5 s, which leaves ten frames under the hold. HeldFrames may differ by
        // one either way, depending on the frame in which the cover counts as finished.
        c.Host.RunSeconds(InSeconds + 10 * Frame);
        Assert.Same(c.Menu, c.Machine.CurrentState);   // covered, but held
        Assert.True(c.Up);
        Assert.Equal(0f, c.Panel.LocalPosition.X, 3);
        Assert.InRange(c.Manager.HeldFrames, 9, 11);
        busy = false;
        c.Host.Step(Frame);
        Assert.Same(c.Play, c.Machine.CurrentState);
        int held = c.Manager.HeldFrames;
        // The count must stay as it was once the hold is released, so frames spent uncovering are
        // not added.
        c.Host.RunSeconds(OutSeconds + Frame);
        Assert.False(c.Up);
        Assert.Equal(held, c.Manager.HeldFrames);
    }

    [Fact]
    public void A_curtain_opening_the_scene_on_a_state_stays_covered_through_its_hold_then_enters_the_state_and_leaves()
    {
        using var c = new Curtain(outOnAwake: true, opensOnMenu: true);
        Assert.Equal(1, c.AwakeCalls);   // in the first frame
        // Ten frames are about 0.17 s, enough to show that the curtain waits on Busy rather than
        // entering the state by itself.
        c.Host.RunSeconds(10 * Frame);
        Assert.Null(c.Machine.CurrentState);
        Assert.True(c.Up);
        Assert.Equal(0f, c.Panel.LocalPosition.X, 3);   // covered, though the panel rests open
        c.Busy = false;
        c.Host.Step(Frame);
        Assert.Same(c.Menu, c.Machine.CurrentState);
        c.Host.RunSeconds(OutSeconds + Frame);
        Assert.False(c.Up);
        Assert.Equal(1, c.AwakeCalls);
    }

    [Fact]
    public void The_state_form_changes_state_only_after_the_whole_cover_clip()
    {
        using var c = new Curtain(outOnAwake: false);
        c.Manager.TriggerTransition(c.Play);
        // At about 0.47 s the cover clip is still playing, so the state must not have changed.
        // Four frames later, at about 0.53 s, it has, while the 0.25 s uncover clip still keeps
        // the curtain up.
        c.Host.RunSeconds(InSeconds - 2 * Frame);
        Assert.Same(c.Menu, c.Machine.CurrentState);
        c.Host.RunSeconds(4 * Frame);
        Assert.Same(c.Play, c.Machine.CurrentState);
        Assert.True(c.Up);
        c.Host.RunSeconds(OutSeconds + Frame);
        Assert.False(c.Up);
    }

    [Fact]
    public void The_event_form_raises_its_channel_and_without_one_only_covers_and_uncovers()
    {
        using var c = new Curtain(outOnAwake: false);
        var channel = new EventChannel();
        int raised = 0;
        channel.AddListener(() => raised++);
        c.Manager.TriggerTransition(channel);
        c.Host.RunSeconds(1f);
        Assert.Equal(1, raised);
        // The cast picks the channel overload, since a bare null would fit several. A null channel
        // is allowed and just plays the curtain, while a null Action is rejected at the call.
        c.Manager.TriggerTransition((EventChannel?)null);
        c.Host.RunSeconds(1f);
        Assert.False(c.Up);
        Assert.Throws<ArgumentNullException>(() => c.Manager.TriggerTransition((Action)null!));
    }

    [Fact]
    public void A_scene_that_starts_covered_uncovers_once()
    {
        using var c = new Curtain(outOnAwake: true);
        Assert.True(c.Up);
        Assert.True(c.Manager.canvas!.Enabled);
        // This stops about 0.22 s after the fixture's first frame, past the middle (0.175 s) of
        // the panel's move away but before the clip ends.
        c.Host.RunSeconds(OutSeconds - 2 * Frame);
        Assert.True(c.Up);
        Assert.True(c.Panel.LocalPosition.X < -500f);   // the uncover clip is playing
        c.Host.RunSeconds(3 * Frame);
        Assert.False(c.Up);
        // The extra second shows that the curtain does not come back after the opening uncover.
        c.Host.RunSeconds(1f);
        Assert.False(c.Up);
    }

    [Fact]
    public void With_time_stopped_the_curtain_stays_up()
    {
        using var c = new Curtain(outOnAwake: false);
        int ran = 0;
        // Host time still advances, but the clips get none of it: six times the cover's length
        // passes without the action running.
        c.Host.Time.TimeScale = 0f;
        c.Manager.TriggerTransition(() => ran++);
        c.Host.RunSeconds(3f);
        Assert.True(c.Up);
        Assert.Equal(0, ran);
    }
}
