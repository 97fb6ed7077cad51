/*
 * Covers application start-up: the choice of language, the boot from loader scene to init scene,
 * the order in which services come up, and the forwarding of life-cycle callbacks. Boot tests
 * write the scenes and bundles to the content folder, load a scene and advance frames, then
 * inspect the persistent host object and the console. Because start-up changes process-wide
 * settings such as the thread pool and the frame rate, the class saves them beforehand and Dispose
 * restores them.
 */
using Builder;
using Engine;
using Vesk;

namespace Vesk.Tests.core;

public class VellIniterTests : CoreTest
{
    /// <summary>
    /// Initialisers of a derived class run before the base constructor, so these fields hold the
    /// values from before any setup by CoreTest.
    /// </summary>
    private readonly Func<string> _sdk = VellIniter.s_sdkLanguage;
    private readonly int _workers, _io;
    private readonly int _frameRate = Application.TargetFrameRate;
    private readonly int _sleep = Screen.SleepTimeout;

    public VellIniterTests()
    {
        // The out arguments can fill readonly fields only in a constructor, so these two cannot be
        // set beside the others.
        ThreadPool.GetMaxThreads(out _workers, out _io);
        // Both paths are static, so values from an earlier test would otherwise carry over into
        // this one.
        PathHelper.m_s_streamingAssetsPath = PathHelper.m_s_persistentDataPath = "";
    }

    /// <summary>
    /// xUnit calls this after a failing test too, so changed settings do not leak into the next
    /// one. The base clean-up comes last.
    /// </summary>
    public override void Dispose()
    {
        VellIniter.s_sdkLanguage = _sdk;
        ThreadPool.SetMaxThreads(_workers, _io);
        Application.TargetFrameRate = _frameRate;
        Screen.SleepTimeout = _sleep;
        base.Dispose();
    }

    /// <summary>
    /// Makes a language count as shipped by creating its folder in the package. The name is
    /// lowercased independently of culture, so it comes out the same on any machine.
    /// </summary>
    private static void AddLanguageFolder(EnumI18nType type) =>
        Directory.CreateDirectory(PathHelper.AppContentPath + PathHelper.AssetBundlePath + "assets/bundleediting/ext/"
                                  + I18nHelper.GetCurLangFolder(type).ToLowerInvariant());

    // stored: the preference (null when absent); sdk: the SDK centre's text; folders: language folders in the package.
    [Theory]
    [InlineData(null, "", SystemLanguage.Portuguese, "kBr", EnumI18nType.kBr)]
    [InlineData(null, "", SystemLanguage.Portuguese, "", EnumI18nType.kDefault)]
    [InlineData(null, "", SystemLanguage.ChineseTraditional, "kZh_cn", EnumI18nType.kZh_cn)]
    [InlineData(null, "", SystemLanguage.Chinese, "", EnumI18nType.kDefault)]
    [InlineData(null, "", SystemLanguage.English, "kBr kZh_cn", EnumI18nType.kDefault)]
    [InlineData(null, "pt_BR", SystemLanguage.English, "kBr", EnumI18nType.kBr)]
    [InlineData(null, "pt_BR", SystemLanguage.English, "", EnumI18nType.kDefault)]
    [InlineData(null, "en_US", SystemLanguage.Portuguese, "kBr", EnumI18nType.kDefault)]
    [InlineData(5, "", SystemLanguage.English, "kBr", EnumI18nType.kBr)]
    [InlineData(5, "", SystemLanguage.English, "", EnumI18nType.kDefault)]
    [InlineData(0, "", SystemLanguage.ChineseSimplified, "kZh_cn", EnumI18nType.kDefault)]
    [InlineData(3, "", SystemLanguage.Japanese, "kJp", EnumI18nType.kDefault)]
    [InlineData(-1, "pt_BR", SystemLanguage.Portuguese, "kBr", EnumI18nType.kDefault)]
    public void The_language_follows_the_stored_choice_then_the_sdk_then_the_device(int? stored, string sdk, SystemLanguage device, string folders, EnumI18nType expected)
    {
        Application.Facts = new ApplicationFacts { Language = device };
        // An absent preference differs from a stored one: null falls through to the SDK and the
        // device, while -1 counts as stored and ends at kDefault although both the SDK and the
        // device point to kBr.
        if (stored is { } s) PlayerPrefs.SetInt("CUR_LANGUAGE_TYPE", s);
        foreach (var f in folders.Split(' ', StringSplitOptions.RemoveEmptyEntries)) AddLanguageFolder(Enum.Parse<EnumI18nType>(f));
        int asked = 0;
        VellIniter.s_sdkLanguage = () => { asked++; return sdk; };

        VellIniter.Instance!.SetCurLanguage();

        // A language is used only if its folder exists: stored 5 gives kBr with the folder and
        // kDefault without. An SDK text also outranks the device, so en_US on a Portuguese device
        // gives kDefault.
        Assert.Equal(expected, I18nHelper.s_curLang);
        Assert.Equal(I18nHelper.GetCurLangFolder(expected), PathHelper.GetCurLangPath());
        // The SDK is asked once when nothing is stored, even if its answer is empty, and not at
        // all when a preference exists.
        Assert.Equal(stored == null ? 1 : 0, asked);
    }

