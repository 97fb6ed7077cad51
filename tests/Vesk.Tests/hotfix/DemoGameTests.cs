using System.Numerics;
using System.Text.Json;
using Builder;
using Builder.Update;
using Engine;
using Engine.Services;
using Engine.UI;
using UpdateServer;

namespace Vesk.Tests.hotfix;

/// <summary>
/// The built content booted from the loader scene, as the game starts, with the demo hot-fix
/// assembly: its texts, its ad buttons over the local ad service, and its update road.
/// </summary>
public sealed class DemoGameTests : BuiltGameTest
{
    private const string StartPath = "UIRoot/MidLayer/StartWindow";
    private const string PanelPath = "UIRoot/HighLayer/SecondWindow/Panel/";

    private void Boot(SystemLanguage device = SystemLanguage.English)
    {
        Application.Facts = new ApplicationFacts { ActsAsMobile = true, Language = device };
        SceneManager.LoadScene(StartScenes.LoaderScene);
        Frames(4);
        Assert.NotNull(SceneObject.Find(StartPath));
    }

    /// <summary>The start button now leads into level 1; the window with the ad buttons is opened as a level's end opens it.</summary>
    private static void OpenAdWindow()
    {
        HotfixManager.Instance.InvokeStatic("Game.Screens", "OpenSecond", Array.Empty<object>());
        Frames(15);
    }

    private static string TextOf(string path) => SceneObject.Find(path + "/Text")!.GetComponent<Text>()!.Value;

    private static void Click(string path)
    {
        var p = SceneObject.Find(path)!.Transform.Position;
        InputInjector.MouseMove(new Vector2(p.X, p.Y));
        Frames(1);
        InputInjector.MouseButton(0, true);
        Frames(1);
        InputInjector.MouseButton(0, false);
        Frames(1);
    }

    [Theory]
    [InlineData(SystemLanguage.English, EnumI18nType.kDefault, "Clean & Craft", "Start", "Watch ad +50")]
    [InlineData(SystemLanguage.ChineseSimplified, EnumI18nType.kZh_cn, "清洁工坊", "开始", "看广告 +50")]
    public void Screen_texts_come_from_the_table_in_the_language_start_up_chose(SystemLanguage device, EnumI18nType lang, string title, string start, string reward)
    {
        ContentBuilder.BuildAll(ContentDir);
        if (lang != EnumI18nType.kDefault)   // the package carries that language
            Directory.CreateDirectory(PathHelper.AppContentPath + PathHelper.AssetBundlePath + "assets/bundleediting/ext/"
                                      + I18nHelper.GetCurLangFolder(lang).ToLowerInvariant());
        Boot(device);

        Assert.Equal(lang, I18nHelper.s_curLang);
        Assert.Equal(title, TextOf(StartPath + "/Title"));
        Assert.Equal(start, TextOf(StartPath + "/StartButton"));
        OpenAdWindow();
        Assert.Equal(reward, TextOf(PanelPath + "RewardButton"));
    }

    [Fact]
    public void Reward_button_shows_the_test_ad_then_grants_coins_and_Next_lets_the_level_rule_place_interstitials()
    {
        ContentBuilder.BuildAll(ContentDir);
        Boot();
        Frames(20);   // the ad units load
        OpenAdWindow();
        Assert.Equal("Level 1", TextOf(PanelPath + "Caption"));
        Assert.Equal("Coins: 0", TextOf(PanelPath + "Coins"));

        var ads = LocalAdService.Instance;
        Click(PanelPath + "RewardButton");
        Assert.True(ads.IsShowing);
        var panel = SceneObject.Find("TestAdCanvas")!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Test ad (reward)", panel.Transform.Find("Panel/Label")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Equal("Coins: 0", TextOf(PanelPath + "Coins"));

        Click(PanelPath + "RewardButton");   // a click anywhere on the ad closes it, watched
        Assert.False(ads.IsShowing);
        Assert.False(panel.ActiveSelf);
        Assert.Equal("Reward: 50   Coins: 50", TextOf(PanelPath + "Coins"));

        // Interstitials every second level from level 0: none after level 1, one after level 2.
        Click(PanelPath + "NextButton");
        Assert.False(ads.IsShowing);
        Assert.Equal("Level 2", TextOf(PanelPath + "Caption"));
        Frames(20);   // the interstitial unit loads again
        Click(PanelPath + "NextButton");
        Assert.True(ads.IsShowing);
        Assert.Equal("Level 2", TextOf(PanelPath + "Caption"));
        Frames(100);   // closes by itself after a few seconds
        Assert.False(ads.IsShowing);
        Assert.Equal("Level 3", TextOf(PanelPath + "Caption"));

        // The window reports each level's end to the own server; starts are the road's, on entering a level.
        var levels = Console.Select(l => l.text).Where(t => t.Contains("======Analysis")).Select(t =>
        {
            using var doc = JsonDocument.Parse(t[(t.IndexOf('{'))..]);
            var r = doc.RootElement;
            return r.GetProperty("actionId").GetString() + ":" + r.GetProperty("parama").GetString();
        }).Where(s => s.StartsWith("3000", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "30002:1", "30002:2" }, levels);
    }

