using Engine;
using Vesk;

namespace Builder;

/// <summary>
/// The SDK centre of the "init" scene: analytics with the own-server and publisher back-ends, and the
/// ad front over the publisher adapter with the local ad units.
/// </summary>
public static class SdkCentreContent
{
    public const string ObjectName = "OrrinSdkCenter";

    public static SceneObject Add(Transform parent)
    {
        var root = new SceneObject(ObjectName);
        root.SetActive(false);       // filled before anything wakes
        root.Transform.SetParent(parent, false);

        var analysis = root.AddComponent<AnalysisManager>();
        analysis.analysesList.Add(root.AddComponent<TarnlumeAnalysis>());
        analysis.analysesList.Add(root.AddComponent<MevoAnalysis>());

        var sdk = root.AddComponent<LumenoAdSdk>();
        sdk.interstitialAd = root.AddComponent<LocalInterstitialAd>();
        sdk.rewardAd = root.AddComponent<LocalRewardAd>();
        sdk.bannerAd = root.AddComponent<LocalBannerAd>();
        var ads = root.AddComponent<AdManager>();
        ads.adSdk = sdk;

        var centre = root.AddComponent<OrrinSdkCenter>();
        centre.analysisMgr = analysis;
        centre.adMgr = ads;
        return root;
    }

    /// <summary>The object is saved active: it is built inactive only so nothing wakes in the builder.</summary>
    internal static void Activate(SceneData data)
    {
        foreach (var o in data.Objects)
            if (o.Name == ObjectName) o.Active = true;
    }
}
