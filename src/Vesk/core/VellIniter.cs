using Engine;

namespace Vesk;

/// <summary>
/// The start-up singleton: <see cref="StartGame"/> brings the framework services up in a fixed
/// order, and the application's quit, focus and pause are republished on the cross-context bus.
/// Lives on the persistent host object with the services it adds.
/// </summary>
public class VellIniter : SingletonVellBehaviorAutoCreateNoDestroy<VellIniter>
{
    private const string CUR_LANGUAGE_KEY = "CUR_LANGUAGE_TYPE";
    private const int NoStoredLanguage = -2;

    public static string VERSION = "";
    public static string GAMEKEY = "318_6_5";

    /// <summary>The SDK centre's current-language text; replaced by tests.</summary>
    internal static Func<string> s_sdkLanguage = SdkCurrentLanguage;

    /// <summary>
    /// The start-up sequence. Nothing is caught: a failing step ends the start here.
    /// </summary>
    public void StartGame()
    {
        SetVersion();                 // 1
        InitPackageReader();          // 2
        SetCurLanguage();             // 3 (ends in PathHelper.Init)
        InitLog();                    // 4
        LimitThreadPool();            // 5
        SetFrameRate();               // 6
        AddDownloadManager();         // 7  (it adds the run loop when it wakes)
        AddAssetBundleManager();      // 8
        FindRunloop();                // 9
        OpenSettingsDatabase();       // 10
        InitUIRoot();                 // 11 enters the hot-fix assembly
        RenameHost();                 // 12
        InitTweens();                 // 13
        StartReachability();          // 14
        DisableScreenSleep();         // 15
    }

    private static void SetVersion() => VERSION = Application.Version;

    private static void InitPackageReader() => PackageReader.Init();

    private static void InitLog() => Log.Init(openWarn: true, openError: true);

    private static void LimitThreadPool()
    {
        // .NET refuses a maximum below the processor count; the worker runner keeps the cap of 4 then.
        if (!ThreadPool.SetMaxThreads(4, 4))
            Log.Warn($"thread pool maximum of 4 refused on {Environment.ProcessorCount} processors; worker tasks stay capped by the worker runner");
    }

    private static void SetFrameRate() => Application.TargetFrameRate = 30;

    private void AddDownloadManager() => SceneObject.AddComponent<DownloadManager>();

    private void AddAssetBundleManager() => SceneObject.AddComponent<AssetBundleManager>();

    private static void FindRunloop() => _ = Runloop.Instance;

    private static void StartReachability() => Reachability.Instance?.Init(2);

    private const string SettingsDatabase = "Settings/config.db";

    private static void OpenSettingsDatabase()
    {
        var path = PathHelper.FullPathForFileName(SettingsDatabase).FullPath;
        if (string.IsNullOrEmpty(path))
        {
            Log.Error(SettingsDatabase + " is in none of the search folders; going on without the settings database");
            return;
        }
        DataSqlite.Init(path, null);
    }

    private void RenameHost() => SceneObject.Name = "VellIniter";

    private static void InitUIRoot() =>
        (UIRoot2d.Instance ?? throw new InvalidOperationException("the scene has no UIRoot2d: the UI root and its layers must be in the \"init\" scene")).InitUIRoot();

    private static void InitTweens()
    {
        Engine.Tweening.Tweens.Init(recycleAllByDefault: false, useSafeMode: false, logLevel: Engine.Tweening.TweenLogLevel.ErrorsOnly);
        Engine.Tweening.Tweens.DefaultUpdateType = Engine.Tweening.TweenUpdate.Fixed;
    }

    private static void DisableScreenSleep() => Screen.SleepTimeout = Screen.NeverSleep;

    // ---- language ----

    public void SetCurLanguage()
    {
        var stored = PlayerPrefs.GetInt(CUR_LANGUAGE_KEY, NoStoredLanguage);
        EnumI18nType language;
        if (stored == (int)EnumI18nType.kBr) language = EnumI18nType.kBr;
        else if (stored != NoStoredLanguage) language = EnumI18nType.kDefault;
        else
        {
            var text = s_sdkLanguage() ?? "";
            if (text.Length == 0)
            {
                AutoI18nPath();
                return;
            }
            language = text == "pt_BR" ? EnumI18nType.kBr : EnumI18nType.kDefault;
        }
        SetI18nPath(language);
    }

    public void AutoI18nPath()
    {
        var language = Application.SystemLanguage switch
        {
            SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => EnumI18nType.kZh_cn,
            SystemLanguage.Portuguese => EnumI18nType.kBr,
            _ => EnumI18nType.kDefault,
        };
        SetI18nPath(language);
    }

    public void SetI18nPath(EnumI18nType type)
    {
        var language = PathHelper.IsLangExist(type) ? type : EnumI18nType.kDefault;
        PathHelper.Init(language);
    }

    private static string SdkCurrentLanguage()
    {
        if (OrrinSdkCenter.Instance is { IsAlive: true } centre) return centre.GetCurLanguage();
        // Without the SDK centre its language text counts as empty, so the device language decides.
        Log.Warn("no SDK centre: language taken from the device");
        return "";
    }

    // ---- life cycle ----

    public override void OnApplicationQuit()
    {
        PathHelper.PurgeCachedEntries();
        CrossCtxEvtManager.PubNoArgEvt(CommonConst.APPLICATION_QUIT);
        DataSqlite.Close();
    }

    public override void OnApplicationFocus(bool focus)
    {
        CrossCtxEvtManager.PubEvt(CommonConst.APPLICATION_FOCUS, focus);
    }

    public override void OnApplicationPause(bool pause)
    {
        CrossCtxEvtManager.PubEvt(CommonConst.APPLICATION_PAUSE, pause);
        if (pause) DataSqlite.Close();
        else OpenSettingsDatabase();
    }
}
