namespace ReturnFire.Engine;

/// <summary>
/// Input played from a queue, one step per frame: for tests, the autoplay bot and replays.
/// Every queued action takes one frame unless it says otherwise.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private enum StepKind : byte
    {
        Wait,
        Press,
        Move,
        Release,
        KeyDown,
        KeyUp,
        Click,
    }

    private readonly struct Step
    {
        public readonly StepKind Kind;
        public readonly Vec2 Position;
        public readonly Key Key;

        public Step(StepKind kind, Vec2 position, Key key = Key.None)
        {
            Kind = kind;
            Position = position;
            Key = key;
        }
    }

    private readonly Queue<Step> steps = new();
    private bool held;
    private Vec2 position;

    /// <summary>No more queued steps.</summary>
    public bool IsIdle => steps.Count == 0;

    public int PendingFrames => steps.Count;

    public bool IsHeld => held;

    public void Clear() => steps.Clear();

    /// <summary>Presses the pointer at a screen position (one frame).</summary>
    public ScriptedInput PressAt(Vec2 screenPosition)
    {
        steps.Enqueue(new Step(StepKind.Press, screenPosition));
        return this;
    }

    /// <summary>Moves the pointer, held or not (one frame).</summary>
    public ScriptedInput MoveTo(Vec2 screenPosition)
    {
        steps.Enqueue(new Step(StepKind.Move, screenPosition));
        return this;
    }

    /// <summary>Releases the pointer where it is (one frame).</summary>
    public ScriptedInput Release()
    {
        steps.Enqueue(new Step(StepKind.Release, default));
        return this;
    }

    /// <summary>Press and release within one frame, as a touchpad tap arrives (one frame).</summary>
    public ScriptedInput Click(Vec2 screenPosition)
    {
        steps.Enqueue(new Step(StepKind.Click, screenPosition));
        return this;
    }

    /// <summary>Press in one frame, release in the next.</summary>
    public ScriptedInput Tap(Vec2 screenPosition) => PressAt(screenPosition).Release();

    /// <summary>Leaves the input as it is for a number of frames.</summary>
    public ScriptedInput WaitFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
            steps.Enqueue(new Step(StepKind.Wait, default));
        return this;
    }

    /// <summary>
    /// Presses at the first point, then moves along the polyline at an even pace so that the last
    /// point is reached on frame <paramref name="frames"/>, then releases in the frame after.
    /// </summary>
    public ScriptedInput Stroke(ReadOnlySpan<Vec2> points, int frames)
    {
        if (points.Length == 0)
            return this;
        frames = Math.Max(frames, 2);
        float total = 0f;
        for (int i = 1; i < points.Length; i++)
            total += Vec2.Distance(points[i - 1], points[i]);
        PressAt(points[0]);
        for (int f = 1; f < frames; f++)
            MoveTo(PointAlong(points, total * f / (frames - 1)));
        return Release();
    }

    public ScriptedInput PressKey(Key key)
    {
        steps.Enqueue(new Step(StepKind.KeyDown, default, key));
        return this;
    }

    public ScriptedInput ReleaseKey(Key key)
    {
        steps.Enqueue(new Step(StepKind.KeyUp, default, key));
        return this;
    }

    public ScriptedInput TapKey(Key key) => PressKey(key).ReleaseKey(key);

    public void Poll(InputState input, ScreenInfo screen)
    {
        if (steps.Count == 0)
        {
            input.SetPointer(held, position);
            return;
        }
        var step = steps.Dequeue();
        switch (step.Kind)
        {
            case StepKind.Press:
                held = true;
                position = step.Position;
                break;
            case StepKind.Move:
                position = step.Position;
                break;
            case StepKind.Release:
                held = false;
                break;
            case StepKind.KeyDown:
                input.SetKey(step.Key, true);
                break;
            case StepKind.KeyUp:
                input.SetKey(step.Key, false);
                break;
            case StepKind.Click:
                position = step.Position;
                input.SetPointer(true, position);
                held = false;
                break;
        }
        input.SetPointer(held, position);
    }

    private static Vec2 PointAlong(ReadOnlySpan<Vec2> points, float distance)
    {
        for (int i = 1; i < points.Length; i++)
        {
            float seg = Vec2.Distance(points[i - 1], points[i]);
            if (distance <= seg && seg > 0f)
                return Vec2.Lerp(points[i - 1], points[i], distance / seg);
            distance -= seg;
        }
        return points[^1];
    }
}
