/*
 * Writes the start scenes, loads the init scene and checks that its SDK centre arrives with two
 * analytics back ends and the ad adapter wired.
 */
using Engine;
using Engine.Services;

namespace Vesk.Tests.services;

public sealed class SdkCentreSceneTests : ServicesTest
{
    [Fact]
    public void The_init_scene_brings_the_sdk_centre_with_analytics_and_ads_ready()
    {
        Builder.StartScenes.Write(ContentDir);
        SceneManager.LoadScene(Builder.StartScenes.InitScene);
        var centre = OrrinSdkCenter.Instance;
        Assert.NotNull(centre);
        Assert.Equal(2, centre.analysisMgr!.analysesList.Count);
        Assert.IsType<LumenoAdSdk>(centre.adMgr!.adSdk);
        Assert.Contains(Lines, l => l.Contains("===AAA初始化SDK"));
        LocalAdService.Instance.LoadSeconds = 0.5f;
        // Loading takes 0.5 s here, so frames must pass before the rewarded ad can report ready.
        Frames(30);
        Assert.True(centre.adMgr.adSdk.RewardedIsLoaded(RewardSceneType.LEVEL_VIEW, RewardSubPortalType.BTN_HINT));
    }
}
