/*
 * Tests looking up files by a path made of a package, a marker and a relative name, where the
 * package is a zip or a plain folder. MakePackage writes one form into TempDir and returns the
 * package part alone; the test appends the marker. The same assertions run on both forms, so both
 * must answer alike. Packages that are absent, broken or declare a false size must give false or
 * null instead of an exception.
 */
using System.IO.Compression;

namespace Engine.Tests.Package;

public class PackageReaderTests : WorldTest
{
    private string MakePackage(bool zip)
    {
        if (zip)
        {
            var apk = Path.Combine(TempDir, "game.apk");
            // Disposed on return, which writes the zip's directory before the caller opens the
            // file. In Create mode an entry must be closed before the next is opened, hence the
            // inner using blocks.
            using var a = ZipFile.Open(apk, ZipArchiveMode.Create);
            using (var s = a.CreateEntry("assets/AssetBundles/Android/x.ab").Open()) s.Write("ab"u8);
            using (var s = a.CreateEntry("lib/other.so").Open()) s.Write("so"u8);
            return "jar:file://" + apk;
        }
        var dir = Path.Combine(TempDir, "pkg");
        Directory.CreateDirectory(Path.Combine(dir, "AssetBundles", "Android"));
        File.WriteAllText(Path.Combine(dir, "AssetBundles", "Android", "x.ab"), "ab");
        File.WriteAllText(Path.Combine(TempDir, "secret.txt"), "no");
        return dir;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_package_forms_answer_files_folders_and_reads(bool zip)
    {
        PackageReader.Init();
        var root = MakePackage(zip) + PackageReader.Marker;
        Assert.True(PackageReader.FileExists(root + "AssetBundles/Android/x.ab"));
        Assert.True(PackageReader.FileExists(root + "AssetBundles\\Android\\x.ab"));
        Assert.False(PackageReader.FileExists(root + "AssetBundles/Android"));
        // The zip has no entry for the folder itself, so the answer has to come from the names of
        // entries below it.
        Assert.True(PackageReader.FolderExists(root + "AssetBundles/Android/"));
        Assert.True(PackageReader.FolderExists(root));
        Assert.False(PackageReader.FolderExists(root + "AssetBundles/iOS"));
        Assert.Equal("ab"u8.ToArray(), PackageReader.ReadAllBytes(root + "AssetBundles/Android/x.ab"));
        Assert.Null(PackageReader.ReadAllBytes(root + "missing.ab"));
        Assert.False(PackageReader.FileExists(root + "../lib/other.so"));
        Assert.False(PackageReader.FileExists(root + "../secret.txt"));
        Assert.Null(PackageReader.ReadAllBytes(root + "AssetBundles/../../secret.txt"));
    }

    [Fact]
    public void Missing_or_broken_packages_answer_false()
    {
        PackageReader.Init();
        var broken = Path.Combine(TempDir, "broken.apk");
        File.WriteAllText(broken, "not a zip");
        Assert.False(PackageReader.FileExists("jar:file://" + broken + "!/assets/a"));
        Assert.False(PackageReader.FolderExists(Path.Combine(TempDir, "none.apk") + "!/assets/"));
        Assert.False(PackageReader.FileExists("/plain/path/without/marker"));
    }

    [Fact]
    public void An_entry_that_declares_gigabytes_is_not_allocated()
    {
        PackageReader.Init();
        var apk = Path.Combine(TempDir, "liar.apk");
        using (var ms = new MemoryStream())
        {
            using (var a = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            using (var s = a.CreateEntry("assets/x.ab", CompressionLevel.NoCompression).Open()) s.Write("ab"u8);
            // The entry holds two bytes but is made to declare 0x7FFF_FFF0, almost 2 GiB. The
            // archive is closed before ToArray because closing it writes the zip's directory.
            File.WriteAllBytes(apk, Bundles.ZipFixture.DeclareSize(ms.ToArray(), "assets/x.ab", 0x7FFF_FFF0));
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(PackageReader.ReadAllBytes("jar:file://" + apk + PackageReader.Marker + "x.ab"));
        // 64 MiB leaves room for ordinary work but not for a buffer of the declared size.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20);
    }
}
