namespace ReturnFire.Engine;

/// <summary>
/// The host's clocks. A frame's scaled time is its real time, capped at <see cref="MaximumDeltaTime"/>,
/// times <see cref="TimeScale"/>; fixed steps of <see cref="FixedDeltaTime"/> run while the scaled
/// time accumulated holds one, so a time scale of 0 runs none.
/// </summary>
public sealed class Time
{
    // Fixed steps are counted on a double accumulator; this slack absorbs rounding so that, say,
    // a frame of 1/60 s with a step of 1/60 s runs exactly one step.
    private const double AccumulatorSlack = 1e-9;

    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;
    private double accumulator;

    /// <summary>Multiplier of game time; any value ≥ 0 (negative or NaN values are taken as 0).</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value > 0f ? value : 0f;
    }

    /// <summary>Seconds of game time in one fixed step; settable at run time (slow motion shortens it).</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = value >= 1e-5f ? value : 1e-5f;
    }

    /// <summary>Cap on one frame's real time, in seconds, before scaling.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames per second the host aims for; the window honours it, headless runs ignore it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, also when read inside a fixed step.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of this frame (capped, unscaled).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started, at the start of this frame's updates.</summary>
    public double ScaledTime { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled seconds covered by fixed steps so far.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Frames run so far; the first frame reads 0 while it runs.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; private set; }

    /// <summary>True while the host is running a frame (between its start and its end).</summary>
    public bool InFrame { get; private set; }

    /// <summary>The first frame that counts as "the next frame" from now: this one's successor inside a
    /// frame, the coming one between frames.</summary>
    internal long NextFrameIndex => InFrame ? FrameCount + 1 : FrameCount;

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta > 0f))
            realDelta = 0f;
        float capped = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = capped;
        FrameDeltaTime = capped * timeScale;
        UnscaledTime += capped;
        ScaledTime += FrameDeltaTime;
        accumulator += FrameDeltaTime;
        InFrame = true;
    }

    internal bool TryBeginFixedStep()
    {
        if (accumulator + AccumulatorSlack < fixedDeltaTime)
            return false;
        accumulator -= fixedDeltaTime;
        if (accumulator < 0)
            accumulator = 0;
        FixedTime += fixedDeltaTime;
        FixedStepCount++;
        InFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedStep = false;

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }

    /// <summary>How far the scaled clock is between the last fixed step and the next, 0..1 (for interpolation).</summary>
    public float FixedStepFraction => (float)Math.Clamp(accumulator / fixedDeltaTime, 0.0, 1.0);
}