    [Fact]
    public async Task With_an_update_url_the_release_is_installed_and_the_game_reloads_into_an_up_to_date_start_screen()
    {
        ContentBuilder.BuildAll(ContentDir);
        var releaseDir = Path.Combine(TempDir, "release");
        ReleaseWriter.WriteDemoRelease(ContentDir, releaseDir);
        var server = await OnWorldThread(UpdateServerHost.StartAsync(releaseDir));
        var shown = new List<string>();
        try
        {
            Environment.SetEnvironmentVariable("VESK_UPDATE_URL", server.BaseUrl + "meta.json");
            Boot();
            var first = SceneObject.Find(StartPath)!;
            PumpUntil(() =>
            {
                if (SceneObject.Find(StartPath) == null) return false;
                var status = TextOf(StartPath + "/Status");
                shown.Add(status);
                return !first.IsAlive && status == "Up to date";
            });
        }
        finally { await OnWorldThread(server.DisposeAsync().AsTask()); }

        // the reloaded assembly's start plays the music again, from the reloaded sound bundle
        Frames(2);
        Assert.Contains(SceneObject.FindObjectsOfType<AudioSource>(), s => s.Clip?.Name == "bgm_main" && s.IsPlaying);
        Assert.Equal("release 2\n", File.ReadAllText(PathHelper.DataPath + ReleaseWriter.NotesFile));
        Assert.Equal("extra b\n", File.ReadAllText(PathHelper.DataPath + "Update/extra/deep/b.txt"));
        Assert.False(File.Exists(PathHelper.DataPath + ReleaseWriter.OldNotesFile));
        // The reloaded assembly kept the installed manifest instead of releasing the package again.
        Assert.Equal(File.ReadAllText(Path.Combine(releaseDir, "meta.json")), File.ReadAllText(PathHelper.DataPath + "meta.json"));
        // Progress was on the start screen while it ran.
        Assert.Contains("Checking for updates", shown);
        Assert.Contains(shown, t => t.StartsWith("Downloading", StringComparison.Ordinal));
        Assert.Contains(shown, t => t.StartsWith("Installing", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "Could not reach the update server")]
    [InlineData(true, "Update failed: hash mismatch for Update/new.txt")]
    public async Task A_failed_update_is_shown_and_the_game_goes_on(bool serverUp, string shown)
    {
        ContentBuilder.BuildAll(ContentDir);
        var releaseDir = Path.Combine(TempDir, "release");
        ReleaseWriter.WriteDemoRelease(ContentDir, releaseDir);
        // same size, other bytes: only the hash tells
        File.WriteAllText(Path.Combine(releaseDir, "Update/new.txt"), "NEW IN THIS RELEASE\n");
        var pause = UpdateCenter.RetryPause;
        UpdateCenter.RetryPause = 0.05f;
        var server = serverUp ? await OnWorldThread(UpdateServerHost.StartAsync(releaseDir)) : null;
        try
        {
            Environment.SetEnvironmentVariable("VESK_UPDATE_URL", server != null ? server.BaseUrl + "meta.json" : "http://127.0.0.1:9/meta.json");
            Boot();
            var start = SceneObject.Find(StartPath)!;
            PumpUntil(() => TextOf(StartPath + "/Status").StartsWith(shown, StringComparison.Ordinal));
            Assert.True(start.IsAlive);
        }
        finally
        {
            UpdateCenter.RetryPause = pause;
            if (server != null) await OnWorldThread(server.DisposeAsync().AsTask());
        }
        Assert.Equal("release 1\n", File.ReadAllText(PathHelper.FullPathForFileName(ReleaseWriter.NotesFile).FullPath));
        Click(StartPath + "/StartButton");
        Assert.NotNull(SceneObject.Find("UIRoot/MidLayer/LevelWindow"));
    }

    /// <summary>Pumps frames until <paramref name="done"/> holds; a time-out shows the start screen's status line.</summary>
    private static void PumpUntil(Func<bool> done) =>
        PumpUntil(done, 30_000, () => "status: " + (SceneObject.Find(StartPath + "/Status/Text")?.GetComponent<Text>()?.Value ?? "no start screen"));
}
