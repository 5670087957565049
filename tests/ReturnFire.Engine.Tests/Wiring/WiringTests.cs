/*
 * Tests the pieces that connect game objects: the state machine, event channels, data assets,
 * scene singletons and the virtual joystick. Each test builds what it needs afresh, and those that
 * need a host step it by hand, one 1/60 s frame at a time. Callbacks append to a list, so the
 * assertions check the order of calls as well as their number. Some effects come at once, such as
 * a requested transition or a raised event, while others, such as entering the starting state or
 * reading input, wait for the next step.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Engine.Tests.Wiring;

public class WiringTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Builds a machine that knows the start state and the others but has not entered any. That
    /// leaves a test free to attach listeners before its first Step, which enters the start state.
    /// </summary>
    private static GameStateMachine Machine(EngineHost host, GameStateAsset start, params GameStateAsset[] others)
    {
        var m = host.CreateObject("flow").AddComponent(new GameStateMachine { startingState = start });
        m.AddState(start);
        foreach (var s in others)
            m.AddState(s);
        return m;
    }

    [Fact]
    public void Transitions_call_exit_of_the_old_state_then_enter_of_the_new_in_the_order_added()
    {
        using var host = new EngineHost();
        var menu = new GameStateAsset("Menu");
        var play = new GameStateAsset("InGame");
        // With the fixed step equal to the frame, one Step holds one fixed update, so "play fixed"
        // is expected once.
        host.Time.FixedDeltaTime = Frame;
        var m = Machine(host, menu, play);
        var log = new List<string>();
        m.Listeners(menu).OnEnter.AddListener(() => log.Add("menu enter 1"));
        m.Listeners(menu).OnEnter.AddListener(() => log.Add("menu enter 2"));
        m.Listeners(menu).OnExit.AddListener(() => log.Add("menu exit"));
        m.Listeners(play).OnEnter.AddListener(() => log.Add("play enter"));
        m.Listeners(play).OnUpdate.AddListener(() => log.Add("play update"));
        m.Listeners(play).OnFixedUpdate.AddListener(() => log.Add("play fixed"));
        // The first change has no old state, so from is null and the entry reads "changed ->Menu".
        m.onStateChanged += (from, to) => log.Add($"changed {from?.Name}->{to.Name}");

        Assert.Null(m.CurrentState);
        host.Step(Frame);   // the starting state is entered at the first frame
        Assert.Equal(new[] { "menu enter 1", "menu enter 2", "changed ->Menu" }, log);

        log.Clear();
        // The transition runs inside the call: exit, enter and the change callback are all logged
        // by the time it returns. No AllowTransition was called here, and the move is still
        // accepted.
        Assert.Equal(TransitionResult.Done, m.StartTransition(play));
        Assert.Equal(new[] { "menu exit", "play enter", "changed Menu->InGame" }, log);
        Assert.Same(menu, m.PreviousState);

        log.Clear();
        // Fixed update comes before update within a step, and the menu, no longer current, logs
        // nothing.
        host.Step(Frame);
        Assert.Equal(new[] { "play fixed", "play update" }, log);
    }

    [Fact]
    public void Requests_for_the_current_a_disallowed_or_a_nested_transition_are_handled_as_documented()
    {
        var lines = new List<string>();
        using var host = new EngineHost(new EngineOptions { Log = lines.Add });
        var menu = new GameStateAsset("Menu");
        var play = new GameStateAsset("InGame");
        var win = new GameStateAsset("Win");
        var m = Machine(host, menu, play, win);
        // Once pairs are declared, others are refused: menu to play and play to win are open, but
        // menu straight to win is not.
        m.AllowTransition(menu, play);
        m.AllowTransition(play, win);
        host.Step(Frame);
        var log = new List<string>();
        m.Listeners(menu).OnExit.AddListener(() => log.Add("menu exit"));

        Assert.Equal(TransitionResult.AlreadyCurrent, m.StartTransition(menu));
        Assert.Equal(TransitionResult.NotAllowed, m.StartTransition(win));
        Assert.Same(menu, m.CurrentState);
        Assert.Empty(log);
        // The two turned-down requests leave one line in the host's log between them, and neither
        // ran the menu's exit listener.
        Assert.Single(lines);

        // A request made while entering a state runs once that transition is complete.
        m.Listeners(play).OnEnter.AddListener(() =>
        {
            log.Add("play enter");
            // The nested request returns Queued and changes nothing yet, so "play enter done" is
            // logged before "win enter". Play to win is a declared pair, so it goes through
            // afterwards.
            Assert.Equal(TransitionResult.Queued, m.StartTransition(win));
            log.Add("play enter done");
        });
        m.Listeners(win).OnEnter.AddListener(() => log.Add("win enter"));
        m.StartTransition(play);
        Assert.Equal(new[] { "menu exit", "play enter", "play enter done", "win enter" }, log);
        Assert.Same(win, m.CurrentState);
    }

    [Fact]
    public void Event_channel_listeners_added_or_removed_during_a_raise_are_safe()
    {
        var channel = new EventChannel();
        var log = new List<string>();
        // Declared before First so that the local function can capture it; it gets its value
        // before the first Raise, which is when First reads it.
        Action? second = null;
        void First()
        {
            log.Add("first");
            channel.RemoveListener(second!);
            // Each run of First adds a new listener, so the list grows by one "late" per raise.
            channel.AddListener(() => log.Add("late"));
        }
        second = () => log.Add("second");
        channel.AddListener(First);
        channel.AddListener(second);

        channel.Raise();
        Assert.Equal(new[] { "first" }, log);   // removed before its turn: skipped; added: next time

        log.Clear();
        channel.Raise();
        Assert.Equal(new[] { "first", "late" }, log);   // the second "late" came during this raise
        // First and the two "late" listeners, one from each raise; the removed second no longer
        // counts.
        Assert.Equal(3, channel.ListenerCount);
    }

    [Fact]
    public void Data_asset_raises_its_callback_with_the_new_value_on_every_set()
    {
        var asset = new DataAsset<int>(3);
        var seen = new List<int>();
        asset.onValueChanged += seen.Add;
        asset.Value = 5;
        // Setting an equal value still calls back, hence 5 twice in the list. SetSilently stores 9
        // without a call.
        asset.Value = 5;
        asset.SetSilently(9);
        Assert.Equal(new[] { 5, 5 }, seen);
        Assert.Equal(9, asset.Value);
    }

    /// <summary>
    /// An empty subclass is enough, since the instance lookup under test comes from the base class.
    /// </summary>
    private sealed class Manager : SceneSingleton<Manager>
    {
    }

    [Fact]
    public void Scene_singleton_is_the_first_instance_and_a_second_is_ignored()
    {
        var lines = new List<string>();
        using var host = new EngineHost(new EngineOptions { Log = lines.Add });
        // With no instance there are two answers: HasInstance says false, while Instance throws
        // instead of returning null.
        Assert.False(Manager.HasInstance);
        Assert.Throws<InvalidOperationException>(() => Manager.Instance);

        var first = host.CreateObject("first").AddComponent<Manager>();
        var second = host.CreateObject("second").AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);
        // Adding the second instance does not throw; it leaves one line in the host's log.
        Assert.Single(lines);

        host.Destroy(first.GameObject);
        // The step lets the destruction take effect before the lookup. The ignored second instance
        // then takes the first one's place.
        host.Step(Frame);
        Assert.Same(second, Manager.Instance);

        // With every instance gone there is none; one added later, even on an inactive object, is found.
        host.Destroy(second.GameObject);
        host.Step(Frame);
        Assert.False(Manager.HasInstance);
        var hidden = host.CreateObject("hidden");
        hidden.SetActive(false);
        var third = hidden.AddComponent<Manager>();
        Assert.Same(third, Manager.Instance);
    }

    [Fact]
    public void Scene_singletons_of_two_hosts_do_not_mix()
    {
        using var a = new EngineHost();
        var inA = a.CreateObject("m").AddComponent<Manager>();
        // Creating a host makes it the current one, so Instance now looks in b although a is still
        // alive. MakeCurrent switches the lookup back without touching either instance.
        using var b = new EngineHost();
        var inB = b.CreateObject("m").AddComponent<Manager>();
        Assert.Same(inB, Manager.Instance);
        a.MakeCurrent();
        Assert.Same(inA, Manager.Instance);
    }

    [Fact]
    public void Joystick_drag_and_keys_give_a_unit_direction()
    {
        using var host = new EngineHost();
        var output = new DataAsset<JoystickSample>();
        host.CreateObject("stick").AddComponent(new VirtualJoystick { output = output, radiusPixels = 100 });
        var script = new ScriptedInput();
        host.InputSource = script;

        // The script plays one action per step: press, move, move, release. The press point (200,
        // 500) is the centre from which the drag is measured.
        script.PressAt(new Vec2(200, 500)).MoveTo(new Vec2(250, 500)).MoveTo(new Vec2(200, 300)).Release();
        host.Step(Frame);
        host.Step(Frame);
        // After two steps the pointer is 50 pixels right of the press, and 50 / 100 of the radius
        // gives 0.5.
        Assert.Equal(new Vec2(0.5f, 0f), output.Value.Direction);
        host.Step(Frame);
        // The pointer is 200 pixels above the press, twice the radius, so the length is cut from 2
        // to 1. Screen y grows downwards but the direction's y grows upwards, hence +1.
        Assert.Equal(new Vec2(0f, 1f), output.Value.Direction);   // dragged up, clamped to length 1
        host.Step(Frame);
        Assert.False(output.Value.Held);
        Assert.Equal(Vec2.Zero, output.Value.Direction);

        // With the pointer released, a held key alone gives a full-length direction.
        script.PressKey(Key.Right);
        host.Step(Frame);
        Assert.Equal(new Vec2(1f, 0f), output.Value.Direction);
    }
}
