/*
 * Tests the front that turns a bundle name and an asset name into a path and loads what lies there
 * as a counted record. A test writes a small pack into the temporary content folder, calls
 * AssetBundleManager.Initialize and only then looks names up, because initialisation reads the
 * manifests from that folder. The language has to be chosen before the first lookup of a name,
 * since resolved paths stay cached. Records, bundles and the path cache are static, so the tests
 * also inspect them directly, and they run frames wherever a release or an asynchronous load needs
 * the frame loop to take effect.
 */
using Builder.Bundles;
using Engine;

namespace Vesk.Tests.resources;

public class FrontTests : ResourceTest
{
    private void Language(EnumI18nType type) => PathHelper.Reload(type);

    /// <summary>
    /// Registers btn under a default and a Chinese path with the same name pair, so that the
    /// language decides between them. The pair ui/only has two candidates, both in the Jp folder
    /// and neither a default, so under en_us it resolves to an empty path.
    /// </summary>
    private void UiPack()
    {
        var set = new BundleSet();
        set.Add("ui.qo", "Ui/Default/btn.png", new TextAsset("default"), "ui", "btn")
           .Add("ui.qo", "Ui/Zh-cn/btn.png", new TextAsset("chinese"), "ui", "btn")
           .Add("ui.qo", "Ui/Jp/only.png", new TextAsset("jp"), "ui", "only")
           .Add("ui.qo", "Ui/Jp/only2.png", new TextAsset("jp2"), "ui", "only");
        // The fx names have one path each and no language folder in it, and they still resolve.
        set.Add("fx.qo", "Fx/one.txt", new TextAsset("one"), "fx", "one")
           .Add("fx.qo", "Fx/three.txt", new TextAsset("three"), "fx", "three");
        GameBundles.AddUiCommon(set);
        WritePack(set);
        AssetBundleManager.Initialize();
    }

    [Theory]
    [InlineData(EnumI18nType.kZh_cn, "ui", "btn", "Ui/Zh-cn/btn.png")]
    [InlineData(EnumI18nType.kEn_us, "ui", "btn", "Ui/Default/btn.png")]
    [InlineData(EnumI18nType.kZh_cn, "UI", "Btn", "Ui/Zh-cn/btn.png")]
    [InlineData(EnumI18nType.kDefault, "ui", "btn", "Ui/Default/btn.png")]
    [InlineData(EnumI18nType.kEn_us, "ui", "only", "")]
    [InlineData(EnumI18nType.kEn_us, "ui", "nothing", "")]
    public void The_language_variant_wins_when_present_and_the_default_otherwise(EnumI18nType lang, string raw, string real, string expected)
    {
        UiPack();
        Language(lang);
        Assert.Equal(expected, AssetBundleManager.GetResPath(raw, real));
    }

    [Fact]
    public void Resolved_paths_are_cached_per_key_even_when_empty()
    {
        UiPack();
        Language(EnumI18nType.kEn_us);
        Assert.Equal("", AssetBundleManager.GetResPath("ui", "only"));
        // The cache key is the two names joined by @. An empty result is stored like a found one,
        // so a cached failure also outlives a language change.
        Assert.Equal("", AssetBundleManager.m_s_res_path_cache["ui@only"]);
        Assert.Equal("Ui/Default/btn.png", AssetBundleManager.GetResPath("ui", "btn"));
        // Reload does not touch the path cache: btn was resolved under en_us and keeps its default
        // path until ClearResPathCache runs.
        Language(EnumI18nType.kZh_cn);
        Assert.Equal("Ui/Default/btn.png", AssetBundleManager.GetResPath("ui", "btn"));
        Assert.Equal("Ui/Default/btn.png", AssetBundleManager.GetResPath("ui", "btn"));
        AssetBundleManager.ClearResPathCache();
        Assert.Equal("Ui/Zh-cn/btn.png", AssetBundleManager.GetResPath("ui", "btn"));
        // Keys come from lookups, not from the manifest, and nobody has asked for this name here.
        Assert.False(AssetBundleManager.m_s_res_path_cache.ContainsKey("ui@nothing"));
    }

