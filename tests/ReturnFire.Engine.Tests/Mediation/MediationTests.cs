/*
 * Checks the event log's normal behaviour and the house adverts that MediationSystem shows. The
 * log tests write through AnalyticsLog or through the system, close the writer, then read the
 * folder back. The advert tests build an EngineHost with a scene and step it in frames of a
 * sixtieth of a second, because readiness, countdowns and callbacks advance only with those steps.
 * Callbacks are recorded as words in one list, so a test can compare both which ones came and
 * their order. A last test measures that frames with adverts up allocate nothing.
 */
using ReturnFire.Engine.Mediation;

namespace ReturnFire.Engine.Tests.Mediation;

public class EventLogTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The folder comes into being when a log is opened or written,
    /// which is why Dispose checks that it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "rf-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    /// <summary>
    /// The fixed UTC time and session make the stored line predictable to the character.
    /// </summary>
    private static AnalyticsEvent Event(string name, AnalyticsKind kind = AnalyticsKind.Value, double value = 0) =>
        new(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), "s1", kind, name, value);

    [Fact]
    public void Events_are_whole_lines_read_back_in_order_with_every_field()
    {
        // The using block closes the log before the file is opened for reading.
        using (var log = new AnalyticsLog(folder))
        {
            log.Append(Event("Level_1", AnalyticsKind.ProgressionStart));
            log.Append(Event("Others:Level_Duration:Level_1", value: 12.5));
            log.Append(Event("Level_1", AnalyticsKind.ProgressionFail));
        }
        var lines = File.ReadAllLines(Path.Combine(folder, AnalyticsLog.FileName));
        Assert.Equal(3, lines.Length);
        // Pins the stored format: field order, milliseconds with a Z, the short word "start" for
        // ProgressionStart, and a whole number written without a decimal point.
        Assert.Equal("""{"time":"2026-01-02T03:04:05.000Z","session":"s1","kind":"start","name":"Level_1","value":0}""", lines[0]);

        var messages = new List<string>();
        var events = AnalyticsLog.Read(folder, messages);
        Assert.Empty(messages);
        Assert.Equal(new[] { AnalyticsKind.ProgressionStart, AnalyticsKind.Value, AnalyticsKind.ProgressionFail }, events.Select(e => e.Kind));
        Assert.Equal(12.5, events[1].Value);
        Assert.Equal("s1", events[1].Session);
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), events[1].Time);
    }

    [Fact]
    public void A_torn_last_line_is_skipped_with_a_message_and_the_next_run_starts_a_line_of_its_own()
    {
        using (var log = new AnalyticsLog(folder))
            log.Append(Event("first"));
        string path = Path.Combine(folder, AnalyticsLog.FileName);
        // Imitates a write that stopped midway: the text ends inside the kind string and has no
        // newline.
        File.AppendAllText(path, """{"time":"2026-01-02T03:04:05.000Z","session":"s1","kind":"val""");

        var messages = new List<string>();
        var events = AnalyticsLog.Read(folder, messages);
        Assert.Equal(new[] { "first" }, events.Select(e => e.Name));
        var message = Assert.Single(messages);
        Assert.Contains("analytics.jsonl: line 2", message);
        Assert.Contains("cut short", message);

        using (var log = new AnalyticsLog(folder))
            log.Append(Event("after"));
        messages.Clear();
        events = AnalyticsLog.Read(folder, messages);
        Assert.Equal(new[] { "first", "after" }, events.Select(e => e.Name));
        Assert.Contains("line 2", Assert.Single(messages));
    }

    [Fact]
    public void Past_its_size_limit_the_log_rolls_over_and_the_reader_keeps_the_order()
    {
        // Each of these lines is 88 bytes with its newline. Three take 264 bytes and a fourth
        // would make 352, past the limit of 300, so five events cause one roll-over: e0 to e2 end
        // up in the rolled file, e3 and e4 in the current one.
        using (var log = new AnalyticsLog(folder, maxBytes: 300))
        {
            for (int i = 0; i < 5; i++)
                log.Append(Event("e" + i));
        }
        Assert.True(File.Exists(Path.Combine(folder, AnalyticsLog.RolledFileName)));
        Assert.True(new FileInfo(Path.Combine(folder, AnalyticsLog.FileName)).Length <= 300);
        var events = AnalyticsLog.Read(folder, new List<string>());
        // One roll-over keeps the newest file and the one before it; older lines are gone.
        var names = events.Select(e => e.Name).ToList();
        Assert.Equal("e4", names[^1]);
        // Ordinal sorting matches the writing order only because the numbers have one digit; with
        // ten or more events "e10" would sort before "e2".
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
    }

    [Fact]
    public void The_system_stamps_its_session_and_writes_value_and_progression_events()
    {
        using var host = new EngineHost();
        var sdk = host.GetSystem<MediationSystem>();
        sdk.UseEventLog(folder);
        var seen = new List<AnalyticsEvent>();
        sdk.EventSent += seen.Add;
        sdk.SendProgressionEvent(ProgressionStatus.Complete, "Level_2", 0);
        sdk.SendValueEvent("IS:Win:Show", 0f);
        // Disposing the host ends its use of the log before the file is read. The using
        // declaration disposes it again at the end of the test, so a second Dispose has to be
        // harmless.
        host.Dispose();

        var events = AnalyticsLog.Read(folder, new List<string>());
        // Compares name, kind and session only. The time is left out because the file keeps just
        // milliseconds, which a live time may exceed in precision.
        Assert.Equal(seen, events, (a, b) => a.Name == b.Name && a.Kind == b.Kind && a.Session == b.Session);
        Assert.Equal(AnalyticsKind.ProgressionComplete, events[0].Kind);
        Assert.All(events, e => Assert.Equal(sdk.Session, e.Session));
    }
}

