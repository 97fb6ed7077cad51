using System.Globalization;
using Engine;

namespace Vesk;

/// <summary>
/// The ad adapter base: forwards to its units and holds the game's ad rules (interstitials gated by
/// level and by time, rewarded video with an interstitial fallback) with their analytics posts.
/// </summary>
public abstract class AdSdk : Behaviour
{
    public BaseInterstitialAd? interstitialAd;
    public BaseRewardAd? rewardAd;
    public BaseBannerAd? bannerAd;
    public float interstitialTime = 15f;
    public int interstitialNum = 2;
    public float m_recordTime;
    public int startLv;

    public abstract void Init();

    public virtual void ShowBanner(bool visible) { if (bannerAd != null) bannerAd.ShowBanner(visible); }

    public virtual void ShowInterstitialAd(Action<string> closeEvt, Action? notReadyEvt)
    {
        if (interstitialAd != null) interstitialAd.ShowAd(closeEvt, notReadyEvt);
    }

    public virtual void ShowRewardAd(Action<string> rewardAction, Action? notReadyEvt, Action? startEvt)
    {
        if (rewardAd != null) rewardAd.ShowAd(rewardAction, notReadyEvt, startEvt);
    }

    public virtual bool RewardedIsLoaded(string scene, string subPortal) => rewardAd != null && rewardAd.IsLoad(scene, subPortal);
    public virtual bool InterstitialIsLoaded(string scene) => interstitialAd != null && interstitialAd.IsLoad(scene);
    public virtual void ShowGDPR() { }
    public virtual bool IsShowGDPR() => false;
    public virtual void PlayIntersVideoAction(string actId, string? level, string? levelSmall) { }
    public virtual void PlayVideoAction(string actId, string level, string levelSmall) { }
    public virtual void RewardedLoaded() { if (rewardAd != null) rewardAd.LoadAd(); }
    public virtual void InterstitialLoaded() { if (interstitialAd != null) interstitialAd.LoadAd(); }
    public virtual void SetHasUserConsent(bool consent) { }

    /// <summary>The centre's adapter, which is this one in a correct scene.</summary>
    private static AdSdk? CentreSdk => OrrinSdkCenter.Instance?.adMgr?.adSdk;

    /// <summary>The level gate: an interstitial every <see cref="interstitialNum"/> levels from <see cref="startLv"/> on.</summary>
    public void PlayInterAdByLimit(Action? adEvent, string? level, string rewardType, string scene, string? levelSmall, Action? adNoReadyEvent)
    {
        // A level that is not a number cannot be gated: no ad, and the game goes on.
        if (!int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            Log.Warn("ad level is not a number, no interstitial: " + (level ?? "null"));
            adEvent?.Invoke();
            return;
        }
        if (n < startLv) { adEvent?.Invoke(); return; }
        if (interstitialNum < 1) { PlayInterAdByTime(adEvent, level, levelSmall, rewardType, scene); return; }
        if ((n - startLv) % interstitialNum == 0)
        {
            PlayInterstitialAd(scene, adEvent, level, levelSmall, adNoReadyEvent, rewardType);
            return;
        }
        adEvent?.Invoke();
    }

    /// <summary>The time gate: an interstitial once <see cref="interstitialTime"/> seconds have passed since the last one or the last reward.</summary>
    public void PlayInterAdByTime(Action? adEvent, string? level, string? levelSmall, string rewardType, string scene)
    {
        if (Time.TimeSinceStart - m_recordTime > interstitialTime && GameUtil.IsMobile())
        {
            if (InterstitialIsLoaded(scene))
            {
                ShowInterstitialAd(adId =>
                {
                    adEvent?.Invoke();
                    RecordInterAdTime();
                    Post("2005", level, levelSmall, "1", rewardType);
                    OrrinSdkCenter.Instance?.analysisMgr?.TrackWithArgs("ad_click", new Dictionary<string, object>
                    {
                        ["ad_id"] = adId, ["view_reason"] = rewardType, ["ad_type"] = "interstitial_ad", ["lv"] = level + "-" + levelSmall,
                    });
                }, () => adEvent?.Invoke());
                CentreSdk?.PlayIntersVideoAction(rewardType, level, levelSmall);
                return;
            }
            Post("2005", level, levelSmall, "2", rewardType);
        }
        adEvent?.Invoke();
    }

    /// <summary>An interstitial without a gate.</summary>
    public void PlayInterstitialAd(string scene, Action? adEvent, string? level, string? levelSmall, Action? adNoReadyEvent, string rewardType)
    {
        if (!GameUtil.IsMobile()) { adEvent?.Invoke(); return; }
        if (InterstitialIsLoaded(scene))
        {
            CentreSdk?.interstitialAd?.SetInterstitialAdScene(scene);
            ShowInterstitialAd(adId =>
            {
                adEvent?.Invoke();
                Post("2005", level, levelSmall, "1", rewardType);
            }, () => adEvent?.Invoke());
            return;
        }
        Post("2005", level, levelSmall, "2", rewardType);
        if (adNoReadyEvent != null) adNoReadyEvent();
        else adEvent?.Invoke();
    }

    public void PlayInterAdRewardNoReady(Action adEvent, string level, string rewardType, string scene, string levelSmall, Action adNoReadyEvent) =>
        PlayInterstitialAd(scene, adEvent, level, levelSmall, adNoReadyEvent, rewardType);

