/*
 * Checks how ResManifest compares and parses manifests, how UpdateCenter writes sizes, and how
 * Unzip installs an archive over existing files. The manifest tests call their methods directly.
 * The unzip tests build small archives, pass them through Run, which pumps until the completion
 * callback has come, and compare the folder on disk with what is expected. The failure tests that
 * start from an installed folder share one rule: a failed archive leaves its files as they were.
 */
using System.IO.Compression;
using Builder.Update;

namespace Vesk.Tests.update;

// Parse reads the platform and the data folder, which other tests of the world collection change.
[Collection(WorldCollection.Name)]
public sealed class ManifestTests
{
    /// <summary>
    /// The size is "5" throughout, so a "0" in a diff can only come from the diff itself. A path
    /// given twice throws in ToDictionary.
    /// </summary>
    private static Dictionary<string, MetaInfo.Header> M(params (string path, string hash)[] files) =>
        files.ToDictionary(f => f.path, f => new MetaInfo.Header { hash = f.hash, size = "5" });

    [Fact]
    public void Diff_lists_changed_and_new_in_cloud_order_then_deleted_with_size_zero()
    {
        // The first map is the cloud, the second the local one. "a" has equal hashes and is left
        // out, "b" is new (1), "d" differs only in letter case and still counts as changed (0),
        // and "c" exists only locally (-1), with size "0" and no hash.
        var diff = ResManifest.CloudDiffWithLocal(
            M(("a", "h1"), ("b", "h2"), ("d", "X"), ("p/z.zip", "z2"), ("n.zip", "n1")),
            M(("a", "h1"), ("c", "h3"), ("d", "x"), ("p/z.zip", "z1"), ("old.zip", "o1")));
        Assert.Equal(new[]
        {
            ("b", 1, "5", "h2", false), ("d", 0, "5", "X", false), ("p/z.zip", 0, "5", "z2", true), ("n.zip", 1, "5", "n1", true),
            ("c", -1, "0", "", false), ("old.zip", -1, "0", "", true),
        }, diff.Select(d => (d.url, d.state, d.size, d.hash, d.isZip)));
    }

    [Theory]
    [InlineData("pkg/x.zip", true)]
    [InlineData("pkg/x.ZIP", false)]
    [InlineData("x.zip.bak", false)]
    public void Zip_is_known_by_the_exact_ending(string path, bool zip) => Assert.Equal(zip, ResManifest.IsZip(path));

    /// <summary>
    /// The division drops the remainder: 1500 / 1024 is about 1.46, yet the text is "1.00K". Zero
    /// has no unit that is not zero and falls through to bytes.
    /// </summary>
    [Theory]
    [InlineData(3L * 1048576 + 5, "3.00M")]
    [InlineData(1500L, "1.00K")]
    [InlineData(900L, "900.00B")]
    [InlineData(0L, "0.00B")]
    public void Size_text_takes_the_first_unit_that_is_not_zero(long bytes, string text) =>
        Assert.Equal(text, UpdateCenter.SizeText(bytes));

    [Fact]
    public void Parse_keeps_file_order_and_a_second_parse_replaces_the_map()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var a = Path.Combine(dir, "a.json");
            // "z" stands before "a", so a map that sorted its keys would fail the order check.
            File.WriteAllText(a, """{"version":3,"files":{"z":{"hash":"1","size":"2"},"a":{"hash":"3","size":"4"}}}""");
            var b = Path.Combine(dir, "b.json");
            File.WriteAllText(b, """{"version":4,"files":{"q":{"hash":"5","size":"6"}}}""");
            var m = new ResManifest();
            m.Parse(a);
            Assert.Equal(3, m.AppVersionCode);
            Assert.Equal(new[] { "z", "a" }, m.AllResMd5().Keys);
            m.Parse(b);
            Assert.Equal(4, m.AppVersionCode);
            Assert.Equal(new[] { "q" }, m.AllResMd5().Keys);
            // A missing file neither throws nor resets the manifest: version 4 from the last good
            // parse stays.
            m.Parse(Path.Combine(dir, "missing.json"));
            Assert.Equal(4, m.AppVersionCode);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public sealed class UnzipTests : UpdateTest
{
    /// <summary>
    /// Builds an archive in the given order, duplicates and odd names included. A name ending in
    /// "/" becomes a folder entry and its text is ignored.
    /// </summary>
    private string Zip(params (string name, string text)[] entries)
    {
        var path = Path.Combine(TempDir, Guid.NewGuid().ToString("N") + ".zip");
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            var e = zip.CreateEntry(name);
            // The writer is closed before the next entry is created, since an archive in Create
            // mode allows one open entry at a time.
            if (!name.EndsWith('/')) using (var w = new StreamWriter(e.Open())) w.Write(text);
        }
        return path;
    }