public class HouseAdvertTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly EngineHost host = new(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
    private readonly ScriptedInput input = new();
    /// <summary>
    /// Callback words in order of arrival. The show tests compare the whole list, so an extra or
    /// repeated callback fails them as well.
    /// </summary>
    private readonly List<string> calls = new();
    private readonly MediationSystem sdk;

    public HouseAdvertTests()
    {
        host.InputSource = input;
        // The host gets an empty scene, loaded by its index 0, so that it has something to step.
        host.Scenes.Register("s", static _ => { });
        host.Scenes.LoadNow(0);
        sdk = host.GetSystem<MediationSystem>();
        sdk.InterstitialShown += p => calls.Add("shown");
        sdk.InterstitialClosed += () => calls.Add("closed");
        sdk.InterstitialShowFailed += _ => calls.Add("is failed");
        sdk.RewardedVideoStarted += _ => calls.Add("started");
        sdk.RewardedVideoRewarded += r => calls.Add("rewarded");
        sdk.RewardedVideoClosed += _ => calls.Add("rv closed");
        sdk.RewardedVideoShowFailed += _ => calls.Add("rv failed");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Turns seconds into whole frames, so 1.1 gives 66 steps and 0.1 gives 6. Rounding matters
    /// because the float division may land just below the whole number, and a plain cast would then
    /// lose a frame.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++)
            host.Step(Frame);
    }

    /// <summary>
    /// The first check, before any step, shows that even full fill is not ready at once. The extra
    /// 0.1 seconds is a margin of six frames past ReadySeconds. The banner follows the same rule:
    /// without fill, ShowBanner leaves it invisible.
    /// </summary>
    [Theory]
    [InlineData(AdFill.Full, true)]
    [InlineData(AdFill.None, false)]
    [InlineData(AdFill.Off, false)]
    public void Adverts_are_ready_a_moment_after_start_only_with_fill(AdFill fill, bool ready)
    {
        sdk.Fill = fill;
        Assert.False(sdk.IsInterstitialReady());
        Run(sdk.ReadySeconds + 0.1f);
        Assert.Equal(ready, sdk.IsInterstitialReady());
        Assert.Equal(ready, sdk.IsRewardedVideoReady());
        sdk.LoadBanner(BannerSize.Standard, BannerPosition.Bottom, Color.Clear);
        sdk.ShowBanner();
        Assert.Equal(ready, sdk.BannerVisible);
    }

    [Fact]
    public void An_interstitial_calls_back_on_the_main_loop_closes_only_after_its_wait_and_refills_later()
    {
        // Several tests wait 1.1 seconds before the first show, which relies on the default
        // ReadySeconds being shorter than that.
        Run(1.1f);
        sdk.ShowInterstitial();
        Assert.Empty(calls);                          // not inside the request
        host.Step(Frame);
        Assert.Equal(new[] { "shown" }, calls);
        Assert.False(sdk.IsInterstitialReady());

        Assert.False(sdk.CloseAd());                  // too soon
        host.Time.TimeScale = 0f;                     // the game pauses: the advert's clock is real time
        Run(sdk.InterstitialCloseSeconds);
        Assert.True(sdk.CanCloseAd);

        // Closed by a finger on its close button, as a player (and the bot) does it.
        input.Tap(sdk.CloseButtonScreenPoint);
        Run(0.1f);
        Assert.Equal(new[] { "shown", "closed" }, calls);
        Assert.Equal(AdFormat.None, sdk.Showing);
        Assert.False(sdk.IsInterstitialReady());
        // TimeScale is still 0 here, so the refill is shown to count real time as well.
        Run(sdk.ReadySeconds);
        Assert.True(sdk.IsInterstitialReady());
    }

    [Fact]
    public void An_interstitial_carries_the_creative_given_last_before_it_shows()
    {
        var texts = new List<Engine.UI.Text>();
        // Reads the words on screen by object name. The shared list is emptied first so that each
        // call sees only the current texts, and inactive objects are not searched.
        string[] Shown()
        {
            texts.Clear();
            host.FindObjectsOfType(texts);
            return texts.Where(t => t.GameObject.Name is "Title" or "Line").Select(t => t.Value).ToArray();
        }
        Run(1.1f);
        sdk.ShowInterstitial();
        // No frame has run since the request: the advert's texts are up at once, although its
        // callback waits for the next step.
        Assert.Equal(new[] { HouseAdCreative.Default.Title, HouseAdCreative.Default.Line }, Shown());

        Run(sdk.InterstitialCloseSeconds);
        Assert.True(sdk.CloseAd());
        // Set between two shows, so the second advert must pick it up when it goes up.
        sdk.InterstitialCreative = new HouseAdCreative("NEXT: THE DOCKS", "Cranes and crates");
        Run(sdk.ReadySeconds + 0.1f);
        sdk.ShowInterstitial();
        Assert.Equal(new[] { "NEXT: THE DOCKS", "Cranes and crates" }, Shown());
    }

    [Fact]
    public void New_advert_words_reach_every_advert_at_once_the_one_on_screen_included()
    {
        var texts = new List<Engine.UI.Text>();
        string[] Shown(string name)
        {
            texts.Clear();
            // Inactive objects are included because the banner has been loaded but not shown, and
            // its words must change as well.
            host.FindObjectsOfType(texts, Inactive.Include);
            return texts.Where(t => t.GameObject.Name == name).Select(t => t.Value).ToArray();
        }
        // Every word differs from the others, so the checks below can tell which argument reached
        // which label.
        var words = new HouseAdTexts("BANNER LINE", "TAG", "GO", "FILM", "Watch it all", "Earned");
        Run(1.1f);
        sdk.LoadBanner(BannerSize.Standard, BannerPosition.Bottom, Color.Clear);
        sdk.ShowRewardedVideo();
        // Runs past the end of the video, which switches the hint to its "reward earned" text
        // before the words are replaced.
        Run(sdk.RewardedVideoSeconds + 0.1f);
        Assert.Equal(new[] { HouseAdTexts.Default.RewardEarned }, Shown("Hint"));

        sdk.Texts = words;
        // Set while the reward is earned: the hint says so in the new words, not the hint before it.
        Assert.Equal(new[] { "Earned" }, Shown("Hint"));
        Assert.Equal(new[] { "GO" }, Shown("PlayText"));
        Assert.Equal(new[] { "TAG", "TAG", "TAG" }, Shown("AdText"));
        Assert.Contains("FILM", Shown("Title"));
        Assert.Contains("BANNER LINE", Shown("Title"));

        // A banner prepared later and the next video start with the words given last.
        Assert.True(sdk.CloseAd());
        sdk.LoadBanner(BannerSize.Large, BannerPosition.Top, Color.Clear);
        Run(sdk.ReadySeconds + 0.1f);
        sdk.ShowRewardedVideo();
        Assert.Equal(new[] { "Watch it all" }, Shown("Hint"));
        Assert.Contains("BANNER LINE", Shown("Title"));
    }

    /// <summary>
    /// Two seconds is short of the video's end and 5.1 is past it, so the default length must lie
    /// between them. CloseAd returns true in both cases: a video may be closed early, and the
    /// reward is all that is lost.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { "started", "rv closed" })]
    [InlineData(5.1f, new[] { "started", "rewarded", "rv closed" })]
    public void A_rewarded_video_grants_only_when_watched_to_the_end(float watched, string[] expected)
    {
        Run(1.1f);
        sdk.ShowRewardedVideo();
        Run(watched);
        Assert.True(sdk.CloseAd());
        // The closing callback arrives with the next step, not inside CloseAd.
        host.Step(Frame);
        Assert.Equal(expected, calls);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.GamepadA)]
    public void A_press_key_closes_an_interstitial_only_once_it_may_be_closed(Key key)
    {
        Run(1.1f);
        sdk.ShowInterstitial();
        Run(1f);
        // At one second the wait is not over, so this press must do nothing. The test therefore
        // needs InterstitialCloseSeconds to be longer than about 1.1 seconds; the same key is
        // tried again once that wait has passed.
        input.TapKey(key);
        Run(0.1f);
        Assert.Equal(AdFormat.Interstitial, sdk.Showing);
        Run(sdk.InterstitialCloseSeconds);
        input.TapKey(key);
        Run(0.1f);
        Assert.Equal(AdFormat.None, sdk.Showing);
        Assert.Equal(new[] { "shown", "closed" }, calls);
    }

    /// <summary>
    /// Both requests are made in the same frame, and the failures arrive on the next step in the
    /// order of the requests.
    /// </summary>
    [Fact]
    public void Without_fill_a_show_fails_through_a_callback_and_nothing_goes_up()
    {
        sdk.Fill = AdFill.None;
        Run(1.1f);
        sdk.ShowInterstitial();
        sdk.ShowRewardedVideo();
        host.Step(Frame);
        Assert.Equal(new[] { "is failed", "rv failed" }, calls);
        Assert.Equal(AdFormat.None, sdk.Showing);
    }
}