    /// <summary>Rewarded video with an interstitial fallback; the result is 1 when the reward is granted, else 0.</summary>
    public void SameLoadRewarded(Action<int> adEvent, string level, string rewardType, string levelSmall, string scene, string subPortal)
    {
        var sdk = CentreSdk ?? this;
        if (!GameUtil.IsMobile() || sdk.rewardAd == null || !sdk.rewardAd.toggle) { adEvent?.Invoke(1); return; }
        if (!DeviceInfo.NetAvailable && adEvent != null) { adEvent(0); return; }
        if (sdk.RewardedIsLoaded(scene, subPortal))
        {
            sdk.PlayVideoAction(rewardType, level, levelSmall);
            // the centre and its ad manager exist wherever rewarded ads are shown
            OrrinSdkCenter.Instance!.adMgr!.ShowRewardAd(adId =>
            {
                RecordInterAdTime();
                adEvent?.Invoke(1);
                if (sdk.rewardAd == null || !sdk.rewardAd.toggle) return;
                Post("2002", level, levelSmall, "1", rewardType);
                var analysis = OrrinSdkCenter.Instance?.analysisMgr;
                analysis?.RewardVideoEnd(new Dictionary<string, object> { ["reward_type"] = rewardType + "|" + level + "|" + levelSmall });
                analysis?.TrackWithArgs("ad_click", new Dictionary<string, object>
                {
                    ["ad_id"] = adId, ["view_reason"] = rewardType, ["ad_type"] = "reward_ad", ["lv"] = level + "-" + levelSmall,
                });
            }, () => adEvent?.Invoke(0), null);
            return;
        }
        Post("2002", level, levelSmall, "2", rewardType);
        sdk.PlayInterstitialAd(scene, () => adEvent?.Invoke(1), level, levelSmall, () => adEvent?.Invoke(0), rewardType);
    }

    /// <summary>Restarts the time gate.</summary>
    public void RecordInterAdTime()
    {
        Log.LOM("===AAA重置插屏广告时间  " + Time.TimeSinceStart.ToString(CultureInfo.InvariantCulture));
        m_recordTime = Time.TimeSinceStart;
    }

    /// <summary>An own analytics record of the ad rules, fields in the order the server expects.</summary>
    internal static void Post(string actionId, string? level, string? levelSmall, string paramc, string? reason, bool withLevelId = true)
    {
        var record = new Dictionary<string, string>
        {
            ["actionId"] = actionId,
            ["moduleId"] = "2000",
            ["parama"] = level ?? "",
            ["paramb"] = levelSmall ?? "",
            ["paramc"] = paramc,
            ["paramd"] = reason ?? "",
        };
        if (withLevelId) record["parame"] = TarnlumeAnalysis.LevelIdText(level);
        AnalysisMgr.Instance!.SendDataToServer(record); // made on demand
    }
}

/// <summary>The adapter for builds without ads.</summary>
public sealed class EmptyAdSdk : AdSdk
{
    public override void Init() { }
    public override void PlayVideoAction(string actId, string level, string levelSmall) { }
    public override void ShowGDPR() { }
    public override bool IsShowGDPR() => false;
}

/// <summary>The adapter for the publisher's ad service: starts its units and reports reward videos.</summary>
public sealed class LumenoAdSdk : AdSdk
{
    public override void Init()
    {
        Log.LOM("===AAA初始化SDK");
        if (interstitialAd != null) interstitialAd.Init();
        if (rewardAd != null) rewardAd.Init();
        if (bannerAd != null) bannerAd.Init();
    }

    public override void PlayVideoAction(string actId, string level, string levelSmall)
    {
        if (rewardAd == null) return;
        rewardAd.SetRewardHandler(
            _ => { Post("2003", level, levelSmall, "1", actId, withLevelId: false); Log.LOM("=======  激励广告开始播放  " + actId); },
            _ => { Post("2004", level, levelSmall, "1", actId, withLevelId: false); Log.LOM("=======  激励广告结束播放  " + actId); },
            _ => { });
    }
}

/// <summary>A second publisher's adapter that nothing uses; every call is inert.</summary>
public sealed class PellanAdSdk : Singleton<PellanAdSdk>
{
    public void ShowInterstitialAd(string location) { }
    public void ShowRVAd(string location, Action<bool> callback) { }
    public bool IsRVReady() => false;
}

/// <summary>The ad front the hot-fix assembly reaches through the SDK centre; shows ads only on a phone.</summary>
public sealed class AdManager : Behaviour
{
    public AdSdk? adSdk;

    public void Init() { if (adSdk != null) adSdk.Init(); }

    public void ShowBanner(bool visible)
    {
        if (adSdk != null && GameUtil.IsMobile()) adSdk.ShowBanner(visible);
    }

    public void ShowInterstitialAd(Action<string> closeEvt, Action? notReadyEvt)
    {
        if (adSdk != null && GameUtil.IsMobile()) adSdk.ShowInterstitialAd(closeEvt, notReadyEvt);
        else closeEvt?.Invoke("");
    }

    public void ShowRewardAd(Action<string> rewardAction, Action? notReadyEvt, Action? startEvt)
    {
        if (adSdk != null && GameUtil.IsMobile()) adSdk.ShowRewardAd(rewardAction, notReadyEvt, startEvt);
        else rewardAction?.Invoke("");
    }

    public void SetIntToggle(bool toggle) { if (adSdk?.interstitialAd != null) adSdk.interstitialAd.toggle = toggle; }
    public void SetBannerToggle(bool toggle) { if (adSdk?.bannerAd != null) adSdk.bannerAd.toggle = toggle; }
    public void SetRewardToggle(bool toggle) { if (adSdk?.rewardAd != null) adSdk.rewardAd.toggle = toggle; }
}
