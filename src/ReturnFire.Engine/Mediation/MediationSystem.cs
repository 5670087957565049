namespace ReturnFire.Engine.Mediation;

/// <summary>How the local advert network answers.</summary>
public enum AdFill
{
    /// <summary>Every advert becomes ready a moment after the previous one closed.</summary>
    Full,
    /// <summary>The network has nothing: every "ready?" answers false, no banner loads.</summary>
    None,
    /// <summary>Adverts are off for this player: nothing is ready and the game is told to skip them.</summary>
    Off,
}

/// <summary>The status of a progression event.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>Banner sizes, in the order the network lists them.</summary>
public enum BannerSize
{
    Standard,
    Large,
    Rectangle,
    Smart,
}

public enum BannerPosition
{
    Top,
    Bottom,
}

/// <summary>The advert formats, for <see cref="MediationSystem.Showing"/>.</summary>
public enum AdFormat
{
    None,
    Interstitial,
    RewardedVideo,
}

/// <summary>What a rewarded video grants: its placement, the reward's name and amount.</summary>
public readonly record struct AdReward(string PlacementName, string RewardName, int RewardAmount);

/// <summary>
/// The advert and analytics SDK, local and our own. Analytics events go to the event log in the
/// data folder (<see cref="UseEventLog"/>) and to <see cref="EventSent"/>. Adverts are house
/// adverts drawn over the game with the UI toolkit: a banner strip, an interstitial card that may
/// be closed after <see cref="InterstitialCloseSeconds"/>, and a rewarded video that grants its
/// reward only once watched for <see cref="RewardedVideoSeconds"/>.
/// </summary>
/// <remarks>
/// Advert callbacks are never raised inside a request or a pointer event: they are queued and
/// delivered on the main loop, in the frame phase after the frame's routines. Advert clocks run in
/// real time, since a game usually pauses itself (time scale 0) while an advert is up.
/// </remarks>
public sealed partial class MediationSystem : EngineSystem
{
    private AnalyticsLog? eventLog;

    /// <summary>This run's id, written with every event.</summary>
    public string Session { get; } = Guid.NewGuid().ToString("N")[..12];

    /// <summary>The wall clock events are stamped with (UTC); tests may fix it.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Raised with every analytics event sent, after it was written.</summary>
    public event Action<AnalyticsEvent>? EventSent;

    /// <summary>Analytics events sent since the host started.</summary>
    public int EventCount { get; private set; }

    /// <summary>The event log events are appended to, if any.</summary>
    public AnalyticsLog? EventLog => eventLog;

    /// <summary>Appends every later event to <c>analytics.jsonl</c> in <paramref name="folder"/>.</summary>
    public void UseEventLog(string folder, long maxBytes = AnalyticsLog.DefaultMaxBytes)
    {
        eventLog?.Dispose();
        eventLog = new AnalyticsLog(folder, maxBytes, Host.LogLine);
    }

    /// <summary>A named value event.</summary>
    public void SendValueEvent(string name, float value) => Send(AnalyticsKind.Value, name, value);

    /// <summary>A progression event: a level (or any named progression) started, completed or failed.</summary>
    public void SendProgressionEvent(ProgressionStatus status, string name, int score)
    {
        var kind = status switch
        {
            ProgressionStatus.Complete => AnalyticsKind.ProgressionComplete,
            ProgressionStatus.Fail => AnalyticsKind.ProgressionFail,
            _ => AnalyticsKind.ProgressionStart,
        };
        Send(kind, name, score);
    }

    private void Send(AnalyticsKind kind, string name, double value)
    {
        var e = new AnalyticsEvent(Clock(), Session, kind, name, value);
        EventCount++;
        eventLog?.Append(e);
        EventSent?.Invoke(e);
    }

    public override void Dispose()
    {
        eventLog?.Dispose();
        eventLog = null;
    }
}
