/*
 * Releases packaged files into the data folder, once from a plain content folder and once from an
 * Android archive, and reads single archive entries through ApkReader. Release attaches its
 * callbacks, starts the work and pumps until one of two signals comes: finishDelegate after a real
 * release, or the FINISH_RELEASE event when there is nothing to do. The Android test changes
 * process-wide settings, so it puts the platform back and initialises the package reader again at
 * its end.
 */
using System.IO.Compression;
using Builder.Update;
using Engine;

namespace Vesk.Tests.update;

public sealed class ReleaseTests : UpdateTest
{
    /// <summary>
    /// These keys also serve as the file list of the manifest, which is why meta.json is taken out
    /// of a tree before it is compared with this map.
    /// </summary>
    private static readonly Dictionary<string, string> s_packaged = new()
    {
        ["a.txt"] = "a", ["img/b/c.png"] = "png bytes", ["Settings/x.json"] = "{}",
    };

    /// <summary>
    /// The first value is the number of finishDelegate calls, or -1 if the FINISH_RELEASE event was
    /// raised.
    /// </summary>
    private (int finishes, List<(int, int)> progress, ResRelease release) Release()
    {
        var release = UpdateCenter.Instance.InitResManifest(PathHelper.AppContentPath);
        var progress = new List<(int, int)>();
        int finishes = 0, finishedEvents = 0;
        // Kept in a variable so that the same delegate can be removed again; a listener left
        // behind would outlive this call.
        Action onFinish = () => finishedEvents++;
        MainCtxEvtManager.AddEvtListener(CommonConst.FINISH_RELEASE, onFinish);
        release.progressDelegate = (c, t) => progress.Add((c, t));
        release.finishDelegate = () => finishes++;
        release.StartRelease();
        PumpUntil(() => finishes > 0 || finishedEvents > 0);
        // Ten more frames give a second finish call time to show up, so a result of 1 means
        // exactly one within that span.
        Frames(10);
        MainCtxEvtManager.RemoveEvtListener(CommonConst.FINISH_RELEASE, onFinish);
        return (finishedEvents > 0 ? -1 : finishes, progress, release);
    }

    [Fact]
    public void Folder_package_releases_every_file_then_the_manifest_and_a_second_start_releases_nothing()
    {
        WriteFiles(ContentDir, s_packaged);
        File.WriteAllText(Path.Combine(ContentDir, "Init.zip"), "");   // its presence asks for the release
        ReleaseWriter.WriteManifest(ContentDir, 7, s_packaged.Keys);

        var (finishes, progress, _) = Release();
        Assert.Equal(1, finishes);
        Assert.Equal(new[] { (1, 3), (2, 3), (3, 3) }, progress);
        var tree = ReadTree(Data, "logs");
        Assert.Equal(File.ReadAllText(Path.Combine(ContentDir, "meta.json")), tree["meta.json"]);
        tree.Remove("meta.json");
        Assert.Equal(s_packaged, tree);

        // The second start gets a new UpdateCenter, so it cannot lean on fields of the first one.
        UpdateCenter.DestroyInstance();
        var (second, _, _) = Release();
        Assert.Equal(-1, second);    // "finishRelease": nothing to release
    }

    [Fact]
    public void Android_package_releases_from_the_archive_and_reports_a_missing_file()
    {
        var apk = Path.Combine(TempDir, "game.apk");
        // The manifest lists four files while the archive holds three of them.
        var listed = s_packaged.Keys.Append("missing.txt").ToList();
        using (var fs = File.Create(apk))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            foreach (var (rel, text) in s_packaged)
                using (var w = new StreamWriter(zip.CreateEntry("assets/" + rel).Open())) w.Write(text);
            WriteFiles(Path.Combine(TempDir, "stage"), s_packaged);
            // This file exists only in the stage folder, where the manifest is made, and never
            // enters the archive.
            File.WriteAllText(Path.Combine(TempDir, "stage", "missing.txt"), "not packaged");
            ReleaseWriter.WriteManifest(Path.Combine(TempDir, "stage"), 3, listed);
            zip.CreateEntryFromFile(Path.Combine(TempDir, "stage", "meta.json"), "assets/meta.json");
        }
        Application.Facts = new ApplicationFacts { Platform = RuntimePlatform.Android };
        EnginePaths.ContentDir = apk;
        // Initialised after the platform and content path are set, and again in the finally block
        // once the platform is back.
        PackageReader.Init();
        PathHelper.Init(EnumI18nType.kDefault);
        try
        {
            var (finishes, progress, release) = Release();
            Assert.Equal(1, finishes);
            // The missing file still counts as a step, so progress reaches 4 of 4 and the release
            // finishes.
            Assert.Equal((4, 4), progress[^1]);
            Assert.Equal(new[] { "missing.txt" }, release.MissingFiles);
            var tree = ReadTree(Data, "logs");
            Assert.True(tree.ContainsKey("meta.json"));
            tree.Remove("meta.json");
            Assert.Equal(s_packaged, tree);
        }
        finally
        {
            Application.Facts = new ApplicationFacts();
            PackageReader.Init();
        }
    }

    [Theory]
    [InlineData("declares gigabytes", true)]
    [InlineData("declares fewer bytes", false)]
    [InlineData("wrong checksum", false)]
    public void A_package_entry_is_read_as_the_bytes_it_holds_and_a_damaged_one_not_at_all(string damage, bool read)
    {
        var apk = Path.Combine(TempDir, "liar.apk");
        // 3004 bytes in all. Only the entry that declares far too much is stored uncompressed, and
        // it must still be read as these 3004 bytes.
        var text = new string('s', 3000) + " end";
        using (var ms = new MemoryStream())
        {
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            using (var w = new StreamWriter(zip.CreateEntry("assets/a.txt", damage == "declares gigabytes" ? CompressionLevel.NoCompression : CompressionLevel.Optimal).Open())) w.Write(text);
            var bytes = ms.ToArray();
            File.WriteAllBytes(apk, damage switch
            {
                "declares gigabytes" => Engine.Tests.Bundles.ZipFixture.DeclareSize(bytes, "assets/a.txt", 0x7FFF_FFF0),
                // The zip reader cuts the inflated data at the declared length without a complaint.
                "declares fewer bytes" => Engine.Tests.Bundles.ZipFixture.DeclareSize(bytes, "assets/a.txt", 100),
                _ => Engine.Tests.Bundles.ZipFixture.DeclareCrc(bytes, "assets/a.txt", 0x1234_5678),
            });
        }
        ApkReader.Instance.Setup(EnginePaths.ContentDir, apk, Data.TrimEnd('/'));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var got = ApkReader.Instance.ReadAll("a.txt");
        // The limit is 64 MiB on this thread. A buffer of the declared size, close to 2 GiB, would
        // break it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20);
        // A damaged entry gives null, not the part that could be read.
        Assert.Equal(read ? System.Text.Encoding.UTF8.GetBytes(text) : null, got);
        Assert.Equal(read, ApkReader.Instance.CopyFile("a.txt", Data + "a.txt"));
        // A failed copy must not leave a partial file at the target.
        Assert.Equal(read, File.Exists(Data + "a.txt"));
    }

    [Fact]
    public void Without_init_zip_off_the_phone_nothing_is_released()
    {
        // The same files and manifest as in the folder test, but without Init.zip, so its absence
        // alone makes the difference.
        WriteFiles(ContentDir, s_packaged);
        ReleaseWriter.WriteManifest(ContentDir, 7, s_packaged.Keys);
        var (finishes, _, _) = Release();
        Assert.Equal(-1, finishes);
        Assert.False(File.Exists(Data + "a.txt"));
    }
}
