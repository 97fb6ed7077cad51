/*
 * Holds the fixed strings that name ad placements, ad kinds and SDK messages, with no logic of its
 * own. Several classes repeat the same strings, so a value alone does not tell which class it came
 * from. Constants are copied into the code that uses them at compile time, so after a value
 * changes, every assembly using it has to be rebuilt.
 */
namespace Vesk;

/// <summary>Screens that offer a rewarded video.</summary>
public static class RewardSceneType
{
    /// <summary>
    /// Scene values are camel case, while the button values below are lower case with underscores.
    /// </summary>
    public const string FAILED_VIEW = "failedView";
    public const string LOGIN_VIEW = "loginView";
    public const string RESULT_VIEW = "resultView";
    public const string REPLAY_VIEW = "replayView";
    public const string LEVEL_VIEW = "levelView";
    public const string TOP_REWARD_VIEW = "topRewardView";
    public const string SHOP_VIEW = "shopView";
    public const string LUCKY_BOX_VIEW = "luckyBoxView";
    public const string SKIN_VIEW = "skinView";
    public const string RECOVERY_BOX_VIEW = "recoveryBoxView";
    public const string REWARD_VIEW = "rewardView";
}

/// <summary>Buttons that start a rewarded video.</summary>
public static class RewardSubPortalType
{
    /// <summary>
    /// These name the button, not the screen, so a placement is only pinned down together with a
    /// scene value.
    /// </summary>
    public const string BTN_REWARD = "btn_reward";
    public const string BTN_FREE = "btn_free";
    public const string BTN_HINT = "btn_hint";
    public const string BTN_KEY = "btn_key";
    public const string BTN_COIN = "btn_coin";
    public const string BTN_CAR_SKIN = "btn_car_skin";
    public const string BTN_GOLD = "btn_gold";
    public const string BTN_GIFT = "btn_gift";
    public const string BTN_SKIP = "btn_skip";
    public const string BTN_HP = "btn_hp";
    public const string BTN_SPEED = "btn_speed";
    public const string BTN_GET = "btn_get";
    public const string BTN_CONTINUE = "btn_continue";
    public const string BTN_TRY_AGAIN = "btn_try_again";
}

/// <summary>
/// Each value here also occurs in RewardSceneType; "resultView", for example, does not reveal
/// whether the ad was rewarded or interstitial.
/// </summary>
public static class InterstitialSceneType
{
    public const string RESULT_VIEW = "resultView";
    public const string REPLAY_VIEW = "replayView";
    public const string LEVEL_VIEW = "levelView";
    public const string FAILED_VIEW = "failedView";
    public const string REWARD_VIEW = "rewardView";
}

/// <summary>
/// Same strings as InterstitialSceneType, without "rewardView".
/// </summary>
public static class AnyThinkInterstitialSceneType
{
    public const string RESULT_VIEW = "resultView";
    public const string REPLAY_VIEW = "replayView";
    public const string LEVEL_VIEW = "levelView";
    public const string FAILED_VIEW = "failedView";
}

/// <summary>
/// A two-value subset of RewardSceneType, with identical strings.
/// </summary>
public static class AnyThinkRewardSceneType
{
    public const string RESULT_VIEW = "resultView";
    public const string REPLAY_VIEW = "replayView";
}

/// <summary>
/// A two-value subset of RewardSubPortalType, with identical strings.
/// </summary>
public static class AnyThinkRewardSubPortalType
{
    public const string BTN_REWARD = "btn_reward";
    public const string BTN_FREE = "btn_free";
}

/// <summary>Ad reasons; each value is its own name.</summary>
public static class AdEvent
{
    /// <summary>
    /// Because of nameof, renaming a member here also changes the string that is passed on.
    /// </summary>
    public const string LEVEL_RESULT_COIN_AD = nameof(LEVEL_RESULT_COIN_AD);
    public const string GET_NEW_CAR_SKIN_AD = nameof(GET_NEW_CAR_SKIN_AD);
    public const string LEVEL_GUIDE_AD = nameof(LEVEL_GUIDE_AD);
    public const string LEVEL_SKIP_AD = nameof(LEVEL_SKIP_AD);
    public const string GET_KEY_AD = nameof(GET_KEY_AD);
    public const string SHOP_COIN_AD = nameof(SHOP_COIN_AD);
    public const string LEVEL_NEXT_AD = nameof(LEVEL_NEXT_AD);
    public const string TIME_PLAY_AD = nameof(TIME_PLAY_AD);
    public const string LUCKY_BOX_AD = nameof(LUCKY_BOX_AD);
}

/// <summary>
/// Spelled out as literals, so renaming a member leaves its value as it was, unlike in AdEvent.
/// </summary>
public static class AdType
{
    public const string REWARD_AD = "REWARD_AD";
    public const string INTER_AD = "INTER_AD";
}

/// <summary>Event and message names between the game and the SDK layer.</summary>
public static class SdkConst
{
    /// <summary>
    /// The spelling cannot be derived from the member name: some values start with a capital, some
    /// with a lower-case letter, and others use underscores. Use the constant rather than retyping
    /// the string.
    /// </summary>
    public const string SET_CHANNEL = "SetChannel";
    public const string SET_ANALYSIS_HTTP = "SetAnalysisHttp";
    public const string CUR_SMALL_LV_CHANGE = "curSmallLvChange";
    public const string LEVEL_FINISH = "levelFinish";
    public const string RESULT_VIEW_CALLBACK = "resultViewCallback";
    public const string AD_NOT_READY = "adNotReady";
    public const string EVENT_START_LEVEL = "event_start_level";
    public const string EVENT_PASS_LEVEL = "event_pass_level";
    public const string EVENT_PLAY_REWARD = "event_play_reward";
    /// <summary>
    /// Has no "event_" prefix in its value, unlike the three constants before it.
    /// </summary>
    public const string EVENT_REWARD_TYPE = "reward_type";
    public const string RANDOM_REWARD_EVENT = "randomRewardEvent";
    public const string INIT_LEVEL_DATA = "InitLevelData";
    public const string AUTO_CLICK_SELECT = "AutoClickSelect";
    public const string INTERSTITIAL_LIMIT_LV = "InterstitialLimitLv";
    public const string CUR_LEVEL = "CurLevel";
    public const string INIT_SDK_EVENT = "InitSdkEvent";
}
