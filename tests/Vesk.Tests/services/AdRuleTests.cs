/*
 * Tests the rules that decide whether an ad is shown, and that the caller's continuation or result
 * callback runs exactly once in either case. BuildCentre has to come first, because the tests then
 * set the limits on Sdk. A request either continues at once or leaves LocalAdService showing, and
 * WatchAdToTheEnd then plays the ad out so that the callback can run. Posted records are compared
 * as well, since they tell which path was taken.
 */
using Engine;
using Engine.Services;

namespace Vesk.Tests.services;

public sealed class AdRuleTests : ServicesTest
{
    /// <summary>
    /// An ad is due when the level has reached startLv and its distance from it is a multiple of
    /// interstitialNum. With start 3 and step 2, level 5 is 2 away and shows one, level 4 is 1 away
    /// and does not, and level 2 is still below the start.
    /// </summary>
    [Theory]
    // startLv, interstitialNum, level, expect an interstitial
    [InlineData(3, 2, "0", false)]
    [InlineData(3, 2, "2", false)]
    [InlineData(3, 2, "3", true)]
    [InlineData(3, 2, "4", false)]
    [InlineData(3, 2, "5", true)]
    [InlineData(0, 2, "0", true)]
    [InlineData(0, 2, "1", false)]
    [InlineData(0, 1, "7", true)]
    public void Level_gate_shows_an_interstitial_every_n_levels_from_the_start_level(int startLv, int num, string level, bool expectAd)
    {
        BuildCentre();
        Sdk.startLv = startLv;
        Sdk.interstitialNum = num;
        int continued = 0;
        Sdk.PlayInterAdByLimit(() => continued++, level, AdEvent.LEVEL_NEXT_AD, InterstitialSceneType.LEVEL_VIEW, "1", null);
        Assert.Equal(expectAd, LocalAdService.Instance.IsShowing);
        if (expectAd)
        {
            // While the ad is open the continuation is held back; it runs when the ad closes.
            Assert.Equal(0, continued);
            WatchAdToTheEnd();
            Assert.Contains(("2005", "1"), Posts());
        }
        Assert.Equal(1, continued);
    }