    /// <summary>
    /// Starts the extraction and returns its error, null on success, with the percentages reported
    /// on the way.
    /// </summary>
    private (Error? error, List<int> progress) Run(string zip, string dest, string ignore = "meta.json")
    {
        Error? error = null;
        bool done = false;
        var progress = new List<int>();
        // Percentages are rounded up, so 1 of 3 would be recorded as 34.
        Unzip.Create(zip, dest).Start(ignore, (u, e) => { error = e; done = true; }, (u, cur, total) => progress.Add((int)Math.Ceiling(cur * 100.0 / total)));
        PumpUntil(() => done);
        return (error, progress);
    }

    [Fact]
    public void Extracts_without_folder_entries_leaves_out_ignored_prefixes_and_reports_each_percent()
    {
        // The ignored text is matched against the start of the full entry path: "meta.json" and
        // "meta.json.bak" are skipped, "pkg/meta.json" is kept. Skipped entries still count as
        // progress, hence four steps of 25 for two written files.
        var zip = Zip(("meta.json", "m"), ("meta.json.bak", "b"), ("pkg/meta.json", "p"), ("pkg/deep/x.txt", "x"));
        var dest = Path.Combine(TempDir, "out");
        var (error, progress) = Run(zip, dest);
        Assert.Null(error);
        Assert.Equal(new Dictionary<string, string> { ["pkg/meta.json"] = "p", ["pkg/deep/x.txt"] = "x" }, ReadTree(dest));
        Assert.Equal(new[] { 25, 50, 75, 100 }, progress);
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("/abs/evil.txt")]
    [InlineData("C:/evil.txt")]
    public void Entries_that_leave_the_folder_fail_the_archive_and_nothing_is_written(string name)
    {
        // The good entry comes first, so an extractor that wrote entries as it met them would
        // leave good.txt behind and fail.
        var zip = Zip(("good.txt", "g"), (name, "e"));
        // The extra "box" level catches an escape by one step: "../evil.txt" would land in box,
        // whose whole tree must be empty.
        var dest = Path.Combine(TempDir, "box", "out");
        var (error, _) = Run(zip, dest);
        Assert.NotNull(error);
        Assert.Contains("unsafe entry", error!.Description);
        Assert.Empty(ReadTree(Path.Combine(TempDir, "box")));
        Assert.False(File.Exists(Path.Combine(TempDir, "evil.txt")));
    }

    /// <summary>A destination holding the installed "a.txt" and a folder "x" with a file in it.</summary>
    private string Installed()
    {
        var dest = Path.Combine(TempDir, "out");
        WriteFiles(dest, new Dictionary<string, string> { ["a.txt"] = "old a", ["x/in.txt"] = "in x" });
        return dest;
    }

    /// <summary>
    /// Must stay equal to what Installed writes; the failure tests compare against it to show that
    /// nothing changed.
    /// </summary>
    private static readonly Dictionary<string, string> s_installed = new() { ["a.txt"] = "old a", ["x/in.txt"] = "in x" };

    [Theory]
    [InlineData("a.txt", "y", "y/z.txt")]      // a file and a folder of one name
    [InlineData("a.txt", "y/", "y")]           // a folder entry and a file of its name
    [InlineData("a.txt", "n/b.txt", "n/b.txt")] // one name twice
    [InlineData("a.txt", "n//b.txt", "n/b.txt")] // two spellings of one name
    public void Entries_that_clash_fail_the_archive_and_nothing_is_written(params string[] names)
    {
        var dest = Installed();
        // In each case "a.txt" is a valid entry that would replace the installed file, so finding
        // "old a" afterwards shows that the clash stopped the whole archive.
        var (error, _) = Run(Zip(names.Select(n => (n, "new " + n)).ToArray()), dest);
        Assert.Contains("clash", error?.Description);
        Assert.Equal(s_installed, ReadTree(dest));
        // The tree comparison covers files; this one also catches an empty staging or target
        // folder left in the destination.
        Assert.Equal(new[] { Path.Combine(dest, "x") }, Directory.GetDirectories(dest));
    }

