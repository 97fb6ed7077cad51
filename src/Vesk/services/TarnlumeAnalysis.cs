/*
 * Builds analytics records from game events and passes them to the server, to the shared
 * AnalysisManager, or to both. The static senders gather ids and parameters in a string dictionary
 * through Send, and several then raise a matching event on the manager. AnalyzeMgr reports a
 * screen by class name instead, and RecordToTarnlume turns that name into ids. MevoAnalysis writes
 * events to the log and hands missions and custom events to LocalAnalyticsService. Mission and
 * mini mission state is static, so FinishMission and FinishMiniLevel report what the start calls
 * stored.
 */
using System.Globalization;
using Engine;

namespace Vesk;

/// <summary>The own-server back-end and the static senders the hot-fix assembly calls.</summary>
public sealed class TarnlumeAnalysis : BaseAnalysis
{
    /// <summary>
    /// The key under which StartMission saves the mission; changing it would leave missions already
    /// saved on a device unread.
    /// </summary>
    public const string MISSION_KEY = "tla_mission_id";
    public static int LevelId;
    public LevelRandomType IsRandomLevel = LevelRandomType.kRandom;
    public static int s_missionId;
    public static int s_miniMissionId = 1;
    public static string s_miniMissionName = "step";
    public static int s_vipId;
    /// <summary>
    /// Set by StartVIP and cleared by FinishVIP; while it is true, both mini level senders return
    /// without reporting.
    /// </summary>
    public static bool s_isVipLevel;

    public static int MissionId
    {
        get
        {
            // A value below 1 counts as not loaded, so after a restart the mission saved by
            // StartMission comes back. With nothing saved the result is 0, and the next read looks
            // in PlayerPrefs again.
            if (s_missionId < 1) s_missionId = PlayerPrefs.GetInt(MISSION_KEY, 0);
            return s_missionId;
        }
    }

    public static int LastMissionId => MissionId;
    public static int MiniMissionId => s_miniMissionId;
    public static string MiniMissionName => s_miniMissionName;
    public static int VipId => s_vipId;

    /// <summary>
    /// The invariant culture keeps the number format independent of the device's language settings.
    /// </summary>
    private static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The current level id when above 0, else the level text the sender was given.</summary>
    internal static string LevelIdText(string? level) => LevelId > 0 ? Dec(LevelId) : level ?? "";

    /// <summary>
    /// Null while the SDK centre or its manager is missing; callers use ?. on it, so the event is
    /// then skipped without an exception.
    /// </summary>
    private static AnalysisManager? Fan => OrrinSdkCenter.Instance?.analysisMgr;

    /// <summary>
    /// The module comes first here and the action second, the reverse of the tuples in s_ids; both
    /// are strings, so the compiler won't catch a swap. A null value leaves its key out of the
    /// record, while an empty string is sent. AnalysisMgr.Instance must exist before the first
    /// call.
    /// </summary>
    private static void Send(string moduleId, string actionId, params (string key, string? value)[] fields)
    {
        var record = new Dictionary<string, string> { ["actionId"] = actionId, ["moduleId"] = moduleId };
        foreach (var (key, value) in fields)
            if (value != null) record[key] = value;
        AnalysisMgr.Instance!.SendDataToServer(record);
    }

    // ---- back-end ----

    public override void Init() { }
    public override void Track(string evt) { }
    public override void TrackWithArgs(string evt, Dictionary<string, object> args) { }
    public override void LevelStart(string level) { }
    public override void LevelComplete(string level) { }
    public override void LevelFailed(string level) { }
    public override void RewardVideoEnd(Dictionary<string, object> args) { }
    public override void TkUser(string method, Dictionary<string, object> args) { }

    /// <summary>
    /// Maps a class name and a call variant to the ids the server receives. The names are matched
    /// exactly, case included, so they must stay equal to the literals that AnalyzeMgr passes.
    /// </summary>
    private static readonly Dictionary<(string, EnumSameClassType), (string action, string module)> s_ids = new()
    {
        [("VersionUpdateProxy", EnumSameClassType.kOne)] = ("1001", "1000"),
        [("VersionUpdateProxy", EnumSameClassType.kTwo)] = ("1002", "1000"),
        [("UpdateBaseMediator", EnumSameClassType.kOne)] = ("1003", "1000"),
        [("UpdateBaseMediator", EnumSameClassType.kTwo)] = ("1004", "1000"),
        [("EnterGameCommand", EnumSameClassType.kOne)] = ("1005", "1000"),
        [("LoginMediator", EnumSameClassType.kOne)] = ("1006", "1000"),
        [("LevelMediator", EnumSameClassType.kOne)] = ("30001", "30000"),
        [("ResultMediator", EnumSameClassType.kOne)] = ("30002", "30000"),
    };