    [Fact]
    public void Typed_loads_hand_out_records_and_the_wrong_type_is_an_error()
    {
        UiPack();
        var rec = AssetBundleManager.LoadResource<TextAsset>("fx", "one");
        Assert.Equal("one", ((TextAsset)rec!.asset!).Text);
        // The lookup ignores case and takes no reference: the single Release further down is
        // enough to let the record go.
        Assert.Same(rec, AssetBundleManager.GetAsset<Asset>("fx", "ONE"));
        Assert.Null(AssetBundleManager.LoadResource<Sprite>("fx", "three"));
        Assert.True(Logged("could not load res three from fx"));

        rec.Release();
        // Release only lowers the count; the record leaves the registry when the next frame sweeps
        // it.
        Frames(1);
        Assert.Null(AssetBundleManager.GetAsset<Asset>("fx", "one"));
    }

    [Fact]
    public void Queued_loads_run_in_order_and_a_failing_pair_does_not_stop_the_queue()
    {
        UiPack();
        // The middle pair exists in no bundle and stands between two good ones, so a queue that
        // stopped at a failure would never reach res_uicommon.
        var queue = new Dictionary<string, string> { ["fx"] = "one", ["missing"] = "none", ["res_uicommon"] = "res_uicommon" };
        var seen = new List<string>();
        AssetBundleManager.LoadResourcesQAsync(queue, (raw, real) => seen.Add(raw + "@" + real));
        // The loader removes finished pairs from the caller's own dictionary, so its count tells
        // when the work is over. The limit of 20 rounds makes a stuck queue fail the test instead
        // of hanging it.
        for (int i = 0; i < 20 && queue.Count > 0; i++) Drain();
        Assert.Equal(new[] { "fx@one", "missing@none", "res_uicommon@res_uicommon" }, seen);
        Assert.Empty(queue);
        Assert.True(Logged("could not load res none from missing"));
        Assert.NotNull(AssetBundleManager.GetAsset<Asset>("fx", "one"));
        Assert.Null(AssetBundleManager.GetAsset<Asset>("missing", "none"));
    }

    [Fact]
    public void Sprites_come_from_the_whole_atlas_and_a_missing_one_gives_the_fallback()
    {
        UiPack();
        var holder = new SceneObject("Image");
        var owner = holder.AddComponent<Engine.UI.Image>();
        var white = AssetBundleManager.LoadSprite(owner, "res_uicommon", "white");
        Assert.Equal("white", white!.Name);
        var fallback = AssetBundleManager.LoadSprite(owner, "res_uicommon", "no_such_sprite");
        Assert.Equal(GameBundles.FallbackSprite, fallback!.Name);

        // Each sprite handed to the bound object holds the atlas record until the object goes.
        var atlas = AssetBundleManager.GetAsset<Asset>("res_uicommon", "res_uicommon");
        // GetAsset adds no reference, so all three come from the two LoadSprite calls, including
        // the one that ended in the fallback.
        Assert.Equal(3, atlas!.references);
        EngineObject.Destroy(holder);
        // The frames cover the destruction at the end of a frame, noticing that the owner is gone,
        // the release and the sweep.
        Frames(4);
        Assert.DoesNotContain(atlas, Assets.assets);
        // GetTexture searches only what is loaded. It does not open the atlas again, so it gives
        // null once the record is gone.
        Assert.Null(AssetBundleManager.GetTexture<Sprite>("res_uicommon", "white"));
    }

