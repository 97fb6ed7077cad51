using System.IO.Compression;
using Builder.Update;

namespace Vesk.Tests.update;

public sealed class ManifestTests
{
    private static Dictionary<string, MetaInfo.Header> M(params (string path, string hash)[] files) =>
        files.ToDictionary(f => f.path, f => new MetaInfo.Header { hash = f.hash, size = "5" });

    [Fact]
    public void Diff_lists_changed_and_new_in_cloud_order_then_deleted_with_size_zero()
    {
        var diff = ResManifest.CloudDiffWithLocal(M(("a", "h1"), ("b", "h2"), ("d", "X")), M(("a", "h1"), ("c", "h3"), ("d", "x")));
        Assert.Equal(new[] { ("b", 1, "5"), ("d", 0, "5"), ("c", -1, "0") }, diff.Select(d => (d.url, d.state, d.size)));
    }

    [Theory]
    [InlineData("pkg/x.zip", true)]
    [InlineData("pkg/x.ZIP", false)]
    [InlineData("x.zip.bak", false)]
    public void Zip_is_known_by_the_exact_ending(string path, bool zip) => Assert.Equal(zip, ResManifest.IsZip(path));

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
            m.Parse(Path.Combine(dir, "missing.json"));
            Assert.Equal(4, m.AppVersionCode);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public sealed class UnzipTests : UpdateTest
{
    private string Zip(params (string name, string text)[] entries)
    {
        var path = Path.Combine(TempDir, Guid.NewGuid().ToString("N") + ".zip");
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            var e = zip.CreateEntry(name);
            if (!name.EndsWith('/')) using (var w = new StreamWriter(e.Open())) w.Write(text);
        }
        return path;
    }

    private (Error? error, List<int> progress) Run(string zip, string dest, string ignore = "meta.json")
    {
        Error? error = null;
        bool done = false;
        var progress = new List<int>();
        Unzip.Create(zip, dest).Start(ignore, (u, e) => { error = e; done = true; }, (u, cur, total) => progress.Add((int)Math.Ceiling(cur * 100.0 / total)));
        PumpUntil(() => done);
        return (error, progress);
    }

    [Fact]
    public void Extracts_without_folder_entries_leaves_out_ignored_prefixes_and_reports_each_percent()
    {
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
        var zip = Zip(("good.txt", "g"), (name, "e"));
        var dest = Path.Combine(TempDir, "box", "out");
        var (error, _) = Run(zip, dest);
        Assert.NotNull(error);
        Assert.Contains("unsafe entry", error!.Description);
        Assert.Empty(ReadTree(Path.Combine(TempDir, "box")));
        Assert.False(File.Exists(Path.Combine(TempDir, "evil.txt")));
    }

    [Fact]
    public void A_damaged_archive_ends_with_an_error_text()
    {
        var path = Path.Combine(TempDir, "bad.zip");
        File.WriteAllText(path, "not a zip");
        var (error, _) = Run(path, Path.Combine(TempDir, "o"));
        Assert.False(string.IsNullOrEmpty(error?.Description));
    }
}
