/*
 * Runs `UpdateCenter` through whole updates on disk: check, manifest download, file download,
 * unzip and install. Most tests write a data folder at version 1 and a release at version 2, serve
 * the release over local HTTP, and compare the data folder and the event list recorded by the base
 * class afterwards. `RunUpdate` drives the complete sequence, while two tests call `UpdateCenter`
 * directly to leave steps out. A server has to stay up until the run has finished or failed, since
 * files are fetched after the manifest.
 */
using Builder.Update;
using Engine;
using UpdateServer;
using Vesk.Tests.Net;

namespace Vesk.Tests.update;

public sealed class UpdateFlowTests : UpdateTest
{
    private string ReleaseDir => Path.Combine(TempDir, "release");

    /// <summary>Local content at version 1 (with its manifest in the data folder) and a server release at version 2.</summary>
    private void Prepare()
    {
        // Against the release, a.txt has other text, c.txt is missing and same.txt is equal, so
        // one entry is to be changed, one deleted and one left alone.
        var local = new Dictionary<string, string> { ["a.txt"] = "old a", ["c.txt"] = "gone soon", ["same.txt"] = "same" };
        WriteFiles(Data, local);
        ReleaseWriter.WriteManifest(Data, 1, local.Keys);
        var files = new Dictionary<string, byte[]>
        {
            ["a.txt"] = "new a"u8.ToArray(),
            ["same.txt"] = "same"u8.ToArray(),
            ["dir/b.txt"] = "new b"u8.ToArray(),
        };
        // The zip carries its own meta.json, which must neither replace the real manifest nor turn
        // up as pkg/meta.json.
        var zips = new Dictionary<string, IReadOnlyDictionary<string, byte[]>>
        {
            ["pkg/x.zip"] = new Dictionary<string, byte[]> { ["meta.json"] = "not the manifest"u8.ToArray(), ["in/z.txt"] = "zipped"u8.ToArray() },
        };
        ReleaseWriter.WriteRelease(ReleaseDir, 2, files, zips);
    }

    /// <summary>
    /// A zip unpacks into the folder it lies in, so in/z.txt from pkg/x.zip becomes pkg/in/z.txt.
    /// The comparison is exact: a leftover c.txt or pkg/x.zip would fail it.
    /// </summary>
    private static readonly Dictionary<string, string> s_expected = new()
    {
        ["a.txt"] = "new a", ["same.txt"] = "same", ["dir/b.txt"] = "new b", ["pkg/in/z.txt"] = "zipped",
    };

    [Fact]
    public async Task Full_update_brings_the_data_folder_and_manifest_to_the_release()
    {
        Prepare();
        var server = await OnWorldThread(UpdateServerHost.StartAsync(ReleaseDir));
        try { RunUpdate(server.BaseUrl + "meta.json"); }
        finally { await OnWorldThread(server.DisposeAsync().AsTask()); }

        Assert.False(Saw(CommonConst.UPDATE_ERROR));
        // Update is the working folder for downloads, such as the fetched manifest, so it is no
        // part of the installed content.
        var tree = ReadTree(Data, "Update", "logs");
        var meta = tree["meta.json"];
        tree.Remove("meta.json");
        Assert.Equal(s_expected, tree);
        Assert.Equal(File.ReadAllText(Path.Combine(ReleaseDir, "meta.json")), meta);

        // Progress events are dropped, leaving the phase events, which must each come once and in
        // this order.
        var order = Events.Select(e => e.evt).Where(e => e is not (CommonConst.KEEP_DOWNLOAD or CommonConst.DOWNLOAD_SINGLE_PROGRESS or CommonConst.KEEP_UNZIP or CommonConst.UNZIP_SINGLE_PROGRESS)).ToArray();
        Assert.Equal(new[] { CommonConst.CHECK_UPDATE_FINISH, CommonConst.META_DOWNLOAD_FINISH, CommonConst.START_UNZIP, CommonConst.UNZIP_FINISH }, order);
        Assert.Equal("", Events[0].arg);
        // changed a, new b, new zip, deleted c: four entries counted up to 4/4
        Assert.Equal("4/4", Events.Last(e => e.evt == CommonConst.DOWNLOAD_SINGLE_PROGRESS).arg);
        Assert.Equal(1f, Events.Last(e => e.evt == CommonConst.UNZIP_SINGLE_PROGRESS).arg);
    }

    [Fact]
    public void An_equal_manifest_counts_0_of_0_and_does_nothing_more()
    {
        var local = new Dictionary<string, string> { ["a.txt"] = "a" };
        WriteFiles(Data, local);
        WriteFiles(ReleaseDir, local);
        ReleaseWriter.WriteManifest(Data, 1, local.Keys);
        // Another version with the same files: a manifest moved into place would show.
        ReleaseWriter.WriteManifest(ReleaseDir, 2, local.Keys);
        var localMeta = File.ReadAllText(Data + "meta.json");
        using var server = new TestHttpServer();
        server.MapFile("/meta.json", File.ReadAllBytes(Path.Combine(ReleaseDir, "meta.json")));
        var uc = UpdateCenter.Instance;
        uc.InitUpdateCheckData(server.Url("/meta.json"));
        // The check step is skipped, so the manifest event is the only one recorded and `Single`
        // below holds.
        uc.DownloadMeta();
        PumpUntil(() => Saw(CommonConst.META_DOWNLOAD_FINISH));
        Assert.Equal("0.00B", ((UpdateDataEntity)Events.Single().arg!).data);

        uc.StartNextDownload();
        // A few extra frames give an unwanted later event, such as an unzip start, the chance to
        // show up.
        Frames(5);
        Assert.Equal(new (string, object?)[] { (CommonConst.DOWNLOAD_SINGLE_PROGRESS, "0/0") }, Events.Skip(1));
        Assert.Equal(localMeta, File.ReadAllText(Data + "meta.json"));
    }