    [Fact]
    public void The_loader_scene_boots_through_init_into_StartGame()
    {
        // the log file is named by the log's clock: pinned, so a run across midnight names the same day
        Log.Now = () => new DateTime(2026, 12, 26, 23, 59, 59);
        Application.Facts = new ApplicationFacts { Version = "2.3.4", Language = SystemLanguage.English };
        // Scenes and bundles must be on disk before the load, since the boot reads them from the
        // content folder.
        StartScenes.Write(ContentDir);
        Builder.Bundles.GameBundles.Write(ContentDir);   // the UI root starts the bundle manager
        SceneManager.LoadScene(StartScenes.LoaderScene);
        Assert.NotNull(SceneObject.FindObjectOfType<InitLoader>());

        // The loader scene needs a few frames to hand over to init; afterwards its InitLoader must
        // be gone while the kept scene holds the services.
        Frames(4);

        Assert.Equal("init", SceneManager.GetActiveScene().Name);
        Assert.Null(SceneObject.FindObjectOfType<InitLoader>());
        var initer = VellIniter.Instance;
        Assert.Equal("VellIniter", initer!.SceneObject.Name);
        Assert.Same(SceneManager.KeptScene, initer.SceneObject.Scene);
        Assert.Same(SceneManager.KeptScene, SceneObject.FindObjectOfType<Game.GameStart>()!.SceneObject.Scene);
        Assert.Equal("2.3.4", VellIniter.VERSION);
        Assert.Equal(EnumI18nType.kDefault, I18nHelper.s_curLang);
        Assert.True(File.Exists(PathHelper.DataPath + "logs/ZUV-2026-12-26.log"));
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.True(Runloop.Instance.IsAlive);
        // The download manager brought the run loop onto the persistent host; reachability polls from there.
        Assert.Same(initer.SceneObject, Runloop.Instance.SceneObject);
        Assert.Same(initer.SceneObject, SceneObject.FindObjectOfType<DownloadManager>()!.SceneObject);
        Assert.Same(initer.SceneObject, SceneObject.FindObjectOfType<Reachability>()!.SceneObject);
        Assert.True(EngineConsole.Enabled);

        // The init scene's SDK centre answers an empty language text, so the device decides, without a warning;
        // a refused thread-pool cap warns once.
        Assert.NotNull(OrrinSdkCenter.Instance);
        Assert.DoesNotContain(Console, m => m.text.Contains("no SDK centre"));
        // The runtime refuses a maximum below the number of processors, so the outcome depends on
        // the machine. A pool that reports 4 accepted the cap and must log nothing; any other
        // value requires exactly one warning.
        ThreadPool.GetMaxThreads(out var workers, out _);
        Assert.Equal(workers == 4 ? 0 : 1, Console.Count(m => m.text.Contains("thread pool maximum of 4 refused")));
    }

    [Fact]
    public void Without_an_sdk_centre_the_language_text_is_empty_with_a_warning()
    {
        Assert.Null(OrrinSdkCenter.Instance);
        // Calls the default delegate directly: a missing SDK centre gives a warning and a usable
        // text, not an exception.
        Assert.Equal("", VellIniter.s_sdkLanguage());
        Assert.Contains(Console, m => m.level == ConsoleLevel.Warning && m.text.Contains("no SDK centre"));
    }

