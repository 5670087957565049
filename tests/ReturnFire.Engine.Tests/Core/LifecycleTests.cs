/*
 * Checks the order and timing of the calls a component receives: creation, enabling, start, fixed
 * and per-frame updates, routines, late calls, disabling and destruction. Tests attach Recorder
 * components that write entries such as "a:Start" to a shared list, step the host by hand and
 * compare the list with the expected order. Creating, enabling and disabling happen at once, start
 * waits for the next frame, and destruction waits for the end of the frame. The remaining tests
 * cover time scaling, exceptions and requested garbage collection.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Routines;

namespace ReturnFire.Engine.Tests.Core;

public class LifecycleTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Frame_runs_fixed_then_start_then_update_then_routines_then_late()
    {
        using var host = new EngineHost();
        // One fixed step per frame makes the log predictable; with another step length the number
        // of Fixed entries would vary from frame to frame.
        host.Time.FixedDeltaTime = Frame;
        var log = new List<string>();
        var go = host.CreateObject("a");
        var rec = go.AddComponent(new Recorder { log = log });
        go.AddComponent(new RoutineLogger { log = log });
        // Create and Enable were logged as the component was added; clearing them leaves just what
        // the frames produce.
        log.Clear();

        host.Step(Frame);
        host.Step(Frame);

        Assert.Equal(new[]
        {
            // First frame: a component gets its fixed step only once it has started, and a
            // routine started there resumes in the next frame, after that frame's per-frame calls.
            "a:Start", "a:Update", "a:Late",
            "a:Fixed", "a:Update", "routine:resumed", "a:Late",
        }, log);
        Assert.True(rec.IsActiveAndEnabled);
    }

    private sealed class RoutineLogger : Behaviour
    {
        public List<string> log = new();

        protected override void OnStart() => StartRoutine(Body());

        /// <summary>
        /// Starting the routine runs it only as far as the first yield, so the first frame logs
        /// nothing from it. It never ends by itself and adds one entry for each frame in which it
        /// is resumed.
        /// </summary>
        private IEnumerator<Wait> Body()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                log.Add("routine:resumed");
            }
        }
    }

    /// <summary>
    /// Time left over from one frame carries into the next. At double speed, seven frames give
    /// 14/60 s, or 11 whole steps of 0.02 s; one of them falls in the uncounted first frame, which
    /// leaves 10.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 5)]         // 1/60 s frames against 0.02 s steps: 7/60 s in all, minus the first frame's
    [InlineData(2f, 0.02f, 10)]        // double speed: twice the steps
    [InlineData(0.5f, 0.02f, 2)]       // half speed
    [InlineData(0f, 0.02f, 0)]         // stopped: no fixed steps at all
    [InlineData(1f, 1f / 60f, 6)]      // step equal to the frame: exactly one each
    [InlineData(0.15f, 0.003f, 5)]     // slow motion with the step shortened in proportion
    public void Fixed_steps_per_frame_follow_the_time_scale(float timeScale, float fixedStep, int expectedSteps)
    {
        using var host = new EngineHost();
        host.Time.TimeScale = timeScale;
        host.Time.FixedDeltaTime = fixedStep;
        var counter = host.CreateObject("c").AddComponent<FixedCounter>();
        host.Step(Frame); // starts the counter; its first fixed step can only come after
        counter.count = 0;

        // The average number of steps in a frame, such as 0.83 at normal speed with 0.02 s steps,
        // so a single frame may hold 0 or 1. The small margin below keeps float rounding in this
        // quotient from excluding a correct count. When the quotient is whole the margin widens
        // the range by one each way, and the sum is then what fixes the result.
        float perFrameExact = Frame * timeScale / fixedStep;
        var perFrame = new int[6];
        for (int i = 0; i < perFrame.Length; i++)
        {
            int c0 = counter.count;
            host.Step(Frame);
            perFrame[i] = counter.count - c0;
        }

        Assert.Equal(expectedSteps, perFrame.Sum());
        Assert.All(perFrame, n => Assert.InRange(n, (int)MathF.Floor(perFrameExact - 1e-4f), (int)MathF.Ceiling(perFrameExact + 1e-4f)));
    }

    private sealed class FixedCounter : Behaviour
    {
        public int count;
        protected override void OnFixedUpdate() => count++;
    }

    /// <summary>
    /// A frame of 1 s is cut to 1/3 s before scaling, so half speed gives 1/6 s. A negative scale
    /// is stored as 0, which means time can stop but not run backwards.
    /// </summary>
    [Fact]
    public void Scaled_time_is_capped_real_time_times_scale()
    {
        using var host = new EngineHost();
        host.Time.TimeScale = 0.5f;
        host.Step(1f);
        Assert.Equal(1f / 3f, host.Time.UnscaledDeltaTime, 5);
        Assert.Equal(1f / 6f, host.Time.FrameDeltaTime, 5);

        host.Time.TimeScale = -3f;
        Assert.Equal(0f, host.Time.TimeScale);
    }

    /// <summary>
    /// No frame is stepped, so the logged calls must have run inside Instantiate. The whole copy is
    /// created before any of it is enabled. The root logs as "Root" because the copy takes the
    /// template's name in place of the builder's "root".
    /// </summary>
    [Fact]
    public void Instantiate_runs_creation_calls_depth_first_then_enables_inside_the_call()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        var template = new Template("Root", h =>
        {
            var root = h.CreateObject("root");
            root.AddComponent(new Recorder { log = log });
            var a = h.CreateObject("a", root.Transform);
            a.AddComponent(new Recorder { log = log });
            var a1 = h.CreateObject("a1", a.Transform);
            a1.AddComponent(new Recorder { log = log });
            var b = h.CreateObject("b", root.Transform);
            b.AddComponent(new Recorder { log = log });
            var off = h.CreateObject("off", root.Transform);
            off.AddComponent(new Recorder { log = log });
            // An object switched off in the builder gets neither Create nor Enable during
            // Instantiate; both wait until it is first switched on.
            off.SetActive(false);
            // Nothing runs while the builder does.
            Assert.Empty(log);
            return root;
        });
        var parent = host.CreateObject("parent");
        parent.Transform.Position = new Vec3(10, 0, 0);

        var copy = host.Instantiate(template, parent.Transform);

        Assert.Equal(new[]
        {
            "Root:Create", "a:Create", "a1:Create", "b:Create",
            "Root:Enable", "a:Enable", "a1:Enable", "b:Enable",
        }, log);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The root was built with no offset, so under a parent at x = 10 it stands at world x =
        // 10.
        Assert.Equal(new Vec3(10, 0, 0), copy.Transform.Position);

        log.Clear();
        // Both calls run within SetActive, Create first, since this object has never been active
        // before.
        copy.Transform.Find("off")!.GameObject.SetActive(true);
        Assert.Equal(new[] { "off:Create", "off:Enable" }, log);
    }

    /// <summary>
    /// Reader is added before the child exists. It can still read the child's label in its creation
    /// call because those calls wait until the builder has finished the whole tree.
    /// </summary>
    [Fact]
    public void Components_see_each_other_set_up_at_creation()
    {
        using var host = new EngineHost();
        var template = new Template("T", h =>
        {
            var root = h.CreateObject("root");
            root.AddComponent(new Reader());
            h.CreateObject("child", root.Transform).AddComponent(new Recorder { label = "set up" });
            return root;
        });
        var copy = host.Instantiate(template);
        Assert.Equal("set up", copy.GetComponent<Reader>()!.seen);
    }

    private sealed class Reader : Behaviour
    {
        public string? seen;
        /// <summary>
        /// With no Recorder below, the null-conditional access leaves seen at null, and the
        /// comparison with "set up" fails.
        /// </summary>
        protected override void OnCreate() => seen = GetComponentInChildren<Recorder>()?.label;
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        var victim = host.CreateObject("v");
        victim.AddComponent(new Recorder { log = log });
        var child = host.CreateObject("vc", victim.Transform);
        child.AddComponent(new Recorder { log = log });
        var killer = host.CreateObject("k").AddComponent(new Killer { target = victim, log = log });
        // Gets the Start calls out of the way, so that the log of the next frame holds only
        // updates and removal.
        host.Step(Frame);
        log.Clear();

        killer.armed = true;
        // Killer was created last and so updates after the victim and its child, which is why
        // "killed" follows both Update entries. Fixed entries are filtered out of the comparison,
        // as their number depends on the fixed step and not on destruction.
        host.Step(Frame);

        // The victim still updates in the frame it was destroyed in, then is removed at the end.
        Assert.Equal(new[] { "v:Update", "vc:Update", "killed", "v:Late", "vc:Late", "v:Disable", "vc:Disable", "v:Destroy", "vc:Destroy" },
            log.Where(l => !l.EndsWith("Fixed")));
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // The killer's object is the one root left, so taking 1 off must give 0.
        Assert.Equal(0, host.Scenes.ActiveScene.RootCount - 1);

        log.Clear();
        host.Step(Frame);
        Assert.Empty(log);
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? target;
        public List<string> log = new();
        public bool armed;

        protected override void OnUpdate()
        {
            if (!armed)
                return;
            // Disarming first means Destroy is asked for once, and the following frame leaves the
            // log empty.
            armed = false;
            Destroy(target!);
            log.Add("killed");
            // Destroy only marks the object for removal: straight after the call, still inside the
            // update, it does not yet count as destroyed.
            Assert.False(target!.IsDestroyed);
        }
    }

    /// <summary>
    /// The middle frame adds no entries of its own: Disable is logged by the assignment before it.
    /// After re-enabling, updates resume without a second Start, so one-time setup in OnStart is
    /// not repeated.
    /// </summary>
    [Fact]
    public void Disabling_stops_per_frame_calls_and_reenabling_does_not_repeat_start()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        var rec = host.CreateObject("r").AddComponent(new Recorder { log = log });
        host.Step(Frame);
        rec.Enabled = false;
        host.Step(Frame);
        rec.Enabled = true;
        host.Step(Frame);

        Assert.Equal(new[]
        {
            "r:Create", "r:Enable", "r:Start", "r:Update", "r:Late",
            "r:Disable",
            "r:Enable", "r:Update", "r:Late",
        }, log.Where(l => !l.EndsWith("Fixed")));
    }

    /// <summary>
    /// A component added to an inactive object gets no calls, not even Create. Switching the object
    /// on runs Create and Enable at once, and the next frame brings Start ahead of the first
    /// Update.
    /// </summary>
    [Fact]
    public void Start_waits_until_the_component_is_first_switched_on()
    {
        using var host = new EngineHost();
        var log = new List<string>();
        var go = host.CreateObject("g");
        go.SetActive(false);
        go.AddComponent(new Recorder { log = log });
        host.Step(Frame);
        Assert.Empty(log);

        go.SetActive(true);
        host.Step(Frame);
        Assert.Equal(new[] { "g:Create", "g:Enable", "g:Start", "g:Update", "g:Late" }, log.Where(l => !l.EndsWith("Fixed")));
    }

    /// <summary>
    /// The throwing object is created first, so the good one updating in both frames shows that the
    /// rest of the frame still runs. A count of 2 also shows that a component that throws is not
    /// switched off afterwards.
    /// </summary>
    [Fact]
    public void Exceptions_are_counted_and_the_frame_goes_on_under_the_logging_policy()
    {
        var lines = new List<string>();
        using var host = new EngineHost(new EngineOptions { Exceptions = ExceptionPolicy.LogAndContinue, Log = lines.Add });
        host.CreateObject("bad").AddComponent<Thrower>();
        var log = new List<string>();
        host.CreateObject("good").AddComponent(new Recorder { log = log });

        host.Step(Frame);
        host.Step(Frame);

        Assert.Equal(2, host.ExceptionCount);
        Assert.Equal(2, log.Count(l => l == "good:Update"));
        Assert.Contains(lines, l => l.Contains("boom"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The object is destroyed before the step but leaves the scene only at the frame's end. A
    /// collection run ahead of that removal would find it still referenced and could not free it.
    /// </summary>
    [Fact]
    public void A_requested_collection_runs_at_the_frame_end_after_the_removals()
    {
        using var host = new EngineHost();
        var doomed = Watch(host);
        // Read before the request, so that only a collection from here on counts.
        int before = GC.CollectionCount(GC.MaxGeneration);
        host.CollectGarbageAtFrameEnd();
        host.Step(1f / 60f);
        Assert.True(Collected(before, doomed));
    }

    [Fact]
    public void A_collection_asked_for_the_next_frame_runs_at_that_frame_end()
    {
        using var host = new EngineHost();
        host.Step(1f / 60f);
        var doomed = Watch(host);
        host.CollectGarbageAtNextFrameEnd();
        host.Step(1f / 60f);
        // Taken after the first frame that follows the request. The test needs a collection later
        // than this reading, so one that had finished in that first frame would not satisfy it.
        int afterFirst = GC.CollectionCount(GC.MaxGeneration);
        host.Step(1f / 60f);
        Assert.True(Collected(afterFirst, doomed));
    }

    /// <summary>
    /// Whether a full collection has run since <paramref name="countBefore"/> and freed the watched
    /// object. Where the runtime collects concurrently (the test host does) the collection the frame
    /// started ends on the collector's thread a moment later, so this waits for it; nothing in the
    /// test collects by itself, so without the frame's request it waits in vain and answers false.
    /// </summary>
    private static bool Collected(int countBefore, WeakReference doomed)
    {
        // The ten-second limit is reached only when the test is going to fail; otherwise the loop
        // ends as soon as the collection is seen.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Both conditions are needed: the count shows that a full collection happened after
            // the reading, and the dead reference shows that nothing, the host included, still
            // held the object.
            if (GC.CollectionCount(GC.MaxGeneration) > countBefore && !doomed.IsAlive)
                return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>An object destroyed this frame, held only weakly (made here so no local of the test keeps it).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Watch(EngineHost host)
    {
        // The children refer to their parent through the hierarchy, so the object can be freed
        // only when the whole subtree has been let go.
        var go = host.CreateObject("level");
        for (int i = 0; i < 10; i++)
            host.CreateObject("part", go.Transform);
        host.Destroy(go);
        // A plain weak reference does not keep its target alive, so IsAlive turns false once the
        // object has been collected.
        return new WeakReference(go);
    }
}
