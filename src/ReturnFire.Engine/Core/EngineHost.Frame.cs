namespace ReturnFire.Engine;

public sealed partial class EngineHost
{
    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/> real time, in this order:
    /// input (and the systems that react to it at once, such as UI pointer events); fixed steps (fixed callbacks, systems' physics and contacts, fixed-step routines);
    /// first-frame callbacks; per-frame callbacks; frame routines; a slice of each template preparation; tweens and other frame systems;
    /// late callbacks, camera brain and rendering; removal of destroyed objects and scene loads.
    /// </summary>
    public void Step(float realDeltaSeconds)
    {
        current = this;
        Time.BeginFrame(realDeltaSeconds);

        Input.BeginFrame();
        InputSource?.Poll(Input, Screen);
        for (int i = 0; i < systems.Count; i++)
            RunGuarded(systems[i], SystemPhase.Input, 0f, 0f);

        while (Time.TryBeginFixedStep())
        {
            float dt = Time.FixedDeltaTime;
            RunFixedCallbacks();
            for (int i = 0; i < systems.Count; i++)
                RunGuarded(systems[i], SystemPhase.Fixed, dt, 0f);
            var fixedRoutinesMark = ProfileSection.Begin();
            Routines.ResumeFixed(Time.FixedStepCount);
            Profile.Routines.End(fixedRoutinesMark);
            Time.EndFixedStep();
        }

        RunPendingStarts();
        RunUpdateCallbacks();
        var routinesMark = ProfileSection.Begin();
        Routines.ResumeFrame();
        Profile.Routines.End(routinesMark);
        AdvancePreparations();

        float scaled = Time.FrameDeltaTime, real = Time.UnscaledDeltaTime;
        for (int i = 0; i < systems.Count; i++)
            RunGuarded(systems[i], SystemPhase.Frame, scaled, real);

        RunLateCallbacks();
        for (int i = 0; i < systems.Count; i++)
            RunGuarded(systems[i], SystemPhase.Late, 0f, 0f);
        for (int i = 0; i < systems.Count; i++)
            RunGuarded(systems[i], SystemPhase.Render, 0f, 0f);

        var removalsMark = ProfileSection.Begin();
        ProcessTimedDestroys();
        ProcessDestroyQueue();
        Profile.Removals.End(removalsMark);
        var loadMark = ProfileSection.Begin();
        Scenes.ProcessPendingLoad();
        Profile.SceneLoads.End(loadMark);
        if (collectAtFrameEnd || (collectAtNextFrameEnd && Time.FrameCount > collectRequestFrame))
            CollectGarbageNow();
        Storage.Tick(Time.UnscaledTime);
        FrameEnded?.Invoke();
        Time.EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each (headless).</summary>
    public void RunFrames(int frames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
            Step(frameSeconds);
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds, float frameSeconds = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-6);
        RunFrames(frames, frameSeconds);
    }

    private bool collectAtFrameEnd;

    /// <summary>
    /// Asks for a full garbage collection at the end of this frame, once its destroyed objects are
    /// removed: for a level change, when a whole level has just become garbage. Left to itself the
    /// collector lets such garbage pile up in the oldest generation for many levels. With the
    /// runtime's concurrent collection on it runs in the background and the frame pays only for its
    /// start; with it off it blocks and compacts. Several requests in one frame collect once.
    /// </summary>
    public void CollectGarbageAtFrameEnd() => collectAtFrameEnd = true;

    private bool collectAtNextFrameEnd;
    private long collectRequestFrame;

    /// <summary>
    /// As <see cref="CollectGarbageAtFrameEnd"/>, one frame later: for a frame that has just built
    /// something heavy (a level), so that the build and the collection do not add up in one frame.
    /// </summary>
    public void CollectGarbageAtNextFrameEnd()
    {
        if (collectAtNextFrameEnd)
            return;
        collectAtNextFrameEnd = true;
        collectRequestFrame = Time.FrameCount;
    }

    private void CollectGarbageNow()
    {
        collectAtFrameEnd = false;
        collectAtNextFrameEnd = false;
        // A blocking full collection of a game's heap with a level in it is a long pause, all in
        // one frame. In the background the frame pays only for its start; the mark runs on
        // the collector's own thread. Without concurrent collection (a runtime setting) it blocks.
        // Batch is the latency mode of a runtime whose concurrent collection is off.
        if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.Batch)
        {
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        else
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
        }
    }

    /// <summary>Raised at the very end of every frame, after removals and loads (storage, reports).</summary>
    public event Action? FrameEnded;

    private enum SystemPhase
    {
        Input,
        Fixed,
        Frame,
        Late,
        Render,
    }

    private void RunGuarded(EngineSystem system, SystemPhase phase, float a, float b)
    {
        var mark = ProfileSection.Begin();
        try
        {
            switch (phase)
            {
                case SystemPhase.Input:
                    system.AfterInput();
                    break;
                case SystemPhase.Fixed:
                    system.FixedStep(a);
                    break;
                case SystemPhase.Frame:
                    system.FrameUpdate(a, b);
                    break;
                case SystemPhase.Late:
                    system.LateUpdate();
                    break;
                case SystemPhase.Render:
                    system.Render();
                    break;
            }
        }
        catch (Exception e) when (options.Exceptions != ExceptionPolicy.Throw)
        {
            // Under the throwing policy a system's own report has already counted it.
            ReportException(e, system);
        }
        system.Timing.End(mark);
    }

    private enum CallbackPhase
    {
        Fixed,
        Update,
        Late,
    }

    private void RunFixedCallbacks() => RunCallbacks(fixedList, CallbackPhase.Fixed, Profile.FixedCallbacks);
    private void RunUpdateCallbacks() => RunCallbacks(updateList, CallbackPhase.Update, Profile.UpdateCallbacks);
    private void RunLateCallbacks() => RunCallbacks(lateList, CallbackPhase.Late, Profile.LateCallbacks);

    /// <summary>
    /// Calls one phase's method on every live, started component of <paramref name="list"/>, in
    /// creation order. One try block spans the whole pass and the pass resumes after a failing
    /// callback, so the common path pays nothing for exception handling.
    /// </summary>
    private void RunCallbacks(List<Component> list, CallbackPhase phase, ProfileSection section)
    {
        var mark = ProfileSection.Begin();
        int i = 0;
        while (i < list.Count)
        {
            try
            {
                for (; i < list.Count; i++)
                {
                    var c = list[i];
                    if (!c.live || !c.started)
                        continue;
                    switch (phase)
                    {
                        case CallbackPhase.Update:
                            c.InvokeUpdate();
                            break;
                        case CallbackPhase.Fixed:
                            c.InvokeFixedUpdate();
                            break;
                        default:
                            c.InvokeLateUpdate();
                            break;
                    }
                }
            }
            catch (Exception e)
            {
                ReportException(e, list[i]);
                i++;
            }
        }
        section.End(mark);
    }

    private void RunPendingStarts()
    {
        var mark = ProfileSection.Begin();
        var list = pendingStarts;
        int i = 0;
        while (i < list.Count)
        {
            try
            {
                for (; i < list.Count; i++)
                {
                    var c = list[i];
                    c.startQueued = false;
                    if (c.live && !c.started && !c.destroyed)
                    {
                        c.started = true;
                        c.InvokeStart();
                    }
                }
            }
            catch (Exception e)
            {
                ReportException(e, list[i]);
                i++;
            }
        }
        list.Clear();
        Profile.StartCallbacks.End(mark);
    }
}
