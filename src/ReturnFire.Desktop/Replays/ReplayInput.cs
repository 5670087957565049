using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Game.Core;

namespace ReturnFire.Desktop.Replays;

/// <summary>
/// Plays a recording's input back, one frame per poll: the recorded screen size, the recorded
/// pointer and keys, edges included, and the recorded window focus, over whatever other sources
/// wrote (a replay window losing the focus does not pause a run that did not). The bot of an
/// autoplay recording is still polled first, so that it plans and draws its randomness as it did.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    private readonly RecordedFrame[] frames;
    private readonly IInputSource? bot;
    private readonly DeviceWindow window;
    private int next;

    public ReplayInput(RecordedFrame[] frames, IInputSource? bot, DeviceWindow window)
    {
        this.frames = frames;
        this.bot = bot;
        this.window = window;
    }

    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished => next >= frames.Length;

    /// <summary>The recorded frame time of the frame about to run, in real seconds; the last one's once all have run.</summary>
    public float NextFrameSeconds => frames.Length == 0 ? GameRun.HeadlessFrameSeconds : frames[Math.Min(next, frames.Length - 1)].Seconds;

    public void Poll(InputState input, ScreenInfo screen)
    {
        bot?.Poll(input, screen);
        if (next >= frames.Length)
            return;
        ref readonly var f = ref frames[next++];
        screen.SetWindow(f.ScreenWidth, f.ScreenHeight);
        window.HasFocus = f.Focused;
        input.Apply(f.Input);
    }
}

/// <summary>A digest of the game state that a diverging replay changes soon: the walk along the
/// path, the living enemies, the held bullets, the counters and the random sequence.</summary>
public static class RunChecksum
{
    public static uint Of(EngineHost host, GameScene? game, PlayCounters counters)
    {
        uint h = 2166136261;
        var player = game?.Player;
        if (player is not null)
        {
            Mix(ref h, (ulong)BitConverter.DoubleToInt64Bits(player.SplinePercent));
            Mix(ref h, (ulong)player.bullets.Count);
            Mix(ref h, (ulong)(player.currentLevel?.aliveVictims.Count ?? -1));
        }
        Mix(ref h, (ulong)counters.levelsStarted);
        Mix(ref h, (ulong)counters.levelsWon);
        Mix(ref h, (ulong)counters.victimsKilled);
        Mix(ref h, (ulong)counters.bulletsCaught);
        Mix(ref h, (ulong)counters.bulletsSent);
        Mix(ref h, (ulong)counters.moneyEarned);
        Mix(ref h, (ulong)counters.comboBest);
        Mix(ref h, host.Rng.StateDigest);
        return h;
    }

    private static void Mix(ref uint h, ulong v)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (byte)(v >> (8 * i));
            h *= 16777619;
        }
    }
}
