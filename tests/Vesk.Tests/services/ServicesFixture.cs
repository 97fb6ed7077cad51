using System.Text.Json;
using Engine;
using Engine.Services;

namespace Vesk.Tests.services;

/// <summary>
/// An SDK centre as a scene holds it: analytics fan-out with both back-ends, the ad front and the
/// publisher adapter with local units. Own-server records are read back from their log lines.
/// </summary>
public abstract class ServicesTest : WorldTest
{
    protected readonly List<Dictionary<string, string>> Records = new();
    protected readonly List<string> Lines = new();
    protected OrrinSdkCenter Centre = null!;
    protected LumenoAdSdk Sdk = null!;

    protected ServicesTest(bool mobile = true)
    {
        Application.Facts = new ApplicationFacts { ActsAsMobile = mobile, DeviceId = "dev-1", DeviceModel = "Desk", OperatingSystemText = "Linux 6" };
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        EngineConsole.MessageLogged += Capture;
        LocalAnalyticsService.Clear();
        DeviceBridge.Reset();
        TarnlumeAnalysis.LevelId = 0;
        TarnlumeAnalysis.s_missionId = 0;
        TarnlumeAnalysis.s_isVipLevel = false;
        LocalAdService.Instance.LoadSeconds = 0;
        LocalAdService.Instance.ShowSeconds = 1;
    }

    private void Capture(ConsoleLevel level, string text)
    {
        lock (Lines) Lines.Add(text);
        var i = text.IndexOf("======Analysis   ", StringComparison.Ordinal);
        if (i >= 0)
            lock (Records) Records.Add(JsonSerializer.Deserialize<Dictionary<string, string>>(text[(i + "======Analysis   ".Length)..])!);
    }

    /// <summary>Builds the centre; the units load at once (load time 0) unless <paramref name="loadUnits"/> is false.</summary>
    protected void BuildCentre(bool interstitial = true, bool reward = true, bool loadUnits = true)
    {
        if (!loadUnits) LocalAdService.Instance.Fill = false;
        var root = new SceneObject("OrrinSdkCenter");
        root.SetActive(false);
        var analysis = root.AddComponent<AnalysisManager>();
        analysis.analysesList.Add(root.AddComponent<TarnlumeAnalysis>());
        analysis.analysesList.Add(root.AddComponent<MevoAnalysis>());
        var ads = root.AddComponent<AdManager>();
        Sdk = root.AddComponent<LumenoAdSdk>();
        if (interstitial) Sdk.interstitialAd = root.AddComponent<LocalInterstitialAd>();
        if (reward) Sdk.rewardAd = root.AddComponent<LocalRewardAd>();
        ads.adSdk = Sdk;
        Centre = root.AddComponent<OrrinSdkCenter>();
        Centre.analysisMgr = analysis;
        Centre.adMgr = ads;
        root.SetActive(true);
        Frames(1);
    }

    protected IEnumerable<(string action, string paramc)> Posts() =>
        Records.Select(r => (r.GetValueOrDefault("actionId", ""), r.GetValueOrDefault("paramc", "")));

    /// <summary>Runs frames until the shown ad has closed by itself.</summary>
    protected static void WatchAdToTheEnd()
    {
        for (int i = 0; i < 60 && LocalAdService.Instance.IsShowing; i++) Frames(1);
        Assert.False(LocalAdService.Instance.IsShowing);
    }

    public override void Dispose()
    {
        EngineConsole.MessageLogged -= Capture;
        Application.Facts = new ApplicationFacts();
        base.Dispose();
    }
}
