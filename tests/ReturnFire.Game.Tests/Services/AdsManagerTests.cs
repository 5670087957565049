/*
 * Takes interstitials, rewarded videos and banners from request to close against a simulated
 * network, and checks the callbacks, the reported events and the game's time scale. Every test
 * builds a ServicesFixture, asks for adverts through the ads manager or WinAdverts, and then moves
 * time on, because a request that is accepted shows its advert only in a later frame. Sdk.Fill
 * decides what the network can deliver, and changing it between a request and its show is how a
 * late refusal is produced. Delays and cool-downs count in scaled time, so the time scale matters
 * in nearly every case.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;
using ReturnFire.Game.Services;

namespace ReturnFire.Game.Tests.Services;

public class AdsManagerTests
{
    private const float Frame = ServicesFixture.Frame;

    [Fact]
    public void An_interstitial_freezes_the_game_while_on_screen_and_runs_the_continuation_on_close()
    {
        using var f = new ServicesFixture();
        f.Host.Time.TimeScale = 0.3f;                         // slow motion before the advert
        int continued = 0;
        // Even with a delay of 0 the call returns before anything shows, so the continuation has
        // not run yet.
        f.Ads.ShowInterstitial("Win", 0f, () => continued++);
        Assert.Contains("IS Available", f.Log);
        Assert.Equal(0, continued);

        f.RunUntilShowing(AdFormat.Interstitial);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        // Exact equality works because the time scale is 0 while the advert is up, so the
        // cool-down set at the show has not begun to count.
        Assert.Equal(f.Ads.IS_delay, f.Ads.IS_cooldown);
        Assert.Equal(new[] { "IS:Win:Show" }, f.Names());
        Assert.False(AdsScreen.Instance.canvas!.Enabled);     // the pre-ad screen made way

        f.CloseWithFinger();
        Assert.Equal(1f, f.Host.Time.TimeScale);               // 1, not the slow motion of before
        Assert.Equal(1, continued);
        Assert.Equal(new[] { "IS:Win:Show", "IS:Win:Close" }, f.Names());
    }

    [Fact]
    public void A_show_the_network_refuses_after_the_request_still_runs_the_continuation_and_clears_the_pre_ad_screen()
    {
        using var f = new ServicesFixture();
        int continued = 0;
        // The delay of 0.2 s opens a gap between the availability check, which passes, and the
        // show, which then finds no fill.
        f.Ads.ShowInterstitial("Win", 0.2f, () => continued++);
        Assert.True(f.Ads.AdvertInProgress);
        f.Sdk.Fill = AdFill.None;                              // the fill goes before the delay ends
        f.Run(1f);
        Assert.Equal(1, continued);
        Assert.False(f.Ads.AdvertInProgress);
        Assert.False(AdsScreen.Instance.canvas!.Enabled);
        Assert.Equal(1f, f.Host.Time.TimeScale);

        int rewards = 0;
        f.Sdk.Fill = AdFill.Full;
        // The fill was gone until now, so the network gets a second to have a video ready before
        // the next request.
        f.Run(1.1f);
        f.Ads.ShowRewardVideo("x3", () => rewards++, null);
        f.Sdk.Fill = AdFill.None;
        f.Run(1f);
        Assert.Equal(0, rewards);
        // The pending flag has to clear after a refused show, since a video request made while one
        // is pending is turned away.
        Assert.False(f.Ads.RewardedVideoPending);
    }

    /// <summary>A double tap asks twice before the first advert shows: the second show is refused,
    /// which runs the continuation, and the close of the first must not run it again (the level
    /// would move on twice).</summary>
    [Fact]
    public void Two_interstitials_asked_for_at_once_run_the_continuation_once()
    {
        using var f = new ServicesFixture();
        int first = 0, second = 0;
        f.Ads.ShowInterstitial("Win", 0.1f, () => first++);
        f.Ads.ShowInterstitial("Win", 0.1f, () => second++);
        f.RunUntilShowing(AdFormat.Interstitial);
        f.CloseWithFinger();
        f.Run(1f);
        // The sum is checked because only the count matters, not which of the two requests goes
        // on.
        Assert.Equal(1, first + second);
        // No action may stay stored, or a later close would run it again.
        Assert.Null(f.Ads.IS_rewardAction);
    }

    /// <summary>A second request while a video is on its way would be refused by the network after
    /// the first was stored, and that refusal must not take the first video's reward with it.</summary>
    [Fact]
    public void A_rewarded_video_asked_for_while_one_is_pending_is_refused_and_the_first_still_pays()
    {
        using var f = new ServicesFixture();
        int rewards = 0, fails = 0;
        f.Ads.ShowRewardVideo("x3", () => rewards++, () => fails++);
        f.Ads.ShowRewardVideo("x3", () => rewards++, () => fails++);
        // The second request fails inside the call itself, before any time has passed.
        Assert.Equal(1, fails);
        f.RunUntilShowing(AdFormat.RewardedVideo);
        // The video is watched for its full length plus a margin, which is what earns the reward.
        f.Run(f.Sdk.RewardedVideoSeconds + 0.1f);
        f.CloseWithFinger();
        Assert.Equal((1, 1), (rewards, fails));
        Assert.Equal(1, f.Names().Count(n => n == "RV:x3:Reward"));
    }

    [Fact]
    public void Inside_the_cool_down_a_request_runs_its_continuation_at_once_and_reports_nothing()
    {
        using var f = new ServicesFixture();
        f.Ads.ShowInterstitial("Win", 0f, null);
        f.RunUntilShowing(AdFormat.Interstitial);
        f.CloseWithFinger();
        // Emptied so that the check below sees only what the second request reports.
        f.Sent.Clear();
        f.Run(2f);                                             // the next advert is ready again

        int continued = 0;
        f.Ads.ShowInterstitial("Win", 0f, () => continued++);
        // The continuation runs inside the call, so a held-back advert does not delay the player.
        Assert.Equal(1, continued);
        f.Run(1f);
        Assert.Empty(f.Sent);
        Assert.Equal(AdFormat.None, f.Sdk.Showing);
    }

    /// <summary>
    /// Both rows use up 20 scaled seconds: 20 × 1 and 40 × 0.5. At half speed the first 39 s take
    /// off 19.5 and leave 0.5, and the further 1.1 s take off 0.55, which brings the cool-down just
    /// below 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 20f)]
    [InlineData(0.5f, 40f)]
    public void The_cool_down_runs_in_scaled_time(float timeScale, float secondsToClear)
    {
        using var f = new ServicesFixture();
        f.Ads.IS_cooldown = 20f;
        f.Host.Time.TimeScale = timeScale;
        f.Run(secondsToClear - 1f);
        Assert.True(f.Ads.IS_cooldown > 0f);
        f.Run(1.1f);
        Assert.True(f.Ads.IS_cooldown <= 0f);

        f.Ads.IS_cooldown = 5f;
        f.Host.Time.TimeScale = 0f;
        f.Run(10f);
        // At time scale 0 nothing is subtracted, so the value is exactly the 5 that was set.
        Assert.Equal(5f, f.Ads.IS_cooldown);
    }

    [Fact]
    public void A_rewarded_video_under_two_names_grants_once_on_a_full_view_and_holds_back_interstitials()
    {
        using var f = new ServicesFixture();
        int rewards = 0, fails = 0;
        // The two names share one video: each name gets its own click and reward event, but the
        // reward action runs once.
        f.Ads.ShowRewardVideo(new[] { "x3", "Win" }, () => rewards++, () => fails++);
        f.RunUntilShowing(AdFormat.RewardedVideo);
        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.Equal(new[] { "RV:x3:Click", "RV:Win:Click" }, f.Names());
        // A video starts the interstitials' cool-down with its own length, RV_delay.
        Assert.Equal(f.Ads.RV_delay, f.Ads.IS_cooldown);

        f.Run(f.Sdk.RewardedVideoSeconds + 0.1f);
        // Set by watching to the end, while the video is still on screen and before the finger
        // closes it.
        Assert.True(f.Ads.rvRewarded);
        f.CloseWithFinger();
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.Equal((1, 0), (rewards, fails));
        Assert.Equal(new[] { "RV:x3:Click", "RV:Win:Click", "RV:x3:Reward", "RV:Win:Reward" }, f.Names());

        int continued = 0;
        f.Ads.ShowInterstitial("Win", 0f, () => continued++);    // held back by the video's cool-down
        Assert.Equal(1, continued);
    }

    [Fact]
    public void A_rewarded_video_closed_early_grants_nothing_and_runs_no_fail_action()
    {
        using var f = new ServicesFixture();
        int rewards = 0, fails = 0;
        f.Ads.ShowRewardVideo("x3", () => rewards++, () => fails++);
        f.RunUntilShowing(AdFormat.RewardedVideo);
        f.Run(1f);
        f.CloseWithFinger();
        // Running on for a whole video length after the close shows that no reward arrives late.
        f.Run(f.Sdk.RewardedVideoSeconds);
        // Closing early is the player's choice and not a failure, so neither action runs.
        Assert.Equal((0, 0), (rewards, fails));
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.DoesNotContain(f.Names(), n => n.EndsWith(":Reward", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_fill_the_rewarded_request_fails_and_the_interstitial_goes_on_at_once()
    {
        using var f = new ServicesFixture(AdFill.None);
        int rewards = 0, fails = 0, continued = 0;
        f.Ads.ShowRewardVideo("x3", () => rewards++, () => fails++);
        f.Ads.ShowInterstitial("Win", 0f, () => continued++);
        // Both answers come within the calls: the video reports failure, while the interstitial
        // simply lets the game go on.
        Assert.Equal((0, 1, 1), (rewards, fails, continued));
        Assert.Contains("No IS Available", f.Log);
        f.Run(1f);
        Assert.Empty(f.Sent);
        Assert.Equal(1f, f.Host.Time.TimeScale);
    }

    [Fact]
    public void With_ads_off_the_reward_is_granted_at_once_and_nothing_shows()
    {
        using var f = new ServicesFixture(AdFill.Off, noAds: true, banner: true);
        int rewards = 0, fails = 0, continued = 0;
        f.Ads.ShowRewardVideo("x3", () => rewards++, () => fails++);
        f.Ads.ShowInterstitial("Win", 0f, () => continued++);
        // With ads off the reward is given without a video, unlike the case of missing fill, where
        // the fail action runs instead.
        Assert.Equal((1, 0, 1), (rewards, fails, continued));
        f.Run(2f);
        Assert.False(f.Sdk.BannerVisible);
        Assert.Equal(AdFormat.None, f.Sdk.Showing);
        Assert.Empty(f.Sent);
    }

    [Fact]
    public void The_banner_is_shown_a_second_of_scaled_time_after_creation()
    {
        using var f = new ServicesFixture(banner: true);     // the fixture has run just over a second
        Assert.True(f.Sdk.BannerVisible);

        using var paused = new ServicesFixture();
        paused.Host.Time.TimeScale = 0f;
        // Created after time has stopped, so the scaled second this manager waits before its
        // banner never passes.
        paused.Host.CreateObject("second").AddComponent(new AdsManager { banner = true });
        paused.Run(3f);
        Assert.False(paused.Sdk.BannerVisible);
    }

    [Fact]
    public void At_time_scale_zero_a_delayed_request_never_reaches_the_network()
    {
        using var f = new ServicesFixture();
        f.Host.Time.TimeScale = 0f;
        // The 0.5 s delay counts in scaled time, so three real seconds do not move it at time
        // scale 0.
        f.Ads.ShowInterstitial("Win", 0.5f, null);
        f.Run(3f);
        Assert.Equal(AdFormat.None, f.Sdk.Showing);
        Assert.Empty(f.Sent);
    }

    [Fact]
    public void Going_on_from_the_win_screen_shows_an_interstitial_from_the_third_level_on()
    {
        using var f = new ServicesFixture();
        var adverts = f.Host.CreateObject("adverts").AddComponent(new WinAdverts());
        int next = 0;
        // Level 2 is below the threshold, so the continuation runs at once and no advert is asked
        // for.
        adverts.GoOn(2, () => next++);
        Assert.Equal(1, next);
        Assert.Empty(f.Sent);

        adverts.GoOn(3, () => next++);
        // For level 3 the count stays at 1 until the advert is closed, so the next level waits for
        // it.
        Assert.Equal(1, next);
        f.RunUntilShowing(AdFormat.Interstitial);
        f.CloseWithFinger();
        Assert.Equal(2, next);
        Assert.Equal(new[] { "IS:Win_Next_Level:Show", "IS:Win_Next_Level:Close" }, f.Names());
    }

    [Fact]
    public void Triple_money_adds_twice_the_level_money_after_a_full_view()
    {
        using var f = new ServicesFixture();
        var adverts = f.Host.CreateObject("adverts").AddComponent(new WinAdverts());
        int bonus = 0;
        // The callback receives the amount to add, not the total: 2 × 150 = 300 on top of the 150
        // for the level makes the triple.
        adverts.TripleMoney(150, b => bonus += b, null);
        f.RunUntilShowing(AdFormat.RewardedVideo);
        f.Run(f.Sdk.RewardedVideoSeconds + 0.1f);
        f.CloseWithFinger();
        Assert.Equal(300, bonus);
    }
}