    [Fact]
    public void A_failure_while_moving_into_place_puts_back_what_was_replaced()
    {
        // "x" is a folder on disk, so the file "x" cannot be put in place after "a.txt" and "new/b.txt" are.
        var dest = Installed();
        var (error, _) = Run(Zip(("a.txt", "new a"), ("new/deep/b.txt", "b"), ("x", "a file")), dest);
        Assert.NotNull(error);
        Assert.Equal(s_installed, ReadTree(dest));
        // The folders made for "new/deep/b.txt" have to go as well, not just the file.
        Assert.Equal(new[] { Path.Combine(dest, "x") }, Directory.GetDirectories(dest));
    }

    [Fact]
    public void Installed_files_are_replaced_and_no_staging_is_left_behind()
    {
        var dest = Installed();
        // The entry "x/" names a folder that is already there, which is not a clash.
        var (error, _) = Run(Zip(("x/", ""), ("a.txt", "new a"), ("x/in.txt", "new in")), dest);
        Assert.Null(error);
        Assert.Equal(new Dictionary<string, string> { ["a.txt"] = "new a", ["x/in.txt"] = "new in" }, ReadTree(dest));
        Assert.Equal(new[] { Path.Combine(dest, "x") }, Directory.GetDirectories(dest));
    }

    public enum Damage { DeclaresFewerBytes, WrongChecksum, DeclaresMoreBytes }

    [Theory]
    [InlineData(Damage.DeclaresFewerBytes)]
    [InlineData(Damage.WrongChecksum)]
    [InlineData(Damage.DeclaresMoreBytes)]
    public void An_entry_whose_bytes_do_not_match_its_header_fails_the_archive(Damage damage)
    {
        // The body is 5003 bytes long, so the declared sizes below, 100 and 6000, lie on either
        // side of the truth.
        var body = System.Text.Encoding.UTF8.GetBytes(new string('q', 5000) + "end");
        byte[] zip;
        using (var ms = new MemoryStream())
        {
            using (var z = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            {
                using (var w = new StreamWriter(z.CreateEntry("ok.txt").Open())) w.Write("fine");
                using var s = z.CreateEntry("a.txt", CompressionLevel.Optimal).Open();
                s.Write(body);
            }
            // The bytes are taken after the archive is disposed, because that is when its central
            // directory is written.
            zip = ms.ToArray();
        }
        zip = damage switch
        {
            // The reader cuts the inflated data at the declared length without a complaint.
            Damage.DeclaresFewerBytes => Engine.Tests.Bundles.ZipFixture.DeclareSize(zip, "a.txt", 100),
            Damage.DeclaresMoreBytes => Engine.Tests.Bundles.ZipFixture.DeclareSize(zip, "a.txt", 6000),
            _ => Engine.Tests.Bundles.ZipFixture.DeclareCrc(zip, "a.txt", 0x1234_5678),
        };
        var path = Path.Combine(TempDir, "damaged.zip");
        File.WriteAllBytes(path, zip);
        var dest = Installed();
        var (error, _) = Run(path, dest);
        Assert.NotNull(error);
        // "ok.txt" is intact and comes first, but it must not be installed either.
        Assert.Equal(s_installed, ReadTree(dest));
    }

    [Fact]
    public void A_damaged_archive_ends_with_an_error_text()
    {
        var path = Path.Combine(TempDir, "bad.zip");
        File.WriteAllText(path, "not a zip");
        // The failure has to arrive through the completion callback; an exception thrown out of
        // Start would fail this test.
        var (error, _) = Run(path, Path.Combine(TempDir, "o"));
        Assert.False(string.IsNullOrEmpty(error?.Description));
    }
}
