using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Game.Core;

namespace ReturnFire.Desktop.Replays;

/// <summary>
/// Plays a recording's input back, one frame per poll: the recorded screen size, the recorded
/// pointer and keys, edges included, and the recorded window focus, over whatever other sources
/// wrote (a replay window losing the focus does not pause a run that did not). The bot of an
/// autoplay recording is still polled first, so that it plans and draws its randomness as it did.
/// Frames are read from the file one ahead of the one being played; a read that fails (the file
/// changed since it was checked) ends the replay there and is kept in <see cref="Fault"/>.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    private readonly RecordingReader reader;
    private readonly long frames;
    private readonly IInputSource? bot;
    private readonly DeviceWindow window;
    private RecordedFrame pending;
    private bool hasPending;
    private float lastSeconds = GameRun.HeadlessFrameSeconds;

    /// <param name="frames">How many frames to play: those the file held when it was checked.</param>
    public ReplayInput(RecordingReader reader, long frames, IInputSource? bot, DeviceWindow window)
    {
        this.reader = reader;
        this.frames = frames;
        this.bot = bot;
        this.window = window;
        ReadAhead();
    }

    /// <summary>Every recorded frame has been played (or the file could not give the next one).</summary>
    public bool Finished => !hasPending;

    /// <summary>Frames handed to the game so far.</summary>
    public long Played { get; private set; }

    /// <summary>The recorded state checksum of the frame handed over last.</summary>
    public uint PlayedChecksum { get; private set; }

    /// <summary>Why the replay stopped before its checked end, as a message completing "error: FILE …"; null otherwise.</summary>
    public string? Fault { get; private set; }

    /// <summary>The recorded frame time of the frame about to run, in real seconds; the last one's once all have run.</summary>
    public float NextFrameSeconds => hasPending ? pending.Seconds : lastSeconds;

    public void Poll(InputState input, ScreenInfo screen)
    {
        bot?.Poll(input, screen);
        if (!hasPending)
            return;
        screen.SetWindow(pending.ScreenWidth, pending.ScreenHeight);
        window.HasFocus = pending.Focused;
        input.Apply(pending.Input);
        lastSeconds = pending.Seconds;
        PlayedChecksum = pending.Checksum;
        Played++;
        ReadAhead();
    }

    private void ReadAhead()
    {
        hasPending = false;
        if (reader.FramesRead >= frames)
            return;
        try
        {
            hasPending = reader.TryRead(out pending);
            if (!hasPending)
                Fault = $"ends after frame {reader.FramesRead}, where it held {frames} frames when it was checked";
        }
        catch (BrokenRecordingException e)
        {
            Fault = e.Message;
        }
        catch (IOException e)
        {
            Fault = $"cannot be read after frame {reader.FramesRead} ({e.Message})";
        }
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
