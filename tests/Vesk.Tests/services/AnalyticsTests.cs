/*
 * Checks what analytics and device calls turn into, using the lists that stand behind them.
 * Own-server records are parsed back from log lines into Records, while fanned-out events land in
 * LocalAnalyticsService.Calls. The level, mission and VIP state sits in static fields that the
 * base constructor resets, so a test sets what it needs after that and before the call it
 * examines. The start-up order is observed through probe components that write to a shared list,
 * and the second class reads vibrations and haptics from DeviceBridge.
 */
using Engine;
using Engine.Services;

namespace Vesk.Tests.services;

public sealed class AnalyticsTests : ServicesTest
{
    /// <summary>
    /// A level id of 0 counts as unset, so parame falls back to the first argument, \"3\"; an id of
    /// 12 is sent as it is.
    /// </summary>
    [Theory]
    [InlineData(0, "3")]
    [InlineData(12, "12")]
    public void Login_click_sends_levels_and_the_level_id_rule(int levelId, string parame)
    {
        BuildCentre();
        TarnlumeAnalysis.LevelId = levelId;
        TarnlumeAnalysis.LoginClick("3", "2");
        var r = Assert.Single(Records);
        Assert.Equal(
            new[] { "actionId", "moduleId", "parama", "paramb", "parame", "udid", "platform", "deviceModel", "systemVersion", "gamekey", "version" },
            r.Keys);
        Assert.Equal(("1006", "1000", "3", "2", parame), (r["actionId"], r["moduleId"], r["parama"], r["paramb"], r["parame"]));
        Assert.Equal(("dev-1", "Android", "Desk", "Linux 6", "318_6_5"), (r["udid"], r["platform"], r["deviceModel"], r["systemVersion"], r["gamekey"]));
    }

    [Fact]
    public void Level_start_and_finish_reach_every_back_end_with_the_combined_level()
    {
        BuildCentre();
        TarnlumeAnalysis.StartLevel("3", "7");
        TarnlumeAnalysis.FinishLevel("3", "7", "0");
        Assert.Equal(new[] { ("30001", "1"), ("30002", "0") }, Posts());
        // Chapter and level combine as 3 * 100 + 7 = 307. The result \"0\" makes the finish a
        // failure here and also travels as paramc in the own-server record.
        Assert.Equal(new[] { ("missionStarted", "307"), ("missionFailed", "307") },
            LocalAnalyticsService.Calls.Select(c => (c.Operation, c.Name)));
    }

    /// <summary>
    /// One separator, dash or underscore, joins two parts as first * 100 + second, so \"12_5\"
    /// gives 1205. A plain number passes unchanged, and three parts give null.
    /// </summary>
    [Theory]
    [InlineData("3-7", "307")]
    [InlineData("12_5", "1205")]
    [InlineData("4", "4")]
    [InlineData("1-2-3", null)]
    [InlineData("1_2_3", null)]
    public void Level_string_rule(string level, string? forwarded) =>
        Assert.Equal(forwarded, AnalysisManager.LevelText(level));

    [Fact]
    public void Custom_events_fan_out_and_mini_levels_are_ignored_during_a_vip_level()
    {
        BuildCentre();
        TarnlumeAnalysis.StartVIP(4);
        // This start falls between StartVIP and FinishVIP and must leave no event; the same call
        // after FinishVIP goes through, which the name \"dry\" in the last event confirms.
        TarnlumeAnalysis.StartMiniLevel(2, "wash");
        TarnlumeAnalysis.FinishVIP();
        TarnlumeAnalysis.StartMiniLevel(3, "dry");
        Assert.Equal(new[] { "VIPLevelStarted", "VIPLevelCompleted", "miniLevelStarted" },
            LocalAnalyticsService.Calls.Select(c => c.Name));
        Assert.Equal("dry", LocalAnalyticsService.Calls[^1].Parameters["miniMissionName"]);
    }

    [Fact]
    public void Mission_id_survives_a_restart_through_the_preference()
    {
        BuildCentre();
        TarnlumeAnalysis.StartMission(9);
        Frames(1);
        // With the static field back at 0, the 9 can come only from the stored preference.
        TarnlumeAnalysis.s_missionId = 0;
        PlayerPrefs.ResetForTests();
        Assert.Equal(9, TarnlumeAnalysis.MissionId);
    }

    [Fact]
    public void Record_for_an_unknown_class_still_carries_device_fields_and_params()
    {
        BuildCentre();
        // The class name has no known action, so actionId is missing, yet the record is still
        // written. The number 5 becomes the text \"5\", and the null paramb is left out.
        Centre.analysisMgr!.RecordToTarnlume("Elsewhere", EnumSameClassType.kOne, new Dictionary<string, object> { ["parama"] = 5, ["paramb"] = null! });
        var r = Assert.Single(Records);
        Assert.False(r.ContainsKey("actionId"));
        Assert.Equal("5", r["parama"]);
        Assert.False(r.ContainsKey("paramb"));
        Assert.Equal("318_6_5", r["gamekey"]);
    }