    /// <summary>
    /// A fraction is refused like any other text and not cut down to level 1, and null is accepted
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData(null)]
    public void Level_text_that_is_not_a_number_shows_no_ad_and_the_continuation_runs(string? level)
    {
        BuildCentre();
        Sdk.startLv = 0;   // level 0 would show one
        Sdk.interstitialNum = 2;
        int continued = 0;
        Sdk.PlayInterAdByLimit(() => continued++, level, AdEvent.LEVEL_NEXT_AD, InterstitialSceneType.LEVEL_VIEW, "1", null);
        Assert.False(LocalAdService.Instance.IsShowing);
        Assert.Equal(1, continued);
        Assert.Contains(Lines, l => l.Contains("ad level is not a number, no interstitial: " + (level ?? "null")));
        Assert.Empty(Posts());
    }

    /// <summary>
    /// Steps the clock in frames of at most 1/30 second and shortens the last one to land on the
    /// target, so the checks just below and above the interval are not blurred by a whole frame.
    /// The small tolerance ends the loop when rounding leaves a tiny rest. It cannot go back: a
    /// target already passed does nothing.
    /// </summary>
    private static void AdvanceTo(float seconds)
    {
        while (Time.TimeSinceStart < seconds - 1e-4f) Frames(1, Math.Min(1f / 30f, seconds - Time.TimeSinceStart));
    }

    [Fact]
    public void Time_gate_opens_just_past_the_interval_and_restarts_on_close()
    {
        BuildCentre();
        // With the level step at 0 and the same level text in each call, only the clock changes
        // between the attempts.
        Sdk.interstitialNum = 0;
        Sdk.interstitialTime = 15;
        int continued = 0;
        bool Try()
        {
            Sdk.PlayInterAdByLimit(() => continued++, "4", AdEvent.TIME_PLAY_AD, InterstitialSceneType.RESULT_VIEW, "2", null);
            return LocalAdService.Instance.IsShowing;
        }

        // AdvanceTo cannot turn the clock back, so building the centre must not have used up the
        // interval already.
        Assert.True(Time.TimeSinceStart < 14.9f);
        AdvanceTo(14.9f);
        Assert.False(Try());                     // just under the interval: continuation at once
        Assert.Equal(1, continued);

        AdvanceTo(15.1f);
        Assert.True(Try());
        WatchAdToTheEnd();
        Assert.Equal(2, continued);
        // The time is recorded when the ad closes, so the time spent watching does not count
        // towards the next interval.
        Assert.Equal(Time.TimeSinceStart, Sdk.m_recordTime, 1);
        Assert.Contains(Records, r => r["actionId"] == "2005" && r["paramc"] == "1" && r["paramd"] == AdEvent.TIME_PLAY_AD);
        Assert.Contains(Lines, l => l.Contains("===AAA  ad_click"));

        float closed = Sdk.m_recordTime;         // the close restarts the gate
        AdvanceTo(closed + 14.9f);
        // A refused attempt does not restart the interval: the gate opens at 15.1 seconds after
        // the close, although this one came at 14.9.
        Assert.False(Try());
        Assert.Equal(3, continued);
        AdvanceTo(closed + 15.1f);
        Assert.True(Try());
        WatchAdToTheEnd();
        Assert.Equal(4, continued);
    }

    public enum RewardCase { Watched, RewardMissingInterstitialShown, NothingLoaded, Offline, ToggleOff }

    /// <summary>
    /// A missing rewarded video falls back to an interstitial, which still gives 1. Only when that
    /// is missing as well, or the device is offline, is the result 0. With the toggle off the
    /// result is 1 with no ad and no posts.
    /// </summary>
    [Theory]
    [InlineData(RewardCase.Watched, 1, new[] { "2003", "2004", "2002:1" })]
    [InlineData(RewardCase.RewardMissingInterstitialShown, 1, new[] { "2002:2", "2005:1" })]
    [InlineData(RewardCase.NothingLoaded, 0, new[] { "2002:2", "2005:2" })]
    [InlineData(RewardCase.Offline, 0, new string[0])]
    [InlineData(RewardCase.ToggleOff, 1, new string[0])]
    public void Rewarded_video_outcomes_give_the_result_and_the_posts(RewardCase c, int expected, string[] posts)
    {
        BuildCentre(loadUnits: c != RewardCase.NothingLoaded);
        // A unit id that was never loaded makes just the rewarded video unavailable, while the
        // interstitial stays ready.
        if (c == RewardCase.RewardMissingInterstitialShown) Sdk.rewardAd!.REWARD_UNIT_ID = "never-loaded";
        if (c == RewardCase.Offline) Application.InternetReachability = NetworkReachability.NotReachable;
        if (c == RewardCase.ToggleOff) Centre.adMgr!.SetRewardToggle(false);
        // Drops whatever was recorded during setup, so that the comparison covers this request
        // alone.
        Records.Clear();
        var results = new List<int>();
        Sdk.SameLoadRewarded(results.Add, "3", AdEvent.LEVEL_SKIP_AD, "1", RewardSceneType.LEVEL_VIEW, RewardSubPortalType.BTN_SKIP);
        // Several cases show no ad at all, so this helper has to cope with having nothing to play.
        WatchAdToTheEnd();
        Assert.Equal(new[] { expected }, results);
        // For 2002 and 2005 paramc is added, because the cases differ in it and not just in the
        // action id.
        var seen = Records.Select(r => r["actionId"] is "2002" or "2005" ? r["actionId"] + ":" + r["paramc"] : r["actionId"]);
        Assert.Equal(posts, seen);
    }

    [Fact]
    public void Off_mobile_no_ad_is_shown_and_callbacks_get_the_empty_id()
    {
        // The facts are replaced before the centre is built, so that it is set up as off mobile
        // from the start.
        Application.Facts = new ApplicationFacts { ActsAsMobile = false };
        BuildCentre();
        var ids = new List<string>();
        Centre.adMgr!.ShowRewardAd(ids.Add, null, null);
        Centre.adMgr.ShowInterstitialAd(ids.Add, null);
        var results = new List<int>();
        Sdk.SameLoadRewarded(results.Add, "3", AdEvent.LEVEL_SKIP_AD, "1", RewardSceneType.LEVEL_VIEW, RewardSubPortalType.BTN_SKIP);
        Assert.Equal(new[] { "", "" }, ids);
        // The rewarded request still grants its result without an ad, as it does with the toggle
        // off.
        Assert.Equal(new[] { 1 }, results);
        Assert.False(LocalAdService.Instance.IsShowing);
        Assert.Empty(Records);
    }
}
