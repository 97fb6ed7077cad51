/*
 * Drives asset bundles end to end: a BundleArchiveWriter is filled in memory, saved under TempDir,
 * opened through AssetBundle, and the loaded objects are compared with what went in. Checker,
 * Sample and Save build the input the bundle tests share, and some tests then damage a saved file
 * or its index and look for the logged error. Async requests are worked on by background workers
 * but completed by a frame, so those tests call AssetBundle.WaitForWorkers first and World.Step
 * after it. The last two tests cover the manifest's dependency walk and the loading of loose files
 * through Resources.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Engine.Tests.Bundles;

public partial class BundleTests : QuietWorldTest
{
    private string[] Errors() => Logged(ConsoleLevel.Error);

    /// <summary>
    /// The file takes the writer's own name, so one test can save several bundles side by side as
    /// long as their names differ.
    /// </summary>
    private string Save(BundleArchiveWriter w)
    {
        var path = Path.Combine(TempDir, w.Name);
        w.Save(path);
        return path;
    }

    /// <summary>
    /// Each pixel's colour encodes its position, red as x * 60 and green as y * 200, so a flipped
    /// or shifted image cannot pass for the right one. Both products stay within a byte: at most
    /// 180 and 200.
    /// </summary>
    private static Texture2D Checker()
    {
        var t = new Texture2D(4, 2) { Name = "atlas" };
        for (int x = 0; x < 4; x++) for (int y = 0; y < 2; y++) t.SetPixel32(x, y, new Color32((byte)(x * 60), (byte)(y * 200), 7, 255));
        t.Apply();
        return t;
    }

    /// <summary>
    /// One asset of each kind the tests load. The order of the Add calls matters: entries are
    /// numbered from zero, so Hotfix.bytes is a/5, and the test that breaks the index rewrites
    /// exactly that number. Adding or removing an asset also changes the counts expected from
    /// LoadAllAssets.
    /// </summary>
    private static BundleArchiveWriter Sample()
    {
        var tex = Checker();
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, Uv = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY } };
        mesh.Triangles = new[] { 0, 2, 1 };
        var mat = new Material("Unlit/Texture") { Color = new Color(0.5f, 0.25f, 1f, 1f) };
        mat.MainTexture = tex;
        mat.SetFloat("_Glossiness", 0.3f);
        // Shares the texture with the material and covers only its right half, so a test can check
        // both that the reference is kept and that the rect is not reset to the whole image.
        var sprite = Sprite.Create(tex, new Rect(2, 0, 2, 2), new Vector2(0.5f, 0f), 50f);
        var clip = new AudioClip("beep", new float[] { 0f, 0.5f, -0.5f, 0.25f }, 1, 8000);
        var root = new SceneObject("Tpl");
        // The capture has to come before root is destroyed; from then on the template alone
        // carries the object.
        var tpl = new Template(SceneSerializer.Capture(new[] { root }, "Tpl"));
        EngineObject.DestroyImmediate(root);
        return new BundleArchiveWriter("sample.qo")
            .Add("atlas.png", tex, "Assets/Ui/atlas.png")
            .Add("tri.mesh", mesh)
            .Add("mat.mat", mat)
            .Add("icon.png", sprite, "Assets/Ui/icon.png")
            .Add("beep.wav", clip)
            .Add("Hotfix.bytes", new TextAsset(new byte[] { 1, 2, 3 }))
            .Add("Tpl.prefab", tpl);
    }

    /// <summary>
    /// Loads assets by each accepted form of name: without extension ("atlas"), with it
    /// ("tri.mesh") and by full asset path.
    /// </summary>
    [Fact]
    public void Every_kind_round_trips_through_a_bundle_file()
    {
        var b = AssetBundle.LoadFromFile(Save(Sample()))!;
        Assert.Equal("sample.qo", b.Name);

        var tex = b.LoadAsset<Texture2D>("atlas")!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        // Checker's formula at (3, 1): red 3 * 60 = 180, green 1 * 200 = 200.
        Assert.Equal(new Color32(180, 200, 7, 255), tex.GetPixel32(3, 1));
        // The key is the bundle name, a slash and the asset name, the same form AssetResolver
        // takes in the scene test.
        Assert.Equal("sample.qo/atlas.png", tex.AssetKey);

        var mesh = b.LoadAsset<Mesh>("tri.mesh")!;
        Assert.Equal(new[] { 0, 2, 1 }, mesh.Triangles);
        Assert.Equal(Vector3.UnitY, mesh.Vertices[2]);

        var mat = b.LoadAsset<Material>("mat")!;
        Assert.Equal("Unlit/Texture", mat.ShaderName);
        Assert.Equal(0.3f, mat.GetFloat("_Glossiness"));
        // Checked by identity: the material must point at the texture already loaded from this
        // bundle, not at a second decoded copy. The sprite below is held to the same rule.
        Assert.Same(tex, mat.MainTexture);

        var sprite = b.LoadAsset<Sprite>("icon")!;
        Assert.Same(tex, sprite.Texture);
        Assert.Equal(new Rect(2, 0, 2, 2), sprite.Rect);
        Assert.Equal(50f, sprite.PixelsPerUnit);

        Assert.Equal(4, b.LoadAsset<AudioClip>("beep")!.Samples);
        Assert.Equal(new byte[] { 1, 2, 3 }, b.LoadAsset<TextAsset>("Hotfix.bytes")!.Bytes);
        Assert.Equal("Tpl", EngineObject.Instantiate(b.LoadAsset<Template>("Tpl")!).Name);

        // The same object for every load of one asset; by path too.
        Assert.Same(tex, b.LoadAsset<Texture2D>("Assets/Ui/atlas.png"));
        // Seven is the number of Add calls in Sample.
        Assert.Equal(7, b.LoadAllAssets().Length);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Unload_with_objects_destroys_them_and_without_keeps_them()
    {
        var path = Save(Sample());
        var b = AssetBundle.LoadFromFile(path)!;
        var tex = b.LoadAsset<Texture2D>("atlas")!;
        // Passing false closes the bundle but leaves its loaded objects alive. A later load
        // through the closed bundle returns null and logs an error instead of throwing.
        b.Unload(false);
        Assert.True(tex.IsAlive);
        Assert.False(b.IsOpen);
        Assert.Null(b.LoadAsset<Texture2D>("atlas"));
        Assert.Contains(Errors(), e => e.Contains("sample.qo") && e.Contains("unloaded"));

        // The name is free again after Unload, so the same file opens a second time. It decodes a
        // fresh texture and does not hand back the survivor of the first opening.
        var again = AssetBundle.LoadFromFile(path)!;
        var tex2 = again.LoadAsset<Texture2D>("atlas")!;
        Assert.NotSame(tex, tex2);
        again.Unload(true);
        Assert.False(tex2.IsAlive);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    public static TheoryData<string, Func<string, byte[]>, string> BadFiles => new()
    {
        { "not a zip", _ => Encoding.UTF8.GetBytes("hello, not an archive"), "not a bundle archive" },
        { "truncated", p => File.ReadAllBytes(p)[..(int)(new FileInfo(p).Length / 2)], "not a bundle archive" },
        { "zip without index", _ => ZipWith("a/0", "x"), "has no \"bundle.index\"" },
        { "index without header", _ => ZipWith(BundleFormat.IndexEntry, "{ nope"), "header line" },
        { "malformed index line", _ => ZipWith(BundleFormat.IndexEntry, "vesk-bundle\t1\tbad.qo\nTextAsset\ta/0\n"), "index line 2 is malformed" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_broken_file_fails_to_open_with_an_error_naming_the_bundle(string what, Func<string, byte[]> make, string expected)
    {
        var good = Save(Sample());
        var bad = Path.Combine(TempDir, "bad.qo");
        File.WriteAllBytes(bad, make(good));

        Assert.Null(AssetBundle.LoadFromFile(bad));
        // Exactly one error is expected, so this has to be checked before the async open below
        // gets a chance to log its own.
        var e = Assert.Single(Errors());
        Assert.Contains("bad.qo", e);
        Assert.Contains(expected, e);

        // The async way must fail with the same text, but it delivers it in the request's Error.
        // The request still completes, with a null bundle, once the workers are idle and a frame
        // has run.
        var req = AssetBundle.LoadFromFileAsync(bad);
        Assert.True(AssetBundle.WaitForWorkers(TimeSpan.FromSeconds(10)), what);
        World.Step(0.02f);
        Assert.True(req.IsDone);
        Assert.Null(req.AssetBundle);
        Assert.Contains(expected, req.Error);

        // The good bundle still opens.
        Assert.NotNull(AssetBundle.LoadFromFile(good)!.LoadAsset<Texture2D>("atlas"));
    }

    /// <summary>
    /// Builds a zip in memory with a single UTF-8 text entry.
    /// </summary>
    private static byte[] ZipWith(string entry, string text)
    {
        using var ms = new MemoryStream();
        // The entry stream closes first and the archive second, both before ToArray, because
        // ZipArchive writes its directory only when disposed.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
        using (var s = z.CreateEntry(entry).Open()) s.Write(Encoding.UTF8.GetBytes(text));
        return ms.ToArray();
    }

    [Fact]
    public void Broken_or_mistyped_assets_are_named_in_errors_and_the_rest_keeps_working()
    {
        // The eighth entry: three bytes that are labelled a texture but cannot be decoded as an
        // image.
        var path = Save(Sample().AddRaw("broken.png", AssetKind.Texture2D, new byte[] { 9, 9, 9 }));
        // Point one index entry at an archive entry that is not there.
        using (var z = ZipFile.Open(path, ZipArchiveMode.Update))
        {
            var ie = z.GetEntry(BundleFormat.IndexEntry)!;
            string index;
            // The reader is closed by the end of this statement; an entry that is still open
            // cannot be deleted.
            using (var r = new StreamReader(ie.Open())) index = r.ReadToEnd();
            // CreateEntry does not replace an entry of the same name, so the old index has to go
            // first.
            ie.Delete();
            // The tabs on both sides make the match a whole field, so a longer number that begins
            // with 5 would not be touched.
            index = index.Replace("\ta/5\t", "\ta/99\t");
            // Declared after z, so it is disposed before it: the text is flushed into the entry
            // before the archive is written back.
            using var w = new StreamWriter(z.CreateEntry(BundleFormat.IndexEntry).Open());
            w.Write(index);
        }

        var b = AssetBundle.LoadFromFile(path)!;
        // The missing entry is reported by the opening itself, before any load. The undecodable
        // image is reported only after it is asked for.
        Assert.Contains(Errors(), e => e.Contains("sample.qo") && e.Contains("Hotfix.bytes") && e.Contains("a/99"));
        Assert.Null(b.LoadAsset<TextAsset>("Hotfix"));
        Assert.Null(b.LoadAsset<Texture2D>("broken"));
        Assert.Contains(Errors(), e => e.Contains("sample.qo") && e.Contains("broken.png") && e.Contains("not an image"));
        Assert.Null(b.LoadAsset<Mesh>("atlas"));
        Assert.Contains(Errors(), e => e.Contains("sample.qo") && e.Contains("atlas.png") && e.Contains("not a Mesh"));

        Assert.NotNull(b.LoadAsset<Mesh>("tri"));
        // Eight entries less Hotfix.bytes, which has no data, and broken.png, which does not
        // decode.
        Assert.Equal(6, b.LoadAllAssets().Length);
    }

    [Fact]
    public void Async_open_and_load_finish_on_a_later_frame_on_the_main_thread()
    {
        var req = AssetBundle.LoadFromFileAsync(Save(Sample()));
        Assert.False(req.IsDone);
        Assert.True(AssetBundle.WaitForWorkers(TimeSpan.FromSeconds(10)));
        // Idle workers are not enough: the request completes in a frame, so code that polls IsDone
        // sees it change only across a World.Step.
        Assert.False(req.IsDone);
        World.Step(0.02f);
        Assert.True(req.IsDone);
        var b = req.AssetBundle!;

        var load = b.LoadAssetAsync<Sprite>("icon");
        // Filtering by the base type Texture matches atlas.png alone; the sprite uses a texture
        // but is not one.
        var all = b.LoadAllAssetsAsync(typeof(Texture));
        Assert.True(AssetBundle.WaitForWorkers(TimeSpan.FromSeconds(10)));
        World.Step(0.02f);
        Assert.True(load.IsDone && all.IsDone);
        Assert.Same(b.LoadAsset<Sprite>("icon"), load.Asset);
        Assert.Single(all.AllAssets);

        var missing = b.LoadAssetAsync<Mesh>("nothing");
        // WaitForCompletion finishes the request without a World.Step. A name the bundle lacks
        // still counts as done, with a null Asset.
        Assert.True(missing.WaitForCompletion());
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    /// <summary>
    /// The copy has a different file name but the same index, so the clash is found by the name
    /// stored in the bundle and not by its path.
    /// </summary>
    [Fact]
    public void A_second_bundle_of_the_same_name_is_refused()
    {
        var path = Save(Sample());
        var copy = Path.Combine(TempDir, "copy.qo");
        File.Copy(path, copy);
        Assert.NotNull(AssetBundle.LoadFromFile(path));
        Assert.Null(AssetBundle.LoadFromFile(copy));
        Assert.Contains(Errors(), e => e.Contains("already loaded"));
    }

    [Fact]
    public void Scenes_of_loaded_bundles_load_by_name_and_asset_keys_resolve()
    {
        var tex = Checker();
        var textures = new BundleArchiveWriter("tex.qo").Add("atlas.png", tex);
        // Gives the source texture the key its loaded copy will have. It is set before Capture, so
        // the scene is captured with the key in place.
        tex.AssetKey = "tex.qo/atlas.png";
        var holder = new SceneObject("Holder");
        holder.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(tex);
        var scene = SceneSerializer.Capture(new[] { holder }, "level1");
        // With the source object gone, the later Find("Holder") can succeed only through the
        // loaded scene.
        EngineObject.DestroyImmediate(holder);
        var scenes = new BundleArchiveWriter("level1.qo").AddScene("level1", scene, "Assets/Scenes/level1.orrin");

        Assert.False(SceneManager.HasScene("level1"));
        var tb = AssetBundle.LoadFromFile(Save(textures))!;
        var sb = AssetBundle.LoadFromFile(Save(scenes))!;
        Assert.True(sb.IsStreamedSceneAssetBundle);
        Assert.Equal(new[] { "Assets/Scenes/level1.orrin" }, sb.GetAllScenePaths());
        Assert.Same(tb.LoadAsset<Texture2D>("atlas"), AssetResolver.Resolve("tex.qo/atlas.png", typeof(Texture2D)));

        SceneManager.LoadScene("level1");
        Assert.NotNull(SceneObject.Find("Holder"));

        sb.Unload(true);
        // Unloading the bundle also withdraws its scenes from SceneManager.
        Assert.False(SceneManager.HasScene("level1"));
    }

    [Fact]
    public void Manifest_gives_hashes_variants_and_dependencies_nearest_first_without_cycles()
    {
        var m = new AssetBundleManifest(new[]
        {
            new AssetBundleManifest.Entry { Name = "a", Hash = new Hash128(1, 2, 3, 4).ToString(), Dependencies = { "b" } },
            new AssetBundleManifest.Entry { Name = "b", Dependencies = { "c", "a" } },
            new AssetBundleManifest.Entry { Name = "c" },
            new AssetBundleManifest.Entry { Name = "ui.hd", Variant = "hd" },
        });
        var back = AssetBundleManifest.Parse(m.ToJson());
        // From a the walk reaches b, then b's own list of c and a. The start is left out of its
        // own result, which ends the cycle and leaves b, c.
        Assert.Equal(new[] { "b", "c" }, back.GetAllDependencies("a"));
        Assert.Equal(new Hash128(1, 2, 3, 4), back.GetAssetBundleHash("a"));
        // An unknown bundle name gives an invalid hash rather than an exception.
        Assert.False(back.GetAssetBundleHash("zzz").IsValid);
        Assert.Equal(new[] { "ui.hd" }, back.GetAllAssetBundlesWithVariant());
    }

    [Fact]
    public void Builtin_resources_load_by_path_without_extension_sync_and_async()
    {
        var dir = Path.Combine(Resources.Folder, "ui");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "icon.png"), Checker().EncodeToPNG());
        File.WriteAllText(Path.Combine(dir, "names.txt"), "a,b");

        var tex = Resources.Load<Texture2D>("ui/icon")!;
        Assert.Same(tex, Resources.Load<Texture2D>("ui/icon"));
        Assert.Equal("res:ui/icon", tex.AssetKey);
        // One image file serves both types: asked for as a Sprite, its rect spans the full width
        // of 4 pixels.
        Assert.Equal(4, Resources.Load<Sprite>("ui/icon")!.Rect.Width);
        Assert.Equal("a,b", Resources.Load<TextAsset>("ui/names")!.Text);
        Assert.Null(Resources.Load<Texture2D>("ui/names"));
        Assert.Null(Resources.Load<Texture2D>("../secret"));

        var req = Resources.LoadAsync<TextAsset>("ui/names");
        Assert.True(AssetBundle.WaitForWorkers(TimeSpan.FromSeconds(10)));
        World.Step(0.02f);
        Assert.Equal("a,b", ((TextAsset)req.Asset!).Text);
        // No wait for the workers here: a request for a missing resource is done after a single
        // frame, with a null Asset.
        var none = Resources.LoadAsync<TextAsset>("ui/none");
        World.Step(0.02f);
        Assert.True(none.IsDone);
        Assert.Null(none.Asset);
    }
}
