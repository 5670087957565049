using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.Splines;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;
using ReturnFire.Game.Victims;

namespace ReturnFire.Game.Levels;

/// <summary>
/// The playable level: collects its victims, blockers, props, barrels and modules, holds the
/// walking path, tracks the module the player is in, keeps the blocker points and the living
/// victims numbered, and plays the finish effects.
/// </summary>
public class Kob_Level : Level, IVictimLevel
{
    /// <summary>Way points closer than this (squared: 0.25, a distance of 0.5) are merged into one path point.</summary>
    private const float FarApartSquared = 0.25f;

    public Spline? spline;
    public ParticleSystem[] finishConfettis = Array.Empty<ParticleSystem>();
    public float playerSpeed = 3f;
    public List<float> blockers = new();
    public List<Kob_Victim> aliveVictims = new();
    public int victimsDiedCount;
    public Kob_Victim[] victims = Array.Empty<Kob_Victim>();
    public List<Kob_LevelBlocker> _levelBlockers = new();
    public ExplosiveBarrel[] explosiveBarrels = Array.Empty<ExplosiveBarrel>();
    public Kob_DestructibleModule[] destructibleModules = Array.Empty<Kob_DestructibleModule>();
    public Kob_LevelModule[] modules = Array.Empty<Kob_LevelModule>();
    public List<int> modulesStartPointID = new();
    public Kob_LevelModule? currentModule;
    public Kob_LevelModule? lastCurrentModule;
    public Kob_EndLevelModule? endModule;
    public List<SplinePoint> splinePoints = new();

    /// <summary>Where module durations are reported; none until the scene provides one.</summary>
    public ILevelModuleTracker? moduleTracker;

    /// <summary>Raised for each victim removed from <see cref="aliveVictims"/>.</summary>
    public event Action? onVictimDead;

    /// <summary>Raised when the player enters another module.</summary>
    public event Action<Kob_LevelModule>? onModuleStarted;

    private ICoinBurst? sceneCoins;
    private IFeedbackBubble? sceneBubble;
    private bool sceneFeedbackFound;

    public override void Init(LevelData levelData, ChapterData chapterData)
    {
        moneyEarned = 0;
        sceneFeedbackFound = false;

        victims = GetComponentsInChildren<Kob_Victim>();
        for (int i = 0; i < victims.Length; i++)
            victims[i].Init(this, i);

        _levelBlockers = new List<Kob_LevelBlocker>(GetComponentsInChildren<Kob_LevelBlocker>());
        for (int i = 0; i < _levelBlockers.Count; i++)
            _levelBlockers[i].Init(this, i);

        aliveVictims.AddRange(victims);
        victimsDiedCount = 0;

        destructibleModules = GetComponentsInChildren<Kob_DestructibleModule>();
        explosiveBarrels = GetComponentsInChildren<ExplosiveBarrel>();
        for (int i = 0; i < explosiveBarrels.Length; i++)
            explosiveBarrels[i].Init(victims, destructibleModules);

        modules = GetComponentsInChildren<Kob_LevelModule>();
        endModule = modules.Length > 0 ? modules[^1] as Kob_EndLevelModule : null;

        base.Init(levelData, chapterData);
    }

    /// <summary>
    /// The scene's coin thrower and feedback bubble (either may be absent), searched for once per
    /// <see cref="Init"/> on behalf of all the level's victims: a search goes through every object of
    /// the scene, the level being replaced included, and a level holds dozens of victims.
    /// </summary>
    public void GetSceneFeedback(out ICoinBurst? coins, out IFeedbackBubble? bubble)
    {
        if (!sceneFeedbackFound)
        {
            sceneFeedbackFound = true;
            sceneCoins = Host.FindObjectOfType<ICoinBurst>(Inactive.Include);
            sceneBubble = Host.FindObjectOfType<IFeedbackBubble>(Inactive.Include);
        }
        coins = sceneCoins;
        bubble = sceneBubble;
    }

    public void StartLevel()
    {
        for (int i = 0; i < victims.Length; i++)
            victims[i].StartLevel();
        for (int i = 0; i < _levelBlockers.Count; i++)
            _levelBlockers[i].LevelStart();
        for (int i = 0; i < destructibleModules.Length; i++)
            destructibleModules[i].ActivatePhysics();
        for (int i = 0; i < explosiveBarrels.Length; i++)
            explosiveBarrels[i].ActivatePhysics();
    }

    /// <summary>Called every frame by the player with its path fraction: which module is it in?</summary>
    public void GetPlayerModulePosition(double percentage)
    {
        var path = spline!;
        for (int i = modules.Length - 1; i >= 0; i--)
        {
            if (percentage >= path.GetPointPercent(modulesStartPointID[i]))
            {
                currentModule = modules[i];
                break;
            }
        }
        if (currentModule is not null && !ReferenceEquals(currentModule, lastCurrentModule))
        {
            if (lastCurrentModule is not null)
                moduleTracker?.TrackLevelModuleDuration(lastCurrentModule.Name, ModuleStatus.End);
            onModuleStarted?.Invoke(currentModule);
            lastCurrentModule = currentModule;
            moduleTracker?.TrackLevelModuleDuration(currentModule.Name, ModuleStatus.Start);
        }
    }

    public void Victory()
    {
        for (int i = 0; i < finishConfettis.Length; i++)
            finishConfettis[i].Play();
    }

    /// <summary>Stops the level's routines and closes the duration of the module the player was in
    /// (a level that never saw its player reports nothing).</summary>
    public void LevelFinished()
    {
        StopAllRoutines();
        if (lastCurrentModule is not null)
            moduleTracker?.TrackLevelModuleDuration(lastCurrentModule.Name, ModuleStatus.End);
    }

