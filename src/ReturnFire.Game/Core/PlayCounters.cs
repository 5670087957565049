using ReturnFire.Engine;

namespace ReturnFire.Game.Core;

/// <summary>What happened in this run, for the exit report and the debug overlay.</summary>
public sealed class PlayCounters : EngineSystem
{
    public int levelsStarted;
    public int levelsWon;
    public int bulletsCaught;
    public int bulletsSent;
    public int victimsKilled;
    /// <summary>The balance's change over the run (additions less spendings, after saturation).</summary>
    public long moneyEarned;

    /// <summary>The highest combo count reached.</summary>
    public int comboBest;

    /// <summary>Coins that reached the money counter.</summary>
    public int coinsLanded;

    /// <summary>Raised after a level is won, with the count so far (the program quits after --levels N).</summary>
    public event Action<int>? LevelWon;

    public void CountLevelWon()
    {
        levelsWon++;
        LevelWon?.Invoke(levelsWon);
    }
}