    [Fact]
    public void StartUnload_reports_every_record_and_releases_only_scene_paths()
    {
        var set = new BundleSet();
        for (int i = 0; i < 4; i++) set.Add("t.qo", $"T/{i}.txt", new TextAsset("t"), "t", i.ToString());
        var holder = new SceneObject("Empty");
        set.AddScene("s.qo", "Assets/Scenes/s.orrin", SceneSerializer.Capture(new[] { holder }, "s"), "s", "s");
        // The scene data was captured before this, so the live object can go.
        EngineObject.DestroyImmediate(holder);
        WritePack(set);
        AssetBundleManager.Initialize();
        var texts = Enumerable.Range(0, 4).Select(i => AssetBundleManager.LoadResource<TextAsset>("t", i.ToString())).ToArray();
        var scene = AssetBundleManager.LoadLevelAsync("s", "s", false);
        Drain(2);

        var progress = new List<(int, int)>();
        bool finished = false;
        AssetBundleManager.StartUnload(() => finished = true, (i, n) => progress.Add((i, n)), false);
        // Four texts and one scene make five records, so the pairs run from (1, 5) to (5, 5). No
        // frame runs between the call and these checks: with these arguments the whole pass, the
        // final callback included, happens inside StartUnload.
        Assert.Equal(Enumerable.Range(1, 5).Select(i => (i, 5)), progress);
        Assert.True(finished);
        Assert.Equal(0, scene!.references);
        Assert.All(texts, t => Assert.Equal(1, t!.references));
        // A text that still has one reference is only reported, with a message asking to confirm
        // that it need not be cleaned up. Its count stays at 1.
        Assert.True(Logged("引用计数为1,请确认是否是不需要清理的资源:T/0.txt"));
        // The front forgets the kept texts as well, although their records are still referenced.
        Assert.Empty(AssetBundleManager.s_loadedAssets);
    }

    [Fact]
    public void Reset_after_an_update_reads_the_new_map_and_manifests()
    {
        UiPack();
        var rec = AssetBundleManager.LoadResource<TextAsset>("fx", "one");
        var set = new BundleSet();
        set.Add("fx2.qo", "Fx/new.txt", new TextAsset("new"), "fx", "new");
        WritePack(set);
        bool done = false;
        AssetBundleManager.ResetManifestAsset(() => done = true);
        // The old record loses its reference within the call itself, while the completion callback
        // needs further frames.
        Assert.Equal(0, rec!.references);
        Frames(2);
        Assert.True(done);
        Assert.Equal("new", ((TextAsset)AssetBundleManager.LoadResource<TextAsset>("fx", "new")!.asset!).Text);
        // This pair resolved before the reset and is absent from the new pack, so an empty path
        // shows that neither the old map nor a cached path survived.
        Assert.Equal("", AssetBundleManager.GetResPath("fx", "one"));
    }

    [Fact]
    public void A_template_using_a_sprite_of_another_bundle_opens_that_bundle_first_and_instantiates_with_it()
    {
        var set = new BundleSet();
        var tex = new Texture2D(8, 8) { Name = "atlas" };
        var star = Sprite.Create(tex);
        star.Name = "star";
        // The atlas entries get no name pair, so they are reached through the dependency and not
        // through the front.
        set.Add("atlas.qo", "Assets/Atlas/atlas.png", tex).Add("atlas.qo", "Assets/Atlas/star.png", star);
        var badge = new SceneObject("Badge");
        badge.AddComponent<SpriteRenderer>().Sprite = star;
        set.Add("ui.qo", "Assets/Ui/Badge.prefab", new Template(SceneSerializer.Capture(new[] { badge }, "Badge")), "ui", "Badge");
        EngineObject.DestroyImmediate(badge);
        WritePack(set);
        AssetBundleManager.Initialize();
        // No AddDependency call was made: the dependency follows from the sprite that the captured
        // prefab refers to.
        Assert.Equal(new[] { "atlas.qo" }, Bundles.manifest!.GetAllDependencies("ui.qo"));

        var rec = AssetBundleManager.LoadResource<Template>("ui", "Badge");
        // Loading the template holds one reference on the atlas bundle, which must be open before
        // Instantiate so that the sprite reference can be resolved.
        Assert.Equal(1, Refs("atlas.qo"));
        var made = EngineObject.Instantiate((Template)rec!.asset!);
        Assert.Equal("star", made.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.DoesNotContain(Warnings(), w => w.Contains("not found"));
    }
}