    /// <summary>
    /// Sends one screen event. For example, "UpdateBaseMediator" with kTwo and parama = 5 gives
    /// actionId 1004, moduleId 1000 and parama "5". A pair absent from s_ids is sent with its
    /// parameters but without ids.
    /// </summary>
    public override void RecordToTarnlume(string className, EnumSameClassType sameCalssType, Dictionary<string, object>? args)
    {
        // This check covers events reported by class name; the static senders go through Send,
        // which does not make it.
        if (!toggle || !GameUtil.IsMobile()) return;
        var record = new Dictionary<string, string>();
        if (s_ids.TryGetValue((className, sameCalssType), out var ids))
        {
            record["actionId"] = ids.action;
            record["moduleId"] = ids.module;
        }
        // Copies just these four keys, so any other entry in args stays out of the record. Null
        // values are skipped, and numbers are written with a decimal point whatever the locale.
        if (args != null && args.Count > 0)
            foreach (var key in new[] { "parama", "paramb", "paramc", "paramd" })
                if (args.TryGetValue(key, out var v) && v != null) record[key] = string.Format(CultureInfo.InvariantCulture, "{0}", v);
        AnalysisMgr.Instance!.SendDataToServer(record);
    }

    // ---- senders ----

    public static void LoginInit() => Send("1000", "1005");

    public static void LoginClick(string bigLv, string smaLv) =>
        Send("1000", "1006", ("parama", bigLv), ("paramb", smaLv), ("parame", LevelIdText(bigLv)));

    /// <summary>
    /// With bigLv "3", smaLv "2" and LevelId 0, the record has parama "3", paramb "2" and parame
    /// "3", and the manager gets "3-2". With LevelId 12, parame becomes "12" and the rest stays the
    /// same.
    /// </summary>
    public static void StartLevel(string bigLv, string smaLv)
    {
        Send("30000", "30001", ("parama", bigLv), ("paramb", smaLv), ("paramc", "1"), ("parame", LevelIdText(bigLv)));
        Fan?.LevelStart(bigLv + "-" + smaLv);
    }

    public static void FinishLevel(string bigLv, string smaLv, string success)
    {
        Send("30000", "30002", ("parama", bigLv), ("paramb", smaLv), ("paramc", success), ("parame", LevelIdText(bigLv)));
        // Exactly "1" counts as completed; any other text, or null, is raised as a failure, while
        // the server gets the value as given in paramc.
        if (success == "1") Fan?.LevelComplete(bigLv + "-" + smaLv);
        else Fan?.LevelFailed(bigLv + "-" + smaLv);
    }

    public static void StartMission(int missionId)
    {
        // The field and the saved copy are written together, so FinishMission finds this id
        // through MissionId, even after a restart in between.
        s_missionId = missionId;
        PlayerPrefs.SetInt(MISSION_KEY, missionId);
        // LevelId is sent directly, without the fallback of LevelIdText, so an unset level goes
        // out as "0".
        Send("30000", "30001", ("parama", Dec(missionId)), ("parame", Dec(LevelId)));
        Fan?.LevelStart(Dec(missionId));
    }

    /// <summary>
    /// Takes no id: MissionId supplies the one from StartMission, or 0 when none was stored.
    /// </summary>
    public static void FinishMission()
    {
        Send("30000", "30002", ("parama", Dec(MissionId)), ("parame", Dec(LevelId)));
        Fan?.LevelComplete(Dec(MissionId));
    }

    public static void StartVIP(int vipId)
    {
        s_vipId = vipId;
        // From here until FinishVIP, mini level events are held back.
        s_isVipLevel = true;
        Fan?.CustomEvent("VIPLevelStarted", new Dictionary<string, object> { ["lastMissionID"] = LastMissionId });
    }

    public static void FinishVIP()
    {
        s_isVipLevel = false;
        Fan?.CustomEvent("VIPLevelCompleted", new Dictionary<string, object> { ["lastMissionID"] = LastMissionId });
    }