    /// <summary>1 − living / all, in floating point. A level without victims counts as cleared (1)
    /// rather than dividing by zero.</summary>
    public float GetLevelCompletionPercentage() =>
        victims.Length == 0 ? 1f : 1f - (float)aliveVictims.Count / victims.Length;

    public void AddBlockerPoint(float percentage) => blockers.Add(percentage);

    public void SetBlockerPoint(int ID, float percentage) => blockers[ID] = percentage;

    public void RemoveBlockerPoint(int ID)
    {
        blockers.RemoveAt(ID);
        _levelBlockers.RemoveAt(ID);
        for (int i = 0; i < _levelBlockers.Count; i++)
            _levelBlockers[i].ID = i;
    }

    public void VictimDied(int ID)
    {
        aliveVictims.RemoveAt(ID);
        for (int i = 0; i < aliveVictims.Count; i++)
            aliveVictims[i].ID = i;
        onVictimDead?.Invoke();
        victimsDiedCount++;
    }

    /// <summary>The living victim whose view point is nearest <paramref name="position"/>, if strictly
    /// within <paramref name="detectionRadius"/>; ties go to the lower index.</summary>
    public bool GetClosestVictim(Vec3 position, float detectionRadius, out Kob_Victim? preferedVictim)
    {
        Kob_Victim? best = null;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < aliveVictims.Count; i++)
        {
            var v = aliveVictims[i];
            float d = Vec3.DistanceSquared(position, v.viewPoint!.Position);
            if (d < bestSq)
            {
                bestSq = d;
                best = v;
            }
        }
        if (best is not null && bestSq < detectionRadius * detectionRadius)
        {
            preferedVictim = best;
            return true;
        }
        preferedVictim = null;
        return false;
    }

    /// <summary>For `levels build` and the level check: lays the modules end to end, then builds the path.</summary>
    public void ArrangeModules()
    {
        modules = GetComponentsInChildren<Kob_LevelModule>();
        if (modules.Length == 0)
            return;
        modules[0].Transform.LocalPosition = Vec3.Zero;
        for (int i = 1; i < modules.Length; i++)
        {
            var end = modules[i - 1].endPoint!;
            modules[i].Transform.SetPositionAndRotation(end.Position, end.Rotation);
        }
        ConstructSpline();
    }

    /// <summary>
    /// For `levels build` and the level check: builds the walking path through the modules' way points. Each module contributes one
    /// start index; a module's first way point is added by the module before it (when far from that
    /// module's last), and way points closer than 0.5 collapse into one.
    /// </summary>
    public void ConstructSpline()
    {
        modules = GetComponentsInChildren<Kob_LevelModule>();
        modulesStartPointID.Clear();
        splinePoints.Clear();
        bool carry = false;
        for (int m = 0; m < modules.Length; m++)
        {
            if (!carry)
                modulesStartPointID.Add(splinePoints.Count);
            bool handOver = false;
            var w = modules[m].GetWayPoints();
            int n = w.Length;
            bool last = m == modules.Length - 1;
            for (int j = 0; j < n; j++)
            {
                if (m == 0 && j == 0)
                    AddPathPoint(w[0]);
                if (!last)
                {
                    if (j == n - 1)
                    {
                        var next = modules[m + 1].GetWayPoints()[0];
                        if (FarApart(w[j], next))
                            AddPathPoint(next);
                    }
                    else if (j == n - 2)
                    {
                        if (FarApart(w[j], w[j + 1]))
                        {
                            modulesStartPointID.Add(splinePoints.Count);
                            AddPathPoint(w[j + 1]);
                            handOver = true;
                        }
                    }
                    else if (FarApart(w[j], w[j + 1]))
                    {
                        AddPathPoint(w[j + 1]);
                    }
                }
                else if (j < n - 1 && FarApart(w[j], w[j + 1]))
                {
                    AddPathPoint(w[j + 1]);
                }
            }
            carry = handOver;
        }
        var path = spline!;
        path.Space = SplineSpace.World;
        path.SetPoints(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(splinePoints));
        path.Rebuild();
    }

    private static bool FarApart(Vec3 a, Vec3 b) => Vec3.DistanceSquared(a, b) > FarApartSquared;

    private void AddPathPoint(Vec3 position) =>
        splinePoints.Add(new SplinePoint(position, Vec3.UnitY, 1f, Color.Red));

    /// <summary>For `levels build`: inner modules alternate between both decorations and none; the one before the
    /// end never shows its exit.</summary>
    public void UpdateAccessibilities()
    {
        modules = GetComponentsInChildren<Kob_LevelModule>();
        int count = modules.Length;
        for (int i = 0; i <= count - 2; i++)
        {
            Kob_LevelModule.AccessibilityOptions option;
            if (i == 0)
            {
                option = Kob_LevelModule.AccessibilityOptions.Entry;
            }
            else if (i == count - 2)
            {
                var before = modules[i - 1].accessibility;
                option = before is Kob_LevelModule.AccessibilityOptions.Both or Kob_LevelModule.AccessibilityOptions.Exit
                    ? Kob_LevelModule.AccessibilityOptions.None
                    : Kob_LevelModule.AccessibilityOptions.Entry;
            }
            else
            {
                option = i % 2 == 1 ? Kob_LevelModule.AccessibilityOptions.Both : Kob_LevelModule.AccessibilityOptions.None;
            }
            modules[i].UpdateAccessibility(option);
        }
        if (count > 0)
            modules[count - 1].UpdateAccessibility(Kob_LevelModule.AccessibilityOptions.Entry);
    }
}