public class HouseAdvertAllocationTests
{
    [Fact]
    public void Frames_with_the_banner_and_a_rewarded_video_counting_down_allocate_nothing()
    {
        using var host = new EngineHost();
        host.Scenes.Register("s", static _ => { });
        host.Scenes.LoadNow(0);
        var sdk = host.GetSystem<MediationSystem>();
        // Long enough to outlast the test: 120 warm-up frames take 2 seconds and 600 measured
        // frames take 10, which leaves about 18 of the 30. The range of 17 to 19 below rests on
        // these numbers.
        sdk.RewardedVideoSeconds = 30f;
        sdk.LoadBanner(BannerSize.Standard, BannerPosition.Bottom, Color.Clear);
        sdk.ShowBanner();
        for (int i = 0; i < 70; i++)
            host.Step(1f / 60f);
        sdk.ShowRewardedVideo();
        // These frames come before the measurement, so one-time costs of putting up the video and
        // of first running its code are not counted.
        for (int i = 0; i < 120; i++)
            host.Step(1f / 60f);

        // The counter belongs to this thread, which also runs every Step, so other tests running
        // in parallel do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
            host.Step(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(AdFormat.RewardedVideo, sdk.Showing);
        Assert.InRange(sdk.RewardedSecondsLeft, 17f, 19f);   // the countdown moved on meanwhile
        Assert.Equal(0, allocated);
    }
}
