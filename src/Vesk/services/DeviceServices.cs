/*
 * Gives the game vibration, haptics and device facts. ShakeMgr is the entry point for both kinds
 * of feedback: SetShake passes a rate limit, kept up to date by Update, and then drives the
 * platform vibrator through Vibrate, while Taptic goes straight to TapticMgr. TapticMgr records
 * each request as text in the device bridge. DeviceInfo stands apart and supplies the values that
 * AnalysisMgr adds to its records and the network check that AdSdk makes before a rewarded video.
 */
using System.Globalization;
using Engine;
using Engine.Services;

namespace Vesk;

/// <summary>
/// A flat list over all kinds of feedback. Its numbers differ from those of the specific enums, as
/// ImpactLight is 3 here and Light is 0 in ImpactFeedback, so Taptic maps by name and a cast would
/// not do.
/// </summary>
public enum Feedback { NotificationSuccess = 0, NotificationWarning = 1, NorificationError = 2, ImpactLight = 3, ImpactMedium = 4, ImpactHeavy = 5, Selection = 6 }
public enum NotificationFeedback { Success = 0, Warning = 1, Error = 2 }
public enum ImpactFeedback { Light = 0, Medium = 1, Heavy = 2 }

/// <summary>Rate-limited vibration and haptic feedback by kind.</summary>
public sealed class ShakeMgr : SingletonVellBehaviorAutoCreateNoDestroy<ShakeMgr>
{
    /// <summary>
    /// Time since the last accepted shake; it grows every frame and SetShake puts it back to zero.
    /// </summary>
    public float m_curTime;
    /// <summary>
    /// Compared with m_curTime in the same unit. After a shake, one frame of 0.016 already exceeds
    /// 0.01, so at such frame times a shake is possible in every frame.
    /// </summary>
    public float gap = 0.01f;
    /// <summary>
    /// Recomputed by each Update, so a value written from outside lasts only until the next frame.
    /// </summary>
    public bool canShake = true;
    /// <summary>
    /// The player's setting; it is checked by SetShake and not by Taptic.
    /// </summary>
    public bool isShake = true;
    public Vibrate? m_vibrate;

    public override void Init() => m_vibrate = new Vibrate();

    public override void Update()
    {
        m_curTime += Time.DeltaTime;
        canShake = gap <= m_curTime;
    }

    /// <summary>Vibrates for time × 10000 ms, at most once per gap and only when the player allows it.</summary>
    public void SetShake(float time, int repeat = -1)
    {
        if (!canShake || !isShake) return;
        // The gap restarts before the vibrator is checked, so a request on a device without one
        // uses up its turn too. Clearing canShake blocks further requests until the next Update.
        m_curTime = 0;
        canShake = false;
        // Covers a call that comes before Init has created the vibrator.
        m_vibrate ??= new Vibrate();
        // A time of 0.0625 gives 625 ms. The cast drops fractions, so times below 0.0001 become 0.
        if (m_vibrate.HasVibrator()) m_vibrate.DoVibrate((long)(time * 10000));
    }

    public void Taptic(Feedback kind)
    {
        switch (kind)
        {
            case Feedback.NotificationSuccess: TapticMgr.Notification(NotificationFeedback.Success); break;
            case Feedback.NotificationWarning: TapticMgr.Notification(NotificationFeedback.Warning); break;
            case Feedback.NorificationError: TapticMgr.Notification(NotificationFeedback.Error); break;
            case Feedback.ImpactLight: TapticMgr.Impact(ImpactFeedback.Light); break;
            case Feedback.ImpactMedium: TapticMgr.Impact(ImpactFeedback.Medium); break;
            case Feedback.ImpactHeavy: TapticMgr.Impact(ImpactFeedback.Heavy); break;
            case Feedback.Selection: TapticMgr.Selection(); break;
        }
    }
}

/// <summary>The vibrator system service, reached through the platform's bridge to the current activity.</summary>
public sealed class Vibrate
{
    private readonly BridgeObject? m_unityPlayer;
    private readonly BridgeObject? m_currentActivity;
    /// <summary>
    /// Null when any step of the lookup in the constructor yields nothing; the vibrate and cancel
    /// calls then do nothing and HasVibrator returns false.
    /// </summary>
    private readonly BridgeObject? m_vibrator;
#pragma warning disable CS0169 // the system keeps this field; nothing here reads the service
    private readonly BridgeObject? m_systemService;
#pragma warning restore CS0169

    public Vibrate()
    {
        m_unityPlayer = DeviceBridge.FindClass(DeviceBridge.PlayerClass);
        m_currentActivity = m_unityPlayer?.GetStatic<BridgeObject>("currentActivity");
        m_vibrator = m_currentActivity?.Call<BridgeObject>("getSystemService", "vibrator");
        if (Application.IsEditor) DeviceBridge.Handheld();
    }

    public void DoVibrate(long milliseconds) => m_vibrator?.Call("vibrate", milliseconds);
    /// <summary>
    /// In the Android vibrator API the pattern alternates pauses and pulses in milliseconds, and
    /// repeat is the index to loop from, with -1 for no loop. A looping pattern runs until
    /// CancelVibrate.
    /// </summary>
    public void DoVibrate(long[] pattern, int repeat) => m_vibrator?.Call("vibrate", pattern, repeat);
    public void DoVibrate() => m_vibrator?.Call("vibrate");
    public void CancelVibrate() => m_vibrator?.Call("cancel");
    public bool HasVibrator() => m_vibrator != null && m_vibrator.Call<bool>("hasVibrator");
}

/// <summary>Haptic entry points; this platform has no haptics engine, so they only record the call.</summary>
public static class TapticMgr
{
    public static void Notification(NotificationFeedback type) => _orrinTapticNotification((int)type);
    public static void Impact(ImpactFeedback style) => _orrinTapticImpact((int)style);
    public static void Selection() => _orrinTapticSelection();
    public static bool IsSupport() => _orrinTapticIsSupport();

    /// <summary>
    /// The enum's number becomes part of the text, so Warning is recorded as "notification:1";
    /// renumbering the enums would change what is recorded.
    /// </summary>
    private static void _orrinTapticNotification(int type) => DeviceBridge.HapticCalls.Add("notification:" + type.ToString(CultureInfo.InvariantCulture));
    private static void _orrinTapticImpact(int style) => DeviceBridge.HapticCalls.Add("impact:" + style.ToString(CultureInfo.InvariantCulture));
    private static void _orrinTapticSelection() => DeviceBridge.HapticCalls.Add("selection");
    private static bool _orrinTapticIsSupport() => false;
}

/// <summary>Device facts for the analytics post and the ad rules.</summary>
public static class DeviceInfo
{
    /// <summary>
    /// Mobile data counts as available too; only NotReachable gives false.
    /// </summary>
    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;
    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
    public static string GetSystemLanguage => Application.SystemLanguage.ToString();
    public static string UUID => Application.Facts.DeviceId;
    public static string DeviceModel => Application.Facts.DeviceModel;
    public static string SystemVersion => Application.Facts.OperatingSystemText;
    /// <summary>
    /// Sent as the "platform" field of every posted record.
    /// </summary>
    public static string DeviceType => "Android";
}
