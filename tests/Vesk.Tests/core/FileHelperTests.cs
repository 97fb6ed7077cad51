using System.IO.Compression;
using Engine;

namespace Vesk.Tests.core;

public class FileHelperNameTests
{
    [Theory]
    [InlineData("a/b.c/file", "c/file", "a/b.c", "file")]
    [InlineData("dir/Name.TXT", "txt", "dir", "Name.TXT")]
    [InlineData("noext", "", "", "noext")]
    public void Suffix_folder_and_name_of_a_path(string path, string suffix, string folder, string name)
    {
        Assert.Equal(suffix, FileHelper.GetSuffix(path));
        Assert.Equal(folder, FileHelper.GetFilePath(path));
        Assert.Equal(name, FileHelper.GetFileName(path));
    }

    [Fact]
    public void Fingerprints_are_xxhash32_seed_zero()
    {
        Assert.Equal("46947589", FileHelper.XXHash(Array.Empty<byte>())); // 0x02CC5D05
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, "abc"u8.ToArray());
            Assert.Equal("32d153ff", FileHelper.XXHash(file));
            Assert.Equal(0x32d153ffu.ToString(), FileHelper.XXHash("abc"u8.ToArray()));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("a/b.txt", true)]
    [InlineData("a\\..\\b.txt", false)]
    [InlineData("/abs", false)]
    [InlineData("\\abs", false)]
    [InlineData("D:x", false)]
    [InlineData("", false)]
    public void Safe_relative_names(string name, bool safe) => Assert.Equal(safe, SafePath.IsSafeRelative(name));
}

