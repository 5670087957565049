/*
 * Checks which analytics events the buffer sends, under which names and values, and how its clocks
 * run. Most tests build a ServicesFixture, which steps a host by hand, clears the start-up events
 * and then records what the SDK is sent; a test calls the buffer or scripts the pointer, runs
 * frames and compares the record. The first-launch test builds its own hosts, because it needs
 * those start-up events and a store file that outlives one host. The last test lets a level drive
 * the buffer through its module tracker.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Splines;
using ReturnFire.Engine.Storage;
using ReturnFire.Game.Levels;
using ReturnFire.Game.Services;
using Status = ReturnFire.Game.Services.EventsBuffer.Status;

namespace ReturnFire.Game.Tests.Services;

public class EventsBufferTests
{
    private const float Frame = ServicesFixture.Frame;

    /// <summary>
    /// Each row holds a label for the failure message, the call to make and the expected events as
    /// "kind name value". Level ids count from zero in the start and end reports, so id 2 is sent
    /// as Level_3, while TrackLevelDuration and TrackTimeSpendBtwIS put the number they get
    /// straight into the name. The average divides the summed gaps by one less than the shows: 30 s
    /// over 3 shows gives 30 ÷ 2 = 15. An empty array means that the call must send nothing.
    /// </summary>
    public static TheoryData<string, Action<EventsBuffer>, string[]> Reports => new()
    {
        { "start of the first level", b => b.TrackLevelStart(0), new[] { "start Level_1 0", "value Level_Progression:Level_1:START 0" } },
        { "no leading zeros", b => b.TrackLevelStart(9), new[] { "start Level_10 0", "value Level_Progression:Level_10:START 0" } },
        { "win", b => b.TrackLevelEnd(2, true), new[] { "complete Level_3 0", "value Level_Progression:Level_3:COMPLETE 0", "value Others:Level_Duration:Level_3 1.5" } },
        { "fail", b => b.TrackLevelEnd(2, false), new[] { "fail Level_3 0", "value Level_Progression:Level_3:FAIL 0", "value Others:Level_Duration:Level_3 1.5" } },
        { "end of the level last started", b => { b.currentLevelID = 6; b.TrackLevelEnd(true); }, new[] { "complete Level_7 0", "value Level_Progression:Level_7:COMPLETE 0", "value Others:Level_Duration:Level_7 1.5" } },
        { "level duration start", b => b.TrackLevelDuration(4, Status.Start), Array.Empty<string>() },
        { "level duration end", b => b.TrackLevelDuration(4, Status.End), new[] { "value Others:Level_Duration:Level_4 1.5" } },
        { "module end", b => b.TrackLevelModuleDuration("03 Straight", Status.End), new[] { "value Others:Module_Duration:03 Straight 1.5" } },
        { "module start", b => b.TrackLevelModuleDuration("03 Straight", Status.Start), Array.Empty<string>() },
        { "scene load start", b => b.TrackScenesLoading(Status.Start, "Game", 2.5f), new[] { "value Level_Progression:Game_Load:Start 0" } },
        { "scene load end", b => b.TrackScenesLoading(Status.End, "Game", 2.5f), new[] { "value Level_Progression:Game_Load:End 0", "value Others:Load_Time:Game 2.5" } },
        { "design", b => b.TrackDesignEvent("Tutorial:Swipe"), new[] { "value Tutorial:Swipe 0" } },
        { "rv", b => { b.Track_RV_Impression("x3"); b.Track_RV_Click("x3"); b.Track_RV_Reward("x3"); }, new[] { "value RV:x3:Impression 0", "value RV:x3:Click 0", "value RV:x3:Reward 0" } },
        { "is", b => { b.Track_IS_Show("Win"); b.Track_IS_Close("Win"); }, new[] { "value IS:Win:Show 0", "value IS:Win:Close 0" } },
        { "average over count - 1 gaps", b => { b.averageTimeSpendBtwIS = 30f; b.IS_showedCount = 3; b.TrackTimeSpendBtwIS(4); }, new[] { "value Others:Average_Time_Btw_IS:Level_4 15" } },
        { "one interstitial has no gap", b => { b.averageTimeSpendBtwIS = 30f; b.IS_showedCount = 1; b.TrackTimeSpendBtwIS(4); }, Array.Empty<string>() },
        { "none counted", b => { b.averageTimeSpendBtwIS = 30f; b.IS_showedCount = 0; b.TrackTimeSpendBtwIS(4); }, Array.Empty<string>() },
        { "no gap measured", b => { b.averageTimeSpendBtwIS = 0f; b.IS_showedCount = 5; b.TrackTimeSpendBtwIS(4); }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Every_report_sends_its_events_by_name_and_value(string what, Action<EventsBuffer> report, string[] expected)
    {
        using var f = new ServicesFixture();
        // No frame runs between these lines and the report, so the clocks still read exactly 1.5
        // when it is sent.
        f.Events.levelDuration = 1.5f;
        f.Events.levelModuleDuration = 1.5f;
        report(f.Events);
        // The invariant culture keeps the decimal point, so "1.5" compares equal on a machine
        // whose locale writes a comma.
        var sent = f.Sent.Select(e => $"{AnalyticsEvent.KindText(e.Kind)} {e.Name} {e.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}").ToArray();
        Assert.True(expected.SequenceEqual(sent), what + ": " + string.Join(" | ", sent));
    }

    [Fact]
    public void The_average_report_restarts_the_count_whether_or_not_it_sends()
    {
        using var f = new ServicesFixture();
        // One show has no gap to divide by, so this takes the path that sends nothing; the count
        // must still go back to 0.
        f.Events.IS_showedCount = 1;
        f.Events.averageTimeSpendBtwIS = 12f;
        f.Events.TrackTimeSpendBtwIS(2);
        Assert.Equal(0, f.Events.IS_showedCount);
        Assert.Equal(12f, f.Events.averageTimeSpendBtwIS);   // nothing to average yet: the total stays
        Assert.Empty(f.Sent);
    }

    [Fact]
    public void Interstitial_shows_feed_the_gaps_between_them()
    {
        using var f = new ServicesFixture();
        f.Events.Track_IS_Show("a");
        f.Run(10f);
        f.Events.Track_IS_Show("a");
        f.Run(20f);
        f.Events.Track_IS_Show("a");
        // Drops the three show events so that the average is the only event left to check.
        f.Sent.Clear();
        f.Events.TrackTimeSpendBtwIS(3);
        var e = Assert.Single(f.Sent);
        Assert.Equal("Others:Average_Time_Btw_IS:Level_3", e.Name);
        // Gaps of 10 s and 20 s sum to 30 over three shows: 30 ÷ 2 = 15. One decimal is compared
        // because the total is added up from frame times.
        Assert.Equal(15.0, e.Value, 1);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 0f)]
    public void The_clocks_run_in_scaled_time(float timeScale, float expected)
    {
        using var f = new ServicesFixture();
        f.Events.TrackLevelStart(0);
        f.Events.TrackLevelModuleDuration("m", Status.Start);
        // The fixture has already run frames, so these two clocks are zeroed by hand; the calls
        // above restart the level and module clocks.
        f.Events.timeSpendSinceLastIS = 0f;
        f.Events.inactivityTime = 0f;
        // The run below steps 120 frames whatever the scale, so a scale of 0.5 must leave 1 s on
        // each clock and a scale of 0 none.
        f.Host.Time.TimeScale = timeScale;
        f.Run(2f);
        Assert.Equal(expected, f.Events.levelDuration, 3);
        Assert.Equal(expected, f.Events.levelModuleDuration, 3);
        Assert.Equal(expected, f.Events.timeSpendSinceLastIS, 3);
        Assert.Equal(expected, f.Events.inactivityTime, 3);
    }

    /// <summary>
    /// Only the largest threshold passed is reported: 25 s of idling sends the 20 s event alone,
    /// without the 10 s one. A null expectation means that the stretch was too short to send
    /// anything.
    /// </summary>
    [Theory]
    [InlineData(9.9f, null)]
    [InlineData(10.1f, "Others:Inactivity_Time:10s")]
    [InlineData(25f, "Others:Inactivity_Time:20s")]
    [InlineData(31f, "Others:Inactivity_Time:30s")]
    public void A_press_ends_an_idle_stretch_under_its_largest_threshold(float idle, string? expected)
    {
        using var f = new ServicesFixture();
        // This first tap ends the idle time left from the fixture's set-up, so the stretch
        // measured below starts near zero. The few frames after the release count as idle too,
        // which the 9.9 s and 10.1 s cases leave room for.
        f.Input.PressAt(new Vec2(100, 100)).Release();
        f.Run(0.1f);
        f.Sent.Clear();
        f.Run(idle);
        f.Input.PressAt(new Vec2(100, 100));
        // The script is read by a step, so the press takes effect only here; that same frame must
        // leave the clock at exactly 0.
        f.Host.Step(Frame);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, f.Names());
        Assert.Equal(0f, f.Events.inactivityTime);
    }

    [Fact]
    public void Holding_the_pointer_is_not_idle()
    {
        using var f = new ServicesFixture();
        f.Input.PressAt(new Vec2(100, 100));
        f.Run(0.1f);
        float before = f.Events.inactivityTime;
        f.Run(15f);
        // Exact equality holds only if no frame adds to the clock during the 15 s hold.
        Assert.Equal(before, f.Events.inactivityTime);
        f.Input.Release();
        f.Run(1f);
        // The bound is a little under the 1 s run because the release itself may take up a frame.
        Assert.True(f.Events.inactivityTime > 0.9f);
    }

    [Fact]
    public void The_first_launch_is_reported_once_across_two_runs_on_one_data_folder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "rf-first-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int run = 0; run < 2; run++)
            {
                // Both runs open the same file, and the new random folder name means that the
                // first finds nothing stored there.
                var store = KeyValueStore.Open(Path.Combine(dir, KeyValueStore.DefaultFileName));
                var host = new EngineHost();
                host.UseStorage(store);
                var sent = new List<string>();
                // Subscribed before the component is added, so an event sent on adding it or in
                // the first step is caught.
                host.GetSystem<MediationSystem>().EventSent += e => sent.Add(e.Name);
                host.CreateObject("EventsBuffer").AddComponent(new EventsBuffer());
                host.Step(Frame);
                Assert.Equal(run == 0 ? new[] { "Level_Progression:First_App_Launch" } : Array.Empty<string>(), sent);
                // Host and store are disposed before the next pass, so the second run can know of
                // the first only through the file.
                host.Dispose();
                store.Dispose();
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Module_durations_are_reported_in_the_order_the_level_calls_them()
    {
        using var f = new ServicesFixture();
        var go = f.Host.CreateObject("level");
        var spline = go.AddComponent(new Spline());
        spline.SetPoints(new[] { new SplinePoint(Vec3.Zero), new SplinePoint(new Vec3(0, 0, 10)), new SplinePoint(new Vec3(0, 0, 20)), new SplinePoint(new Vec3(0, 0, 30)) });
        spline.Rebuild();
        var level = go.AddComponent(new Kob_Level { spline = spline, moduleTracker = f.Events });
        string[] names = { "00 Straight", "01 TurnLeft", "02 End" };
        level.modules = names.Select(n => f.Host.CreateObject(n, go.Transform).AddComponent(new Kob_LevelModule())).ToArray();
        // The spline has three equal stretches of 10 units; with modules starting at points 0, 1
        // and 2, the second begins about 0.33 of the way along and the third about 0.67.
        level.modulesStartPointID.AddRange(new[] { 0, 1, 2 });

        // Asking for the position is what moves the level from one module to the next: entering a
        // module reports the time of the one before and starts its own.
        level.GetPlayerModulePosition(0.1);
        f.Run(1f);
        level.GetPlayerModulePosition(0.4);
        f.Run(2f);
        level.GetPlayerModulePosition(0.5);   // still the second module: nothing
        f.Run(1f);
        level.GetPlayerModulePosition(0.8);
        f.Run(0.5f);
        // No further module follows, so finishing the level is what closes the last one.
        level.LevelFinished();

        Assert.Equal(names.Select(n => "Others:Module_Duration:" + n), f.Names());
        // 0.4 and 0.5 both lie in the second module, so its time is 2 + 1 = 3 s.
        Assert.Equal(new[] { 1.0, 3.0, 0.5 }, f.Sent.Select(e => Math.Round(e.Value, 2)));
    }
}