    [Fact]
    public void StartGame_brings_the_services_up_in_order_on_the_one_persistent_host()
    {
        StartScenes.Write(ContentDir);
        Builder.Bundles.GameBundles.Write(ContentDir);
        // Loads the init scene directly, without the loader. The console is cleared after the
        // load, so the message positions compared below come from the frame that follows.
        SceneManager.LoadScene(StartScenes.InitScene);
        Console.Clear();

        Frames(1);
        var host = VellIniter.Instance!.SceneObject;

        // Step 9 found the run loop that step 7's download manager added, and step 12 renamed the
        // host after step 7 had named it "RunLoop".
        Assert.Equal("VellIniter", host.Name);
        Assert.Same(host, Runloop.Instance.SceneObject);
        // Reading Runloop.Instance with none registered would have created an object of this name,
        // so its absence shows that the host's run loop was found.
        Assert.Null(SceneObject.Find("Runloop"));
        Assert.Same(host, DownloadManager.Instance!.SceneObject);
        Assert.NotNull(host.GetComponent<AssetBundleManager>());
        Assert.Same(host, Reachability.Instance!.SceneObject);
        Assert.Equal(2f, Reachability.Instance.m_timeGap);

        // The path rules (3) come before the log file (4), the pool cap (5) and the database (10);
        // a database that resolves to nothing is an error, and the later steps still run.
        int At(string text) => Console.FindIndex(m => m.text.Contains(text));
        var paths = At("FileSearchPath");
        var logFile = At("logs/ZUV-");
        var database = At("Settings/config.db is in none of the search folders");
        // FindIndex gives -1 for a missing message. Requiring paths to be at least 0 and the chain
        // to rise therefore proves that all three messages exist as well as their order.
        Assert.True(paths >= 0 && paths < logFile && logFile < database, string.Join("\n", Console.Select(m => m.text)));
        var refused = At("thread pool maximum of 4 refused");
        // The refusal is logged on some machines only, so -1 is accepted; when present, it must
        // sit between the log file and the database.
        Assert.True(refused < 0 || (logFile < refused && refused < database));
        Assert.Null(DataSqlite.DB);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
    }

    [Fact]
    public void Life_cycle_callbacks_are_republished_on_the_cross_bus()
    {
        // Reading Instance puts a VellIniter in the world; without one, nothing would pass the
        // World.Send calls on to the bus.
        var initer = VellIniter.Instance;
        var got = new List<string>();
        // Kept in variables because removal needs the same delegates that were added.
        Action quit = () => got.Add("quit");
        Action<object?> quitWithArg = o => got.Add("quit with " + o);
        Action<object?> focus = o => got.Add("focus " + o);
        Action<object?> pause = o => got.Add("pause " + o);
        CrossCtxEvtManager.AddNoArgEvtListener(CommonConst.APPLICATION_QUIT, quit);
        CrossCtxEvtManager.AddEvtListener(CommonConst.APPLICATION_QUIT, quitWithArg);
        CrossCtxEvtManager.AddEvtListener(CommonConst.APPLICATION_FOCUS, focus);
        CrossCtxEvtManager.AddEvtListener(CommonConst.APPLICATION_PAUSE, pause);
        try
        {
            PathHelper.m_s_fullPathCache["x"] = new ResFile();
            // What Application.NotifyFocus, NotifyPause and Quit send to every behaviour.
            World.SendApplicationFocus(false);
            World.SendApplicationPause(true);
            World.SendApplicationPause(false);
            World.SendApplicationFocus(true);
            World.SendApplicationQuit();

            // "quit with" is absent although its listener uses the same key: quitting is published
            // without an argument and reaches only the no-argument listener. Focus and pause
            // arrive with their flag, in the order sent.
            Assert.Equal(new[] { "focus False", "pause True", "pause False", "focus True", "quit" }, got);
            Assert.Empty(PathHelper.m_s_fullPathCache);
        }
        finally
        {
            // The bus is static, so listeners left behind would keep firing into later tests;
            // finally removes them even when an assertion fails.
            CrossCtxEvtManager.RemoveNoArgEvtListener(CommonConst.APPLICATION_QUIT, quit);
            CrossCtxEvtManager.RemoveEvtListener(CommonConst.APPLICATION_QUIT, quitWithArg);
            CrossCtxEvtManager.RemoveEvtListener(CommonConst.APPLICATION_FOCUS, focus);
            CrossCtxEvtManager.RemoveEvtListener(CommonConst.APPLICATION_PAUSE, pause);
        }
    }
}