public class FileHelperTests : CoreTest
{
    [Fact]
    public void Clearing_a_data_folder_removes_files_and_subfolders()
    {
        var dir = Path.Combine(DataDir, "cache");
        for (int i = 0; i < 4; i++) Write(Path.Combine(dir, $"f{i}.bin"));
        Write(Path.Combine(dir, "s1", "x.bin"));
        Directory.CreateDirectory(Path.Combine(dir, "s2"));
        Assert.True(FileHelper.ClearDirectory(dir));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void A_relative_folder_is_taken_under_the_persistent_data_folder()
    {
        Write(Path.Combine(DataDir, "rel", "f.bin"));
        Assert.True(FileHelper.ClearDirectory("rel"));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(DataDir, "rel")));
    }

    [Theory]
    [InlineData("install")]
    [InlineData("outside")]
    [InlineData("escape")]
    [InlineData("dotdot-in-data")]
    [InlineData("link-in-data")]
    public void Folders_outside_the_data_folder_are_never_cleared(string kind)
    {
        var victim = Write(Path.Combine(kind == "install" ? ContentDir : TempDir, "keep", "f.bin"));
        var path = kind switch
        {
            "install" => Path.Combine(ContentDir, "keep"),
            "outside" => Path.Combine(TempDir, "keep"),
            "escape" => "../keep",
            "link-in-data" => Path.Combine(DataDir, "link"),
            _ => DataDir + "/../keep",
        };
        if (kind == "link-in-data") Directory.CreateSymbolicLink(path, Path.Combine(TempDir, "keep"));
        Assert.False(FileHelper.ClearDirectory(path));
        Assert.True(File.Exists(victim));

        // Clearing the data folder itself removes such a link, never what it points to.
        Assert.True(FileHelper.ClearDirectory(DataDir));
        Assert.True(File.Exists(victim));
    }

    [Fact]
    public void Link_resolution_follows_chains_and_refuses_loops()
    {
        var real = Directory.CreateDirectory(Path.Combine(TempDir, "real")).FullName;
        var a = Path.Combine(TempDir, "a");
        var b = Path.Combine(TempDir, "b");
        Directory.CreateSymbolicLink(a, real);
        Directory.CreateSymbolicLink(b, "a");
        Assert.Equal(Path.Combine(real, "x", "y.txt"), SafePath.ResolveLinks(Path.Combine(b, "x", "y.txt")));
        Assert.False(SafePath.IsInside(DataDir, Path.Combine(b, "x")));

        var l1 = Path.Combine(TempDir, "l1");
        var l2 = Path.Combine(TempDir, "l2");
        File.CreateSymbolicLink(l1, l2);
        File.CreateSymbolicLink(l2, l1);
        Assert.Null(SafePath.ResolveLinks(Path.Combine(l1, "f")));
        Assert.False(SafePath.IsInside(TempDir, l1));
    }

    [Fact]
    public void Writing_over_a_longer_file_leaves_exactly_the_new_bytes()
    {
        var f = Write(Path.Combine(DataDir, "w.bin"), new string('x', 100));
        Assert.True(FileHelper.WriteFile(new byte[] { 1, 2, 3 }, f));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(f));
        Assert.False(FileHelper.WriteFile(new byte[1], Path.Combine(DataDir, "w.bin", "under-a-file")));
    }

    [Fact]
    public void Sync_move_of_a_missing_source_keeps_the_destination()
    {
        var dest = Write(Path.Combine(DataDir, "dest.bin"), "keep");
        Assert.False(FileHelper.MoveFileSync(Path.Combine(DataDir, "nope.bin"), dest));
        Assert.Equal("keep", File.ReadAllText(dest));
        var src = Write(Path.Combine(DataDir, "src.bin"), "new");
        Assert.True(FileHelper.MoveFileSync(src, dest));
        Assert.Equal("new", File.ReadAllText(dest));
        Assert.False(File.Exists(src));
    }

    [Fact]
    public void Folder_helpers_copy_list_and_measure()
    {
        var src = Path.Combine(DataDir, "src");
        Write(Path.Combine(src, "a.txt"), "12");
        Write(Path.Combine(src, "sub", "b.txt"), "345");
        var dst = Path.Combine(DataDir, "dst");
        Assert.True(FileHelper.CopyDir(src, dst));
        Assert.Equal(5, FileHelper.DirSize(dst));
        Assert.Equal(new[] { "a.txt", "b.txt" }, FileHelper.GetAllFileNames(dst, "*.txt").Select(f => f.Name).Order());
        Assert.Equal(new[] { "sub" }, FileHelper.GetFolders(dst));
        Assert.Empty(FileHelper.GetAllFileNames(Path.Combine(DataDir, "missing"), "*"));
        Assert.True(FileHelper.CreateNewFolder(DataDir, "made"));
        Assert.False(FileHelper.CreateNewFolder(DataDir, "made"));
        Assert.True(FileHelper.CheckFolderInParent(DataDir, "made"));
        Assert.True(FileHelper.DelDir(dst));
        Assert.False(FileHelper.DelDir(dst));
    }

    [Fact]
    public void Package_files_are_tested_read_and_copied_out()
    {
        var apk = Path.Combine(TempDir, "game.apk");
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
            using (var s = zip.CreateEntry("assets/Init.zip").Open()) s.Write(new byte[] { 9, 8, 7 });
        var inPackage = "jar:file://" + apk + "!/assets/Init.zip";
        Assert.True(FileHelper.IsFileExist(inPackage));
        Assert.True(FileHelper.IsFolderExits("jar:file://" + apk + "!/assets/"));
        Assert.False(FileHelper.IsFileExist("jar:file://" + apk + "!/assets/missing"));
        var target = Path.Combine(DataDir, "out", "Init.zip");
        Assert.True(FileHelper.CopyFile(inPackage, target));
        Assert.Equal(new byte[] { 9, 8, 7 }, File.ReadAllBytes(target));
        Assert.Contains(Console, c => c.text.Contains("安卓包内文件释放 " + inPackage + " " + target + " len:3"));
        Assert.Empty(FileHelper.ReadFile("jar:file://" + apk + "!/assets/missing"));
    }
}
