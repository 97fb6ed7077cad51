/*
 * Sends game analytics along two separate paths. AnalysisManager passes events and level progress
 * to the back-ends in its list, turning composite level names into a single number on the way.
 * AnalysisMgr completes flat string records with device and game fields and posts them to the
 * server; AdSdk.Post and the record builders here all end in its SendDataToServer.
 * AddEvtListenerEvent must run before the address can arrive by event, and until an address is set
 * the records are logged but not posted.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Vesk;

public enum EnumSameClassType { kOne = 1, kTwo = 2, kThree = 3 }
public enum LevelRandomType { kNormal = 0, kRandom = 1 }

/// <summary>An analytics back-end that <see cref="AnalysisManager"/> fans calls out to.</summary>
public abstract class BaseAnalysis : Behaviour
{
    public bool toggle = true;

    /// <summary>
    /// The virtual methods have empty bodies so that a back-end overrides just the ones it
    /// supports; the abstract ones must be written by every concrete back-end.
    /// </summary>
    public virtual void Init() { }
    public abstract void Track(string evt);
    public abstract void TrackWithArgs(string evt, Dictionary<string, object> args);
    public abstract void LevelStart(string level);
    public abstract void LevelComplete(string level);
    public abstract void LevelFailed(string level);
    public abstract void RewardVideoEnd(Dictionary<string, object> args);
    public abstract void TkUser(string method, Dictionary<string, object> args);
    public abstract void RecordToTarnlume(string className, EnumSameClassType sameCalssType, Dictionary<string, object>? args);
    public virtual void PaypalHomepage() { }
    public virtual void PaypalImpression() { }
    public virtual void PaypalPayPalClick() { }
    public virtual void PaypalRewardSuccess() { }
    public virtual void PaypalImpressionFree() { }
    public virtual void PaypalPayPalClickFree() { }
    public virtual void PaypalRewardSuccessFree() { }
    public virtual void CustomEvent(string e, Dictionary<string, object> args) { }
}

/// <summary>Fans every analytics call out to its back-ends in list order.</summary>
public sealed class AnalysisManager : Behaviour
{
    /// <summary>
    /// The order matters beyond the calls themselves: ToggleLevelRandom lets a later own-server
    /// back-end override an earlier one.
    /// </summary>
    public List<BaseAnalysis> analysesList = new();

    private void Each(Action<BaseAnalysis> call)
    {
        // Iterates over a copy, so a back-end may add or remove entries during its call without
        // breaking the loop; such changes count from the next call on. Null entries are skipped.
        foreach (var a in analysesList.ToArray())
            if (a != null) call(a);
    }

    public void Init() => Each(a => a.Init());
    public void TrackEvt(string evt) => Each(a => a.Track(evt));
    public void TrackWithArgs(string evt, Dictionary<string, object> args) => Each(a => a.TrackWithArgs(evt, args));
    public void RewardVideoEnd(Dictionary<string, object> args) => Each(a => a.RewardVideoEnd(args));
    public void CustomEvent(string e, Dictionary<string, object> args) => Each(a => a.CustomEvent(e, args));
    public void PaypalHomepage() => Each(a => a.PaypalHomepage());
    public void PaypalImpression() => Each(a => a.PaypalImpression());
    public void PaypalPayPalClick() => Each(a => a.PaypalPayPalClick());
    public void PaypalRewardSuccess() => Each(a => a.PaypalRewardSuccess());
    public void PaypalImpressionFree() => Each(a => a.PaypalImpressionFree());
    public void PaypalPayPalClickFree() => Each(a => a.PaypalPayPalClickFree());
    public void PaypalRewardSuccessFree() => Each(a => a.PaypalRewardSuccessFree());

    /// <summary>
    /// The int overloads send the number as it is, without LevelText, so a caller with a chapter
    /// and a stage has to combine them first: 307 goes out as "307".
    /// </summary>
    public void LevelStart(int level) => Each(a => a.LevelStart(level.ToString(CultureInfo.InvariantCulture)));
    public void LevelComplete(int level) => Each(a => a.LevelComplete(level.ToString(CultureInfo.InvariantCulture)));
    public void LevelFailed(int level) => Each(a => a.LevelFailed(level.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// The string overloads normalise once, before the fan-out, so all back-ends get the same text;
    /// a null from LevelText means that none of them is called.
    /// </summary>
    public void LevelStart(string level) { if (LevelText(level) is { } l) Each(a => a.LevelStart(l)); }
    public void LevelComplete(string level) { if (LevelText(level) is { } l) Each(a => a.LevelComplete(l)); }
    public void LevelFailed(string level) { if (LevelText(level) is { } l) Each(a => a.LevelFailed(l)); }

    public void TkUser(string method, Dictionary<string, object> args) { }

    /// <summary>
    /// Narrower than the other calls: back-ends of other types are passed over, although the base
    /// class makes them implement the method.
    /// </summary>
    public void RecordToTarnlume(string className, EnumSameClassType sameCalssType, Dictionary<string, object>? args) =>
        Each(a => { if (a is TarnlumeAnalysis) a.RecordToTarnlume(className, sameCalssType, args); });

    /// <summary>Starts from random; with true the last own-server back-end decides, with false each is set to normal.</summary>
    public LevelRandomType ToggleLevelRandom(bool toggle)
    {
        // Also the answer when toggle is true and the list holds no own-server back-end.
        var result = LevelRandomType.kRandom;
        foreach (var a in analysesList)
        {
            if (a is not TarnlumeAnalysis t) continue;
            if (toggle) result = t.IsRandomLevel;
            else t.IsRandomLevel = LevelRandomType.kNormal;
        }
        return result;
    }

    /// <summary>"3-7" becomes "307", "12_5" becomes "1205", "4" stays; more than two parts drops the call (null).</summary>
    internal static string? LevelText(string level)
    {
        var text = level;
        var valid = true;
        if (text.Contains('_'))
        {
            var parts = text.Split('_');
            // "1_2_3" splits into three parts, so it is marked invalid, never combined, and ends
            // as null.
            valid = parts.Length == 2;
            if (valid) text = Combine(parts);
        }
        if (level.Contains('-'))
        {
            var parts = level.Split('-');
            // Keeps a rejection from the underscore step. "1_2_3-4" has two parts around the dash,
            // yet valid is already false, so Combine is not reached and the result is null.
            valid = valid && parts.Length == 2;
            if (valid) text = Combine(parts);
        }
        return valid ? text : null;

        // Computes first × 100 + second, so "3-7" gives 3 × 100 + 7 = 307. The second part has to
        // stay below 100 for results to be distinct: "3-107" and "4-7" both give 407. Both parts
        // must be integers, since int.Parse throws on other text.
        static string Combine(string[] p) =>
            (int.Parse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture) * 100 + int.Parse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The own analytics server's sender: flat string records posted over HTTP.</summary>
public sealed class AnalysisMgr : SingletonVellBehaviorAutoCreateNoDestroy<AnalysisMgr>
{
    public const string SET_ANALYSIS_HTTP = "SetAnalysisHttp";
    /// <summary>Logged once while no endpoint is set and posts are skipped.</summary>
    public const string NoEndpointLine = "Analytics posts are skipped: no server address (\"SetAnalysisHttp\") has been set";
    /// <summary>
    /// Empty means that posting is off; SetAnalysisHttp fills it.
    /// </summary>
    public string m_analysisHttp = "";
    // the skip has been logged since the endpoint was last set
    private bool m_skipLogged;

    /// <summary>
    /// Adds the device and game fields, logs the record and posts it; a failed post is only logged.
    /// Without an endpoint the post is skipped rather than sent to an empty address.
    /// </summary>
    public void SendDataToServer(Dictionary<string, string> record)
    {
        // Add throws on a key that is already present, so the caller must pass a record without
        // these six keys. The caller's own dictionary is changed, which is why a new one is built
        // for each send and not reused.
        record.Add("udid", DeviceInfo.UUID);
        record.Add("platform", DeviceInfo.DeviceType);
        record.Add("deviceModel", DeviceInfo.DeviceModel);
        record.Add("systemVersion", DeviceInfo.SystemVersion);
        record.Add("gamekey", VellIniter.GAMEKEY);
        record.Add("version", VellIniter.VERSION ?? "");
        // Logged before the address check, so skipped records can still be seen in the log.
        Log.LOM("======Analysis   " + JsonSerializer.Serialize(record));
        if (string.IsNullOrEmpty(m_analysisHttp))
        {
            if (!m_skipLogged) EngineConsole.Log(NoEndpointLine);
            m_skipLogged = true;
            return;
        }
        new HttpDefaultRequest().StartPost(m_analysisHttp, record, (body, error) =>
        {
            if (error != null) EngineConsole.LogWarning("Post Error==>>>" + error.Description);
            else EngineConsole.LogWarning("Post==>>>" + body);
        });
    }

    /// <summary>
    /// Lets the address come from whoever raises this event, with no direct reference to this
    /// class.
    /// </summary>
    public void AddEvtListenerEvent() => CrossCtxEvtManager.AddEvtListener(SET_ANALYSIS_HTTP, SetAnalysisHttp);

    public void SetAnalysisHttp(object? data)
    {
        // Null or anything other than a string becomes empty, which turns posting off again.
        m_analysisHttp = data as string ?? "";
        // Clearing the flag lets the notice appear once more if the new address is empty too.
        m_skipLogged = false;
    }

    public void StartChallenge(string actionId, string status, int level, int smallLevel) =>
        SendDataToServer(new Dictionary<string, string>
        {
            ["actionId"] = actionId, ["moduleId"] = "30000",
            ["parama"] = level.ToString(CultureInfo.InvariantCulture), ["paramb"] = smallLevel.ToString(CultureInfo.InvariantCulture), ["paramc"] = status,
        });

    public void AnalysisServerData(string moduleId, string actionId, string parama, string paramb, string paramc, string paramd, string parame, string paramf)
    {
        var record = new Dictionary<string, string> { ["moduleId"] = moduleId, ["actionId"] = actionId };
        // Leaves null and empty values out of the record altogether, unlike AdSdk.Post, which
        // writes them as empty strings.
        void Add(string key, string value) { if (!string.IsNullOrEmpty(value)) record[key] = value; }
        Add("parama", parama); Add("paramb", paramb); Add("paramc", paramc); Add("paramd", paramd); Add("parame", parame); Add("paramf", paramf);
        SendDataToServer(record);
    }

    /// <summary>
    /// Builds a "#"-separated list step by step without a leading separator: an empty list plus "a"
    /// gives "a", and then adding "b" gives "a#b".
    /// </summary>
    public static string CombinedString(string str, string param) => string.IsNullOrEmpty(str) ? param : str + "#" + param;
}
