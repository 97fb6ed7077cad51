/*
 * Defines the contracts for interstitial, rewarded and banner ads and implements each one over the
 * local ad service. Init fills in a default unit id and, for the two full-screen kinds, requests
 * the first load, so it has to run before a show. A caller such as AdSdk then checks IsLoad and
 * calls ShowAd, which keeps its callbacks in fields and gives the service closures that read those
 * fields when the ad reports back. Both full-screen units request the next load before they call
 * the close or not-ready action. The banner needs no load and keeps just a flag.
 */
using Engine;
using Engine.Services;

namespace Vesk;

/// <summary>An interstitial ad unit; concrete units wrap a publisher's ad service.</summary>
public abstract class BaseInterstitialAd : Behaviour
{
    public Action<string>? closeAction;
    public Action? notReadyAction;
    /// <summary>
    /// Null until SetInterstitialHandler is called; the local unit invokes it null-conditionally,
    /// so handlers are optional.
    /// </summary>
    public Action<string>? startHandler;
    public Action<string>? endHandler;
    public Action<string>? clickHandler;
    public bool toggle = true;
    public string INTERSTITIAL_UNIT_ID = "";

    public abstract void Init();
    public abstract void ShowAd(Action<string> close, Action? notReady);
    public abstract void LoadAd();
    public abstract void SetInterstitialHandler(Action<string> start, Action<string> end, Action<string> click);
    public abstract bool IsLoad(string scene);
    public abstract void SetInterstitialAdScene(string scene);
}

/// <summary>A rewarded-video unit.</summary>
public abstract class BaseRewardAd : Behaviour
{
    public Action<string>? closeAction;
    public Action? notReadyAction;
    public Action<string>? startHandler;
    public Action<string>? endHandler;
    public Action<string>? clickHandler;
    /// <summary>
    /// While this is false, AdSdk.SameLoadRewarded grants the reward at once without showing a
    /// video. It is read again when a reward arrives, to decide whether the analytics are sent.
    /// </summary>
    public bool toggle = true;
    public string REWARD_UNIT_ID = "";
    /// <summary>
    /// Tells a watched video from one that was closed early; LocalRewardAd clears it at each show
    /// and sets it when the service reports completion.
    /// </summary>
    public bool isFinish;

    public abstract void Init();
    public abstract void ShowAd(Action<string> reward, Action? notReady, Action? start);
    public abstract void LoadAd();
    /// <summary>
    /// LumenoAdSdk.PlayVideoAction calls this just before a reward show, because its handlers
    /// capture that show's level and action id for the analytics records.
    /// </summary>
    public abstract void SetRewardHandler(Action<string> start, Action<string> end, Action<string> click);
    public abstract bool IsLoad(string scene, string subPortal);
    public abstract void ShowRewardedBadgeView(string pageType, string btnType);
    public abstract void SetRewardAdScene(string scene);
}

/// <summary>A banner unit.</summary>
public abstract class BaseBannerAd : Behaviour
{
    public bool toggle = true;
    public string BANNER_UNIT_ID = "";

    public abstract void Init();
    public abstract void ShowBanner(bool visible);
    public abstract void LoadAd();
}

/// <summary>Interstitial unit over the local ad service; reloads after every show.</summary>
public sealed class LocalInterstitialAd : BaseInterstitialAd
{
    private string m_scene = "";

    public override void Init()
    {
        // An id that is already set is kept; the default applies only to null or empty, and it
        // must be in place before LoadAd passes it on.
        if (string.IsNullOrEmpty(INTERSTITIAL_UNIT_ID)) INTERSTITIAL_UNIT_ID = "local-interstitial";
        LoadAd();
    }

    public override void ShowAd(Action<string> close, Action? notReady)
    {
        closeAction = close;
        notReadyAction = notReady;
        // The closures read the fields when they run, not when they are created, so handlers
        // replaced while an ad is showing take effect for that ad.
        LocalAdService.Instance.ShowInterstitial(INTERSTITIAL_UNIT_ID,
            id => startHandler?.Invoke(id),
            id => { endHandler?.Invoke(id); LoadAd(); closeAction?.Invoke(id); },
            () => { LoadAd(); notReadyAction?.Invoke(); });
    }

    public override void LoadAd() => LocalAdService.Instance.Load(INTERSTITIAL_UNIT_ID);

    public override void SetInterstitialHandler(Action<string> start, Action<string> end, Action<string> click)
    {
        startHandler = start; endHandler = end; clickHandler = click;
    }

    public override bool IsLoad(string scene) => LocalAdService.Instance.IsLoaded(INTERSTITIAL_UNIT_ID);
    public override void SetInterstitialAdScene(string scene) => m_scene = scene ?? "";
}

/// <summary>Rewarded unit over the local ad service: the reward callback runs once the video has been watched.</summary>
public sealed class LocalRewardAd : BaseRewardAd
{
    private string m_scene = "";

    public override void Init()
    {
        if (string.IsNullOrEmpty(REWARD_UNIT_ID)) REWARD_UNIT_ID = "local-reward";
        LoadAd();
    }

    public override void ShowAd(Action<string> reward, Action? notReady, Action? start)
    {
        closeAction = reward;
        notReadyAction = notReady;
        // Must be cleared before the show, or the result of the previous video would grant this
        // reward.
        isFinish = false;
        LocalAdService.Instance.ShowRewarded(REWARD_UNIT_ID,
            id => { startHandler?.Invoke(id); start?.Invoke(); },
            id => { isFinish = true; },
            id => { endHandler?.Invoke(id); LoadAd(); if (isFinish) closeAction?.Invoke(id); },
            () => { LoadAd(); notReadyAction?.Invoke(); });
    }

    public override void LoadAd() => LocalAdService.Instance.Load(REWARD_UNIT_ID);

    public override void SetRewardHandler(Action<string> start, Action<string> end, Action<string> click)
    {
        startHandler = start; endHandler = end; clickHandler = click;
    }

    /// <summary>
    /// Readiness depends on the unit id alone; scene and subPortal do not affect the answer.
    /// </summary>
    public override bool IsLoad(string scene, string subPortal) => LocalAdService.Instance.IsLoaded(REWARD_UNIT_ID);
    public override void ShowRewardedBadgeView(string pageType, string btnType) => m_scene = pageType ?? "";
    public override void SetRewardAdScene(string scene) => m_scene = scene ?? "";
}

/// <summary>Banner unit over the local ad service: it only records whether it is shown.</summary>
public sealed class LocalBannerAd : BaseBannerAd
{
    public bool Visible { get; private set; }
    public override void Init() { if (string.IsNullOrEmpty(BANNER_UNIT_ID)) BANNER_UNIT_ID = "local-banner"; }
    /// <summary>
    /// The toggle is read at this moment, so a later change to it shows up only at the next call.
    /// With toggle false, ShowBanner(true) leaves Visible false.
    /// </summary>
    public override void ShowBanner(bool visible) => Visible = visible && toggle;
    public override void LoadAd() { }
}
