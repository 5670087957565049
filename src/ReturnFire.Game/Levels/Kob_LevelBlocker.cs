using System.Globalization;
using ReturnFire.Engine;
using ReturnFire.Engine.Splines;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Levels;

/// <summary>
/// A group of victims that holds the player at its point of the path until every one of them is
/// dead. Its point is the path fraction nearest to the blocker, found by its spline projector.
/// </summary>
public class Kob_LevelBlocker : Behaviour
{
    public Kob_Level? level;
    public SplineProjector? splineProjector;
    public int _ID;
    public List<Kob_Victim> enemies = new();
    public int nbDeadEnemies;
    public bool _started;

    /// <summary>The blocker's index in the level's lists; the level renumbers it when one is removed.</summary>
    public int ID
    {
        get => _ID;
        set => _ID = value;
    }

    /// <summary>Its victims, the dead ones included.</summary>
    public List<Kob_Victim> Enemies => enemies;

    protected override void OnCreate()
    {
        enemies.Clear();
        GameObject.GetComponentsInChildren(enemies);
        for (int i = 0; i < enemies.Count; i++)
            enemies[i].onDeath += OnVictimDeath;
    }

    public void Init(Kob_Level lvl, int id)
    {
        level = lvl;
        ID = id;
        splineProjector = GetComponent<SplineProjector>();
        if (splineProjector is not null)
            splineProjector.Spline = level.spline;
    }

    /// <summary>Registers the blocker's point; the bare fraction goes to the running detail.</summary>
    public void LevelStart()
    {
        double fraction = splineProjector!.Percent;
        // A plain decimal, never an exponent: the line is read by people.
        Host.TraceLine(fraction.ToString("0.######", CultureInfo.InvariantCulture));
        level!.AddBlockerPoint((float)fraction);
    }

    /// <summary>Called every frame while the player stands at this point; only the first call acts.</summary>
    public void StartLevelBlocker()
    {
        if (_started)
            return;
        _started = true;
        for (int i = 0; i < enemies.Count; i++)
            enemies[i].StartShooting();
    }

    public void OnVictimDeath()
    {
        nbDeadEnemies++;
        if (nbDeadEnemies >= enemies.Count)
            AllEnemiesDead();
    }

    public void AllEnemiesDead()
    {
        level!.RemoveBlockerPoint(ID);
        for (int i = 0; i < enemies.Count; i++)
            enemies[i].StopShooting();
    }
}
