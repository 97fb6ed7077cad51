/*
 * Tests the reference-counted registries of assets and bundles beneath the name-based front. Most
 * tests write the chain pack, initialise, load by full path and then follow the counts while
 * frames run. A release only lowers a count; a sweep in a later frame removes the record, closes
 * its bundle and so lowers the counts of the dependencies. Asynchronous loads also need the
 * workers to finish before a frame can pick up their results, which is what Drain provides. Other
 * tests cover failed initialisation, unreadable bundles, downloads, variants and Resources paths.
 */
using Builder.Bundles;
using Engine;

namespace Vesk.Tests.resources;

public class RegistryTests : ResourceTest
{
    [Fact]
    public void Two_loads_need_two_releases_then_the_sweep_closes_record_and_bundle_and_dependencies_one_frame_apart()
    {
        WritePack(ChainPack());
        AssetBundleManager.Initialize();
        var first = Assets.Load<TextAsset>("Assets/a/a.txt");
        // The second load returns the existing record and raises only the record's own count. The
        // bundles are counted once per record, which is why a.qo is at 1 below.
        var second = Assets.Load<TextAsset>("Assets/a/a.txt");
        Assert.Same(first, second);
        Assert.Equal(2, first.references);
        Assert.Equal("text a", ((TextAsset)first.asset!).Text);
        // c is reached from a's full dependency list and again through b.
        Assert.Equal((1, 1, 2), (Refs("a.qo"), Refs("b.qo"), Refs("c.qo")));

        first.Release();
        Frames(1);
        Assert.Contains(first, Assets.assets);

        second.Release();
        Frames(1);
        Assert.DoesNotContain(first, Assets.assets);
        // A swept record loses its path, so a reference kept beyond the last release no longer
        // says which asset it was.
        Assert.Null(first.assetPath);
        // Closing a.qo lowers b.qo from 1 to 0 and c.qo from 2 to 1. The next frame closes b.qo,
        // which takes c.qo to 0, and the third frame closes c.qo.
        Assert.False(Bundles.bundles.ContainsKey("a.qo"));
        Assert.True(Bundles.bundles.ContainsKey("b.qo"));
        Frames(1);
        Assert.False(Bundles.bundles.ContainsKey("b.qo"));
        Assert.True(Bundles.bundles.ContainsKey("c.qo"));
        Frames(1);
        Assert.False(Bundles.bundles.ContainsKey("c.qo"));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name is "a.qo" or "b.qo" or "c.qo");
    }

    [Fact]
    public void A_shared_dependency_stays_open_until_both_users_close()
    {
        WritePack(ChainPack());
        AssetBundleManager.Initialize();
        // The variable a holds the record of b.txt. Its bundle and d.qo each hold one reference on
        // c.qo, hence the count of 2.
        var a = Assets.Load<TextAsset>("Assets/b/b.txt");
        var d = Assets.Load<TextAsset>("Assets/d/d.txt");
        Assert.Equal(2, Refs("c.qo"));
        a.Release();
        Frames(3);
        Assert.Equal(1, Refs("c.qo"));
        d.Release();
        // The first frame sweeps the record and closes d.qo; the second closes c.qo, which has
        // then lost its last user.
        Frames(2);
        Assert.False(Bundles.bundles.ContainsKey("c.qo"));
    }

    [Fact]
    public void Extra_releases_are_logged_and_counts_stay_at_zero()
    {
        WritePack(ChainPack());
        AssetBundleManager.Initialize();
        var rec = Assets.Load<TextAsset>("Assets/c/c.txt");
        var bundle = ((BundleAsset)rec).request;
        rec.Release();
        // The first release was due, so this one and the Unload after it give the first two
        // warnings.
        rec.Release();
        Assets.Unload(rec);
        Assert.Equal(0, rec.references);
        // No frame has run, so the record has not been swept and its bundle still has one
        // reference. This release uses it up, and the next one gives the third warning.
        bundle!.Release();
        bundle.Release();
        Assert.Equal(0, bundle.references);
        Assert.Equal(3, Warnings().Count(w => w.Contains("ignored")));
    }

    [Fact]
    public void A_record_released_while_loading_is_unloaded_on_the_first_frame_after_it_finishes()
    {
        WritePack(ChainPack());
        AssetBundleManager.Initialize();
        var rec = Assets.LoadAsync<TextAsset>("Assets/a/a.txt");
        Asset? done = null;
        rec.AddCompletedLisenter(r => done = r);
        // The count is now 0, but a record that is still loading is not swept. It finishes, calls
        // its listener and goes in the frame after that.
        rec.Release();
        Frames(1);
        Assert.Contains(rec, Assets.assets);
        Drain(2); // bundles open, then the object request is read
        Drain();
        Assert.Same(rec, done);
        Assert.DoesNotContain(rec, Assets.assets);
    }

    [Fact]
    public void A_sync_load_completes_a_pending_async_record_at_once()
    {
        WritePack(ChainPack());
        AssetBundleManager.Initialize();
        var async = Assets.LoadAsync<TextAsset>("Assets/a/a.txt");
        Assert.False(async.isDone);
        // The synchronous load finishes the pending record in place instead of creating a second
        // one, so both callers share it and the count is 2.
        var sync = Assets.Load<TextAsset>("Assets/a/a.txt");
        Assert.Same(async, sync);
        Assert.True(sync.isDone);
        Assert.Equal("text a", ((TextAsset)sync.asset!).Text);
        Assert.Equal(2, sync.references);

        // Async after sync: done at once, listeners run when the reference is taken.
        var later = Assets.LoadAsync<TextAsset>("Assets/b/b.txt");
        Drain(3);
        bool called = false;
        Assets.Load<TextAsset>("Assets/c/c.txt");
        var again = Assets.LoadAsync<TextAsset>("Assets/c/c.txt");
        Assert.True(again.isDone);
        again.AddCompletedLisenter(_ => called = true);
        again.Retain();
        Assert.True(called);
        Assert.Equal("text b", ((TextAsset)later.asset!).Text);
    }

    [Fact]
    public void AutoReleaseOnDestroy_releases_a_frame_after_the_object_is_destroyed()
    {
        WritePack(ChainPack());
        AssetBundleManager.Initialize();
        var rec = Assets.Load<TextAsset>("Assets/c/c.txt");
        var go = new SceneObject("Holder");
        // The binding takes no reference of its own. It hands over the caller's, so the count
        // stays at 1 and the caller must not release it as well.
        AssetBundleManager.AutoReleaseOnDestroy(go, rec);
        Frames(2);
        Assert.Equal(1, rec.references);
        EngineObject.Destroy(go);
        Frames(1); // destroyed at the end of this frame
        Frames(1); // seen gone: kept one more frame
        Assert.Equal(1, rec.references);
        Frames(1);
        Assert.Equal(0, rec.references);
        Frames(1);
        Assert.DoesNotContain(rec, Assets.assets);
    }

    [Fact]
    public void An_ignored_path_stays_loaded_at_zero_until_it_leaves_the_list()
    {
        WritePack(ChainPack());
        AssetBundleManager.Initialize();
        var rec = Assets.Load<TextAsset>("Assets/c/c.txt");
        // The list holds back the sweep, not the count: the record waits at zero and goes in the
        // first frame after its path is taken off the list.
        Assets.Add2IgnoreList("Assets/c/c.txt");
        rec.Release();
        Frames(2);
        Assert.Contains(rec, Assets.assets);
        Assets.RemoveFromIgnoreList("Assets/c/c.txt");
        Frames(1);
        Assert.DoesNotContain(rec, Assets.assets);
    }

    [Fact]
    public void Lookups_before_initialisation_give_an_error_and_no_object()
    {
        // Without a manifest the registry still returns a record, one with a null asset, and the
        // asynchronous form is done at once so that nobody waits for it. Bundles.Load and the
        // front return null instead.
        var rec = Assets.Load<TextAsset>("Assets/a/a.txt");
        Assert.Null(rec.asset);
        Assert.Null(Bundles.Load("a.qo"));
        var async = Assets.LoadAsync<TextAsset>("Assets/a/a.txt");
        Assert.True(async.isDone);
        Assert.Null(AssetBundleManager.LoadResource<TextAsset>("a", "a"));
        Assert.Contains(Errors(), e => e.Contains("before the bundle manifest was loaded"));
    }

    [Fact]
    public void Initialisation_without_the_platform_bundle_or_manifest_bundle_is_a_file_not_found_error()
    {
        WritePack(ChainPack());
        // Only the manifest bundle is removed at first. The platform bundle is checked before it,
        // so it has to be present for this message to appear.
        File.Delete(Path.Combine(BundleFolder, "manifest.qo"));
        var e = Assert.Throws<FileNotFoundException>(() => AssetBundleManager.Initialize());
        Assert.Equal("assets manifest not exist.", e.Message);

        File.Delete(Path.Combine(BundleFolder, Utility.GetPlatformName()));
        // File locations are cached, so the entries are dropped before looking for the file that
        // was just deleted.
        PathHelper.PurgeCachedEntries();
        e = Assert.Throws<FileNotFoundException>(() => Assets.InitializeBundle());
        Assert.Equal("bundle manifest not exist.", e.Message);

        bool called = false;
        // The asynchronous form does not throw: it calls the callback on failure too and leaves
        // the message in initializeError, which the caller has to check.
        Routines.Run(Assets.InitializeAsync(() => called = true));
        Drain(3);
        Assert.True(called);
        Assert.Equal("bundle manifest not exist.", Assets.initializeError);
    }

    [Fact]
    public void Async_initialisation_reads_the_same_manifest_bundle()
    {
        WritePack(ChainPack());
        bool called = false;
        Routines.Run(Assets.InitializeAsync(() => called = true));
        for (int i = 0; i < 6 && !called; i++) Drain();
        Assert.True(called);
        Assert.Null(Assets.initializeError);
        Assert.Equal("b.qo", Assets.GetBundleName("Assets/b/b.txt"));
    }

    [Fact]
    public void A_bundle_that_cannot_be_opened_gives_null_objects_and_the_rest_keeps_working()
    {
        WritePack(ChainPack());
        // The file is replaced after the pack was written, so the manifests still list d.qo and
        // the error arises only on opening it.
        File.WriteAllText(Path.Combine(BundleFolder, "d.qo"), "garbage");
        AssetBundleManager.Initialize();
        Assert.Null(AssetBundleManager.LoadResource<TextAsset>("d", "d"));
        Assert.Contains(Errors(), e => e.Contains("d.qo") && e.Contains("not a bundle archive"));
        Assert.True(Logged("could not load res d from d"));
        // Here b.qo needs c.qo, just as d.qo does, so the failed open has not spoilt the shared
        // dependency.
        Assert.Equal("text b", ((TextAsset)AssetBundleManager.LoadResource<TextAsset>("b", "b")!.asset!).Text);
    }

    [Fact]
    public void A_file_url_opens_through_the_cached_download_and_a_failed_download_is_an_error()
    {
        WritePack(ChainPack());
        AssetBundleManager.Initialize();
        var ok = new BundleWWW(new Uri(Path.Combine(BundleFolder, "c.qo")).AbsoluteUri, default);
        var bad = new BundleWWW(new Uri(Path.Combine(BundleFolder, "none.qo")).AbsoluteUri, default);
        ok.Load();
        bad.Load();
        // Load only starts the download; the result is taken over in a frame after the workers
        // have finished.
        Assert.False(ok.isDone);
        Drain();
        // A failed download counts as done too, so error has to be checked before the bundle is
        // used.
        Assert.True(ok.isDone && bad.isDone);
        Assert.Null(ok.error);
        Assert.Equal("text c", ok.LoadAsset<TextAsset>("c.txt")!.Text);
        Assert.Contains("none.qo", bad.error);
        Assert.Null(bad.LoadAsset<TextAsset>("c.txt"));
        // This bundle was opened directly and not through Bundles, so the test closes it itself.
        ok.Unload();
    }

    /// <summary>
    /// The order of the active list decides, not the order in the pack: sd is added first, yet hd
    /// wins when it is listed first. With no active variant the choice falls on ui.sd, and a
    /// warning is logged.
    /// </summary>
    [Theory]
    [InlineData(new[] { "hd", "sd" }, "ui.hd", false)]
    [InlineData(new[] { "sd" }, "ui.sd", false)]
    [InlineData(new string[0], "ui.sd", true)]
    public void Variant_remap_prefers_the_first_active_variant(string[] active, string expected, bool warns)
    {
        var set = ChainPack();
        set.Add("ui.sd", "Assets/ui/sd.txt", new TextAsset("sd")).SetVariant("ui.sd", "sd");
        set.Add("ui.hd", "Assets/ui/hd.txt", new TextAsset("hd")).SetVariant("ui.hd", "hd");
        WritePack(set);
        AssetBundleManager.Initialize();
        Bundles.activeVariants = active;
        // No variant xx exists; the part before the dot is enough to find the candidates ui.sd and
        // ui.hd.
        Assert.Equal(expected, Bundles.RemapVariantName("ui.xx"));
        Assert.Equal(warns, Warnings().Any(w => w.StartsWith("Ambigious asset bundle variant chosen because there was no matching active variant: ui.sd")));
        Assert.Equal("a.qo", Bundles.RemapVariantName("a.qo"));
    }

    /// <summary>
    /// In the first case everything up to Resources/ goes, leaving ui/icon.png, and then the
    /// extension, leaving ui/icon. A dot at the very start does not count as an extension, so
    /// .hidden stays whole.
    /// </summary>
    [Theory]
    [InlineData("Art/Resources/ui/icon.png", "ui/icon")]
    [InlineData("a/Resources/x/Resources/y.txt", "y")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("", "")]
    public void Resources_records_cut_the_extension_and_everything_up_to_the_last_Resources_folder(string path, string expected) =>
        Assert.Equal(expected, new ResourcesAsset(path, typeof(Texture2D)).GetReourcesPath());
}
