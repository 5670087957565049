using System.Globalization;
using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Wiring;
using ReturnFire.Game.Core;
using ReturnFire.Game.Levels;

namespace ReturnFire.Game.Services;

/// <summary>
/// Turns what happens in the game into named analytics events for the mediation SDK: level starts
/// and ends with their durations, module durations, idle stretches, advert shows, closes and
/// rewards, and the first launch on the device. Survives scene loads.
/// </summary>
/// <remarks>Every clock here runs in scaled seconds: slow motion slows it and a time scale of 0
/// (an advert on screen) stops it.</remarks>
public class EventsBuffer : SceneSingleton<EventsBuffer>, ILevelModuleTracker
{
    public const string FirstAppLaunchedKey = "First_App_Launched";

    /// <summary>Pauses between touches worth reporting, longest first: a touch after a pause reports
    /// only the longest band it reached.</summary>
    private static readonly (float Seconds, string EventName)[] inactivityBands =
    {
        (30f, "Others:Inactivity_Time:30s"),
        (20f, "Others:Inactivity_Time:20s"),
        (10f, "Others:Inactivity_Time:10s"),
    };

    /// <summary>Whether a duration report marks the start of its span or its end.</summary>
    public enum Status
    {
        Start = 0,
        End = 1,
    }

    public LevelsBank? levelsBank;

    /// <summary>Seconds since the last interstitial was shown.</summary>
    public float timeSpendSinceLastIS;

    /// <summary>Running total of the seconds between interstitials; <see cref="TrackTimeSpendBtwIS"/> turns it into the average in place.</summary>
    public float averageTimeSpendBtwIS;

    /// <summary>Interstitials counted since the last average report.</summary>
    public int IS_showedCount;

    /// <summary>Seconds since the last level start.</summary>
    public float levelDuration;

    /// <summary>Seconds since the current level module started.</summary>
    public float levelModuleDuration;

    /// <summary>Seconds without the pointer held, since the last press.</summary>
    public float inactivityTime;

    /// <summary>Zero-based number of the level last reported as started.</summary>
    public int currentLevelID;

    private MediationSystem? sdk;

    private MediationSystem Sdk => sdk ??= Host.GetSystem<MediationSystem>();

    protected override void OnCreate()
    {
        Transform.SetParent(null, KeepPose.World);
        Host.Scenes.KeepAcrossLoads(GameObject);
        if (!Storage.HasKey(FirstAppLaunchedKey))
        {
            Sdk.SendValueEvent("Level_Progression:First_App_Launch", 0f);
            Storage.SetInt(FirstAppLaunchedKey, 1);
        }
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        timeSpendSinceLastIS += dt;
        levelDuration += dt;
        levelModuleDuration += dt;
        var input = Input;
        if (!input.PointerHeld)
            inactivityTime += dt;
        if (input.PointerDown)
        {
            for (int i = 0; i < inactivityBands.Length; i++)
            {
                if (inactivityTime >= inactivityBands[i].Seconds)
                {
                    Sdk.SendValueEvent(inactivityBands[i].EventName, 0f);
                    break;
                }
            }
            inactivityTime = 0f;
        }
    }

    public void TrackDesignEvent(string name) => Sdk.SendValueEvent(name, 0f);

    public void TrackScenesLoading(Status status, string sceneName, float loadingTime)
    {
        Sdk.SendValueEvent("Level_Progression:" + sceneName + "_Load:" + StatusName(status), 0f);
        if (status == Status.End)
            Sdk.SendValueEvent("Others:Load_Time:" + sceneName, loadingTime);
    }

    /// <summary>
    /// Reports the average time between the interstitials counted since the last report, then
    /// restarts the count. The average is over count − 1 gaps, so fewer than two interstitials
    /// have no gap to average: nothing is reported and the running total is left as it is.
    /// </summary>
    public void TrackTimeSpendBtwIS(int levelNumber)
    {
        if (IS_showedCount >= 2)
        {
            averageTimeSpendBtwIS /= IS_showedCount - 1;
            if (averageTimeSpendBtwIS > 0f)
                Sdk.SendValueEvent("Others:Average_Time_Btw_IS:Level_" + Number(levelNumber), averageTimeSpendBtwIS);
        }
        IS_showedCount = 0;
    }

    public void TrackLevelDuration(int levelNumber, Status status)
    {
        if (status == Status.Start)
            levelDuration = 0f;
        else
            Sdk.SendValueEvent("Others:Level_Duration:Level_" + Number(levelNumber), levelDuration);
    }

    public void TrackLevelModuleDuration(string moduleName, Status status)
    {
        if (status == Status.Start)
            levelModuleDuration = 0f;
        else
            Sdk.SendValueEvent(ModuleDurationEvent(moduleName), levelModuleDuration);
    }

    // A level has a handful of module kinds, met again in every level: each name is built once,
    // not at every module the player walks out of.
    private readonly Dictionary<string, string> moduleDurationEvents = new();

    private string ModuleDurationEvent(string moduleName)
    {
        if (!moduleDurationEvents.TryGetValue(moduleName, out var name))
        {
            name = "Others:Module_Duration:" + moduleName;
            moduleDurationEvents.Add(moduleName, name);
        }
        return name;
    }

    void ILevelModuleTracker.TrackLevelModuleDuration(string moduleName, ModuleStatus status) =>
        TrackLevelModuleDuration(moduleName, status == ModuleStatus.Start ? Status.Start : Status.End);

    public void TrackLevelStart(int ID)
    {
        currentLevelID = ID;
        string level = "Level_" + Number(ID + 1);
        Sdk.SendProgressionEvent(ProgressionStatus.Start, level, 0);
        Sdk.SendValueEvent("Level_Progression:" + level + ":START", 0f);
        levelDuration = 0f;
    }

    /// <summary>Reports the catalogue's current level as started (without a catalogue, the last one reported).</summary>
    public void TrackLevelStart() => TrackLevelStart(levelsBank?.CurrentLevelID ?? currentLevelID);

    public void TrackLevelEnd(int ID, bool completed)
    {
        int n = ID + 1;
        string level = "Level_" + Number(n);
        Sdk.SendProgressionEvent(completed ? ProgressionStatus.Complete : ProgressionStatus.Fail, level, 0);
        Sdk.SendValueEvent("Level_Progression:" + level + (completed ? ":COMPLETE" : ":FAIL"), 0f);
        TrackLevelDuration(n, Status.End);
    }

    public void TrackLevelEnd(bool completed) => TrackLevelEnd(currentLevelID, completed);

    public void Track_RV_Impression(string name) => Sdk.SendValueEvent("RV:" + name + ":Impression", 0f);

    public void Track_RV_Click(string name) => Sdk.SendValueEvent("RV:" + name + ":Click", 0f);

    public void Track_RV_Reward(string name) => Sdk.SendValueEvent("RV:" + name + ":Reward", 0f);

    /// <summary>Reports the show and feeds the interstitial timing: the gap since the previous show
    /// joins the running total, and the count goes up.</summary>
    public void Track_IS_Show(string name)
    {
        if (IS_showedCount > 0)
            averageTimeSpendBtwIS += timeSpendSinceLastIS;
        IS_showedCount++;
        timeSpendSinceLastIS = 0f;
        Sdk.SendValueEvent("IS:" + name + ":Show", 0f);
    }

    public void Track_IS_Close(string name) => Sdk.SendValueEvent("IS:" + name + ":Close", 0f);

    private static string StatusName(Status status) => status == Status.Start ? "Start" : status == Status.End ? "End" : ((int)status).ToString(CultureInfo.InvariantCulture);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