    [Fact]
    public void A_manifest_that_cannot_be_put_in_place_ends_with_updateError()
    {
        Prepare();
        // The downloaded manifest is gone by the time it is to be moved.
        Action drop = () => File.Delete(Data + "Update/meta.json");
        // Registered before the run, so the manifest is deleted after the downloads but before the
        // install moves it. The base class removes only its own listeners, hence the removal
        // below.
        CrossCtxEvtManager.AddNoArgEvtListener(CommonConst.START_UNZIP, drop);
        using var server = new TestHttpServer();
        // Each release file is served under its relative path, so dir/b.txt answers at /dir/b.txt.
        foreach (var f in Directory.EnumerateFiles(ReleaseDir, "*", SearchOption.AllDirectories))
            server.MapFile("/" + Path.GetRelativePath(ReleaseDir, f).Replace('\\', '/'), File.ReadAllBytes(f));
        RunUpdate(server.Url("/meta.json"));
        CrossCtxEvtManager.RemoveNoArgEvtListener(CommonConst.START_UNZIP, drop);

        Assert.False(Saw(CommonConst.UNZIP_FINISH));
        // `Single` also demands that the failure is reported only once.
        var error = (UpdateDataEntity)Events.Single(e => e.evt == CommonConst.UPDATE_ERROR).arg!;
        Assert.Equal("meta.json", error.data);
        Assert.NotNull(error.error);
    }

    /// <summary>
    /// If each finished entry started the next by a nested call, 100,000 entries would nest that
    /// deep, and a stack overflow ends the whole test process instead of failing one test.
    /// </summary>
    [Fact]
    public void A_long_list_of_entries_that_finish_at_once_does_not_run_the_stack_out()
    {
        // Unsafe paths count as downloaded and as installed at once, each starting the next one.
        const int count = 100_000;
        var uc = UpdateCenter.Instance;
        uc.InitUpdateCheckData("http://127.0.0.1:9/meta.json");
        for (int i = 0; i < count; i++)
        {
            var c = new UpdateContent();
            c.GetResult(new MetaInfo.MetaDiff { state = 1, url = "../x" + i, hash = "h", size = "1" });
            uc.Add2UpdateList(c);
        }
        var enabled = EngineConsole.Enabled;
        // The switch is static and so shared with other tests, which is why the old value is put
        // back even when the run throws.
        EngineConsole.Enabled = false;
        try { uc.StartNextDownload(); }
        finally { EngineConsole.Enabled = enabled; }
        // No frames are pumped before these checks, so the whole list must be worked off inside
        // the one `StartNextDownload` call.
        Assert.Equal("100000/100000", Events.Last(e => e.evt == CommonConst.DOWNLOAD_SINGLE_PROGRESS).arg);
        Assert.Equal("100000/100000", Events.Last(e => e.evt == CommonConst.KEEP_UNZIP).arg);
    }

    [Fact]
    public void A_connection_dropped_half_way_resumes_from_the_partial_file()
    {
        var big = new string('x', 300_000);
        WriteFiles(Data, new Dictionary<string, string>());
        ReleaseWriter.WriteManifest(Data, 1, Array.Empty<string>());
        ReleaseWriter.WriteRelease(ReleaseDir, 2, new Dictionary<string, byte[]> { ["big.txt"] = System.Text.Encoding.UTF8.GetBytes(big) });
        using var server = new TestHttpServer();
        server.MapFile("/meta.json", File.ReadAllBytes(Path.Combine(ReleaseDir, "meta.json")));
        // The first reply breaks off after 100,000 of 300,000 bytes and later ones are complete.
        // The fixture allows three attempts, which leaves room for the retry.
        server.MapFile("/big.txt", File.ReadAllBytes(Path.Combine(ReleaseDir, "big.txt")), new ServeOptions { DropAfterBytes = 100_000, DropTimes = 1 });

        RunUpdate(server.Url("/meta.json"));

        Assert.False(Saw(CommonConst.UPDATE_ERROR));
        Assert.Equal(big, File.ReadAllText(Data + "big.txt"));
        // The right text alone would also result from starting over, so a request with a later
        // start is required: "bytes=100000-" would pass, "bytes=0-" would not.
        Assert.Contains(server.Requests, r => r.Path == "/big.txt" && r.Range != null && r.Range.StartsWith("bytes=", StringComparison.Ordinal) && !r.Range.StartsWith("bytes=0-", StringComparison.Ordinal));
    }

}