    public static void StartMiniLevel(int miniMissionId, string miniMissionName)
    {
        // Returning before the assignments keeps the earlier mini mission id and name intact
        // during a VIP level.
        if (s_isVipLevel) return;
        s_miniMissionId = miniMissionId;
        s_miniMissionName = miniMissionName;
        Fan?.CustomEvent("miniLevelStarted", MiniArgs());
    }

    public static void FinishMiniLevel()
    {
        if (s_isVipLevel) return;
        Fan?.CustomEvent("miniLevelCompleted", MiniArgs());
    }

    /// <summary>
    /// Builds a new dictionary for each event from the current static state. Until StartMiniLevel
    /// stores something, the id is 1 and the name is "step".
    /// </summary>
    private static Dictionary<string, object> MiniArgs() => new()
    {
        ["missionID"] = MissionId, ["miniMissionID"] = s_miniMissionId, ["miniMissionName"] = s_miniMissionName,
    };

    public static void StartMiniStep(string name, bool isRestart) { }
    public static void FinishMiniStep() { }

    public static void AdRewardIn(string bigLv, string smaLv, string pageType, string btnType)
    {
        // Here paramd holds the page alone, whereas AdRewardClick joins page and button, as in
        // "shop-double".
        Send("2000", "2001", ("parama", bigLv), ("paramb", smaLv), ("paramd", pageType), ("parame", LevelIdText(bigLv)));
        // the ad centre is set up with the game, before any page asks for an ad
        OrrinSdkCenter.Instance!.adMgr!.adSdk!.rewardAd!.ShowRewardedBadgeView(pageType, btnType);
    }

    public static void AdRewardClick(string bigLv, string smaLv, string pageType, string btnType)
    {
        Send("2000", "2002", ("parama", bigLv), ("paramb", smaLv), ("paramd", pageType + "-" + btnType), ("parame", LevelIdText(bigLv)));
        OrrinSdkCenter.Instance!.adMgr!.adSdk!.rewardAd!.ShowRewardedBadgeView(pageType, btnType);
    }

    public static void ZRQRewardAdDone(string bigLv, string smaLv, string pageType, string btnType)
    {
        Log.Info("激励广告 " + pageType + "播放结束");
        // The finished-ad records carry the button type in parame, where the other ad records
        // carry the level id text.
        Send("2000", "2004", ("parama", bigLv), ("paramb", smaLv), ("paramc", "1"), ("paramd", pageType), ("parame", btnType));
    }

    public static void ZRQInterstitialAdDone(string bigLv, string smaLv, string pageType, string btnType)
    {
        Log.Info("插屏广告 " + pageType + "播放结束");
        Send("2000", "2005", ("parama", bigLv), ("paramb", smaLv), ("paramc", "1"), ("paramd", pageType), ("parame", btnType));
    }

    public static void InMinorSystem(string systemID, string wall, string floor, string interior) =>
        Send("6000", "6001", ("parama", systemID), ("paramb", wall), ("paramc", floor), ("paramd", interior));

    /// <summary>The level-gated interstitial for the game's screens.</summary>
    public static void PlayInsertAd(Action Callback, string bigLv, string smaLv, string pageType, string rewardType) =>
        OrrinSdkCenter.Instance!.adMgr!.adSdk!.PlayInterAdByLimit(() => Callback?.Invoke(), bigLv, rewardType, pageType, smaLv, null);

    /// <summary>The rewarded video for the game's screens; the callback runs whatever the result.</summary>
    public static void PlayRewardAd(Action Callback, string bigLv, string smaLv, string pageType, string btnType, string rewardType) =>
        OrrinSdkCenter.Instance!.adMgr!.adSdk!.SameLoadRewarded(_ => Callback?.Invoke(), bigLv, rewardType, smaLv, pageType, btnType);
}

/// <summary>The publisher analytics back-end: logs on the LOM channel and reports missions and custom events.</summary>
public sealed class MevoAnalysis : BaseAnalysis
{
    /// <summary>
    /// A template shared by the three mission reports; each passes on a copy, so changes made to a
    /// received dictionary do not reach later reports.
    /// </summary>
    private static readonly Dictionary<string, object?> s_missionParams = new() { ["missionStartedType"] = "new" };