    [Fact]
    public void Toggle_level_random_without_an_own_server_back_end_answers_random()
    {
        var o = new SceneObject("a");
        var m = o.AddComponent<AnalysisManager>();
        // The list holds no TarnlumeAnalysis, so nothing can decide the toggle and the answer is
        // kRandom even though true is passed.
        m.analysesList.Add(o.AddComponent<MevoAnalysis>());
        Assert.Equal(LevelRandomType.kRandom, m.ToggleLevelRandom(true));
    }

    /// <summary>
    /// Static so that both probes can append to it from their own Init; the test clears it before
    /// building the centre.
    /// </summary>
    private static readonly List<string> s_order = new();

    public sealed class ProbeAnalysis : BaseAnalysis
    {
        public override void Init() => s_order.Add("analytics");
        public override void Track(string evt) { }
        public override void TrackWithArgs(string evt, Dictionary<string, object> args) { }
        public override void LevelStart(string level) { }
        public override void LevelComplete(string level) { }
        public override void LevelFailed(string level) { }
        public override void RewardVideoEnd(Dictionary<string, object> args) { }
        public override void TkUser(string method, Dictionary<string, object> args) { }
        public override void RecordToTarnlume(string className, EnumSameClassType t, Dictionary<string, object>? args) { }
    }

    public sealed class ProbeSdk : AdSdk { public override void Init() => s_order.Add("ads"); }

    [Fact]
    public void Sdk_centre_starts_analytics_before_ads()
    {
        s_order.Clear();
        var root = new SceneObject("centre");
        // An inactive root holds back start-up while the references are assigned. SetActive(true)
        // then runs it, and both Init calls have happened by the time it returns.
        root.SetActive(false);
        var analysis = root.AddComponent<AnalysisManager>();
        analysis.analysesList.Add(root.AddComponent<ProbeAnalysis>());
        var ads = root.AddComponent<AdManager>();
        ads.adSdk = root.AddComponent<ProbeSdk>();
        var centre = root.AddComponent<OrrinSdkCenter>();
        centre.adMgr = ads;          // set in the opposite order on purpose
        centre.analysisMgr = analysis;
        root.SetActive(true);
        Assert.Equal(new[] { "analytics", "ads" }, s_order);
    }
}

public sealed class DeviceServiceTests : ServicesTest
{
    [Fact]
    public void Shake_vibrates_once_per_gap_for_ten_thousand_times_the_time()
    {
        var shake = ShakeMgr.Instance;
        Frames(1);
        shake!.SetShake(0.01f);
        shake.SetShake(0.01f);
        // The time is multiplied by 10000, so 0.01 gives 100. The second call in the same frame
        // falls inside the gap and is dropped.
        Assert.Equal(new[] { "vibrate(100)" }, DeviceBridge.Vibrator.Calls);
        World.Step(0.005f);
        shake.SetShake(0.02f);
        // After 0.005 s the 0.01 s gap is still running. The dropped 0.02 call does not stretch it
        // either, because 0.006 s later the next call vibrates with 0.02 * 10000 = 200.
        Assert.Single(DeviceBridge.Vibrator.Calls);
        World.Step(0.006f);
        shake.SetShake(0.02f);
        Assert.Equal(new[] { "vibrate(100)", "vibrate(200)" }, DeviceBridge.Vibrator.Calls);
    }

    [Fact]
    public void Disabled_shaking_does_nothing_but_haptics_still_run()
    {
        var shake = ShakeMgr.Instance;
        Frames(1);
        shake!.isShake = false;
        shake.SetShake(0.05f);
        shake.Taptic(Feedback.ImpactHeavy);
        shake.Taptic(Feedback.Selection);
        Assert.Empty(DeviceBridge.Vibrator.Calls);
        Assert.Equal(new[] { "impact:2", "selection" }, DeviceBridge.HapticCalls);
        // A call made while shaking is disabled must not start the gap, so canShake stays true.
        Assert.True(shake.canShake);
    }

    [Fact]
    public void Without_a_vibrator_the_gap_still_restarts()
    {
        DeviceBridge.Vibrator.HasVibrator = false;
        var shake = ShakeMgr.Instance;
        Frames(1);
        shake!.SetShake(0.05f);
        // The gap starts even though no vibration was issued, so callers see the same timing with
        // or without a vibrator.
        Assert.False(shake.canShake);
        Assert.Empty(DeviceBridge.Vibrator.Calls);
    }
}
