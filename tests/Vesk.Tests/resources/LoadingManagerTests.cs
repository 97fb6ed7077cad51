/*
 * Tests scene switches and additive loads through LoadingManager, from the request to the
 * completed or failed callback. ScenePack supplies two good scenes, one whose bundle file is gone
 * and three texts; Switch starts a request and runs frames until one of the callbacks arrives. The
 * pack must be written and initialised before a switch starts. A plain switch first passes over
 * the loaded records and releases the old scene, then opens the new bundle, whereas an additive
 * load leaves the open scenes in place.
 */
using Builder;
using Builder.Bundles;
using Engine;

namespace Vesk.Tests.resources;

public class LoadingManagerTests : ResourceTest
{
    /// <summary>
    /// The source object is destroyed after the capture, so a later SceneObject.Find can only see
    /// an object that came from a loaded scene.
    /// </summary>
    private static SceneData OneObjectScene(string scene, string root)
    {
        var o = new SceneObject(root);
        var data = SceneSerializer.Capture(new[] { o }, scene);
        EngineObject.DestroyImmediate(o);
        return data;
    }

    private void ScenePack()
    {
        var set = new BundleSet();
        set.AddScene("level1.qo", "Assets/Scenes/level1.orrin", OneObjectScene("level1", "L1"), "level1", "level1");
        set.AddScene("level2.qo", "Assets/Scenes/level2.orrin", OneObjectScene("level2", "L2"), "level2", "level2");
        set.AddScene("gone.qo", "Assets/Scenes/gone.orrin", OneObjectScene("gone", "G"), "gone", "gone");
        for (int i = 0; i < 3; i++) set.Add("t.qo", $"T/{i}.txt", new TextAsset("t"), "t", i.ToString());
        WritePack(set);
        // The file is deleted after the manifests were written, so the name still resolves and the
        // failure comes from opening the bundle.
        File.Delete(Path.Combine(BundleFolder, "gone.qo"));
        AssetBundleManager.Initialize();
    }

    private static (List<float> progress, string? completed, string? failed) Switch(string bundle, string scene, bool useFixedOverload = false)
    {
        var progress = new List<float>();
        string? completed = null, failed = null;
        // The two overloads differ in the extra bool before the failure callback; the first switch
        // test uses both of them.
        if (useFixedOverload) LoadingManager.Instance!.LoadSceneByName(bundle, scene, p => progress.Add(p), n => completed = n, false, n => failed = n);
        else LoadingManager.Instance!.LoadSceneByName(bundle, scene, p => progress.Add(p), n => completed = n, n => failed = n);
        // If neither callback arrives within 60 rounds, both names stay null and the caller's
        // assertion fails instead of the loop hanging.
        for (int i = 0; i < 60 && completed == null && failed == null; i++) Drain();
        return (progress, completed, failed);
    }

    [Fact]
    public void A_switch_reports_the_unload_pass_the_bundle_and_the_finish_rising_to_100_and_drops_the_old_scene()
    {
        ScenePack();
        var first = Switch("level1", "level1", useFixedOverload: true);
        Assert.Equal("level1", first.completed);
        // Nothing is loaded before the first switch, so the unload pass has no record to report
        // and progress starts at 75.
        Assert.Equal(new float[] { 75, 90, 100 }, first.progress);
        Assert.NotNull(SceneObject.Find("L1"));
        var texts = Enumerable.Range(0, 3).Select(i => AssetBundleManager.LoadResource<TextAsset>("t", i.ToString())).ToArray();
        var oldScene = Assets.assets.Single(a => a.assetPath == "Assets/Scenes/level1.orrin");

        // Four records at the switch: three texts and the old scene.
        var second = Switch("level2", "level2");
        Assert.Equal("level2", second.completed);
        // The unload pass fills the range up to 15. With four records the values match 15 * i / 4
        // cut to whole numbers: 3.75 gives 3, 7.5 gives 7, 11.25 gives 11, and the last gives 15.
        Assert.Equal(new float[] { 3, 7, 11, 15, 75, 90, 100 }, second.progress);
        Assert.Null(SceneObject.Find("L1"));
        Assert.NotNull(SceneObject.Find("L2"));
        // The old scene has only been released so far; its record and bundle go in the sweep of
        // the following frames.
        Frames(2);
        Assert.DoesNotContain(oldScene, Assets.assets);
        Assert.Null(AssetBundle.FindLoaded("level1.qo"));
        Assert.All(texts, t => Assert.Equal(1, t!.references));
    }

    /// <summary>
    /// The first name is in no manifest and the second is listed but has no file. Both end in the
    /// same message and the same callback.
    /// </summary>
    [Theory]
    [InlineData("nowhere", "no find scene:nowhere")]
    [InlineData("gone", "no find scene:gone")]
    public void A_scene_that_cannot_be_found_or_opened_fails_with_its_name(string scene, string logged)
    {
        ScenePack();
        var r = Switch(scene, scene);
        Assert.Equal(scene, r.failed);
        Assert.Null(r.completed);
        Assert.True(Logged(logged));

        // The next switch works.
        Assert.Equal("level2", Switch("level2", "level2").completed);
    }

    [Fact]
    public void An_additive_load_adds_the_scene_to_the_open_ones()
    {
        ScenePack();
        Assert.Equal("level1", Switch("level1", "level1").completed);
        string? done = null;
        // The progress callback may be null here.
        LoadingManager.Instance!.LoadSceneAddtive("level2", "level2", null, n => done = n);
        for (int i = 0; i < 30 && done == null; i++) Drain();
        Assert.Equal("level2", done);
        Assert.NotNull(SceneObject.Find("L1"));
        Assert.NotNull(SceneObject.Find("L2"));
    }

    [Fact]
    public void The_built_content_initialises_and_its_scene_bundles_and_atlas_load_through_the_front()
    {
        ContentBuilder.BuildAll(ContentDir);
        // WritePack does this for the small packs; the full build bypasses it, so entries cached
        // earlier have to be dropped by hand before initialising.
        PathHelper.PurgeCachedEntries();
        Assert.True(AssetBundleManager.Initialize());
        var init = AssetBundleManager.LoadLevelAsync(StartScenes.InitScene, StartScenes.InitScene, false);
        Drain(2);
        Assert.True(init!.isDone);
        Assert.Equal(new[] { "Assets/Scenes/init.orrin" }, AssetBundle.FindLoaded("init.qo")!.GetAllScenePaths());
        var owner = new SceneObject("Image").AddComponent<Engine.UI.Image>();
        Assert.Equal(GameBundles.FallbackSprite, AssetBundleManager.LoadSprite(owner, "res_uicommon", "btn_com_1009")!.Name);
    }
}