    public override void Init() { }
    public override void RecordToTarnlume(string className, EnumSameClassType sameCalssType, Dictionary<string, object>? args) { }
    public override void TkUser(string method, Dictionary<string, object> args) { }

    /// <summary>
    /// Logs while toggle is on; the level and custom event methods below do not consult it.
    /// </summary>
    public override void Track(string evt) { if (toggle) Log.LOM("===AAA  " + evt); }

    public override void TrackWithArgs(string evt, Dictionary<string, object> args)
    {
        if (!toggle) return;
        Log.LOM("===AAA  " + evt);
        // Tested after the name is logged, so an event without arguments still leaves its line.
        if (args == null) return;
        foreach (var (k, v) in args) Log.LOM("===AAA  " + k + "  " + Convert.ToString(v, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Text that is not a whole number falls back to mission 1: "12" gives 12, while "3-2", null or
    /// an empty string gives 1.
    /// </summary>
    private static int Mission(string level) => int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 1;

    public override void LevelStart(string level)
    {
        Log.LOM("===AAA上报关卡开始  " + level);
        Engine.Services.LocalAnalyticsService.MissionStarted(Mission(level), new Dictionary<string, object?>(s_missionParams));
    }

    public override void LevelComplete(string level)
    {
        Log.LOM("===AAA上报关卡完成  " + level);
        Engine.Services.LocalAnalyticsService.MissionCompleted(Mission(level), new Dictionary<string, object?>(s_missionParams));
    }

    public override void LevelFailed(string level)
    {
        Log.LOM("===AAA上报关卡失败  " + level);
        Engine.Services.LocalAnalyticsService.MissionFailed(Mission(level), new Dictionary<string, object?>(s_missionParams));
    }

    /// <summary>
    /// A null dictionary or a missing reward_type still logs the line, with nothing after the
    /// label.
    /// </summary>
    public override void RewardVideoEnd(Dictionary<string, object> args) =>
        Log.LOM("===AAA上报激励视频  " + (args != null && args.TryGetValue("reward_type", out var r) ? Convert.ToString(r, CultureInfo.InvariantCulture) : ""));

    public override void CustomEvent(string e, Dictionary<string, object> args)
    {
        Log.LOM("===AAA上报自定义事件: " + e);
        // ToDictionary makes a copy with the nullable value type the service takes; null args are
        // passed on as null.
        Engine.Services.LocalAnalyticsService.CustomEvent(e, args?.ToDictionary(kv => kv.Key, kv => (object?)kv.Value));
    }
}

/// <summary>Entry points with which the hot-fix assembly reports its screens by class name.</summary>
public static class AnalyzeMgr
{
    private static AnalysisManager? Fan => OrrinSdkCenter.Instance?.analysisMgr;

    /// <summary>
    /// Reports nothing unless parama is present, and forwards that one entry, dropping the rest.
    /// </summary>
    public static void EnterGameCommand(Dictionary<string, object> args)
    {
        if (args != null && args.TryGetValue("parama", out var a))
            Fan?.RecordToTarnlume("EnterGameCommand", EnumSameClassType.kOne, new Dictionary<string, object> { ["parama"] = a });
    }

    /// <summary>
    /// The presence of parama picks the variant: without it kOne is sent, which maps to action
    /// 1003, and with it kTwo, which maps to 1004.
    /// </summary>
    public static void UpdateBaseMediator(Dictionary<string, object> args)
    {
        if (args == null || !args.TryGetValue("parama", out var a)) Fan?.RecordToTarnlume("UpdateBaseMediator", EnumSameClassType.kOne, null);
        else Fan?.RecordToTarnlume("UpdateBaseMediator", EnumSameClassType.kTwo, new Dictionary<string, object> { ["parama"] = a });
    }

    public static void VersionUpdateProxy(Dictionary<string, object> args)
    {
        // Follows the same choice, with actions 1001 and 1002. Once parama is present, paramb must
        // be there too, because the indexer throws on a missing key.
        if (args == null || !args.TryGetValue("parama", out var a)) Fan?.RecordToTarnlume("VersionUpdateProxy", EnumSameClassType.kOne, null);
        else Fan?.RecordToTarnlume("VersionUpdateProxy", EnumSameClassType.kTwo, new Dictionary<string, object> { ["parama"] = a, ["paramb"] = args["paramb"] });
    }
}
