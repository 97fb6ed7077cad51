/*
 * Covers how PathHelper turns a relative name into a full path by trying a list of folders in
 * order. Init builds that list from the platform, content folder and language, so tests set those
 * up before calling it. Files are then written into chosen folders to show which one wins. Found
 * paths are remembered in a shared cache, which is why several tests look a name up twice or purge
 * in between.
 */
using System.IO.Compression;
using Engine;

namespace Vesk.Tests.core;

public class PathHelperTests : CoreTest
{
    private string Data => PathHelper.DataPath;
    private string Content => ContentDir + "/";
    /// <summary>
    /// The bundle folder depends on the platform; this is the one used until a test switches to
    /// Android.
    /// </summary>
    private const string AB = "AssetBundles/StandaloneWindows/";

    [Fact]
    public void Init_lists_patch_data_and_package_folders_in_order()
    {
        PathHelper.Init(EnumI18nType.kDefault);
        // The order is the priority: patches come first, then downloaded data, and what shipped
        // with the package comes last. In both of the latter, the bundle folder precedes its root.
        Assert.Equal(new[] { Data + "Patch/", Data + AB, Data, Content + AB, Content }, PathHelper.GetSearchPath());
        Assert.StartsWith(DataDir.Replace('\\', '/'), Data);
        Assert.EndsWith("/qoframework/", Data);
    }

    [Fact]
    public void Android_package_folders_read_through_the_package_reader()
    {
        // An Android package is a zip archive, so a small one with a single entry under assets/ is
        // enough to stand in for it.
        var apk = Path.Combine(TempDir, "game.apk");
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
            using (var w = new StreamWriter(zip.CreateEntry("assets/tables/a.json").Open())) w.Write("{}");
        // Platform and content folder must be set before Init, which reads them while building the
        // list.
        UsePlatform(RuntimePlatform.Android);
        EnginePaths.ContentDir = apk;
        PathHelper.Init(EnumI18nType.kDefault);

        // The package's folder and the streaming-assets folder are one text on a phone.
        var package = "jar:file://" + apk + "!/assets/";
        Assert.Equal(new[] { Data + "Patch/", Data + "AssetBundles/Android/", Data, package + "AssetBundles/Android/", package },
            PathHelper.GetSearchPath());
        var res = PathHelper.FullPathForFileName("tables/a.json");
        Assert.Equal("jar:file://" + apk + "!/assets/tables/a.json", res.FullPath);
        Assert.Equal("a.json", res.FileName);
        // Shows that a resolved jar path can be handed straight to FileHelper, which reads the
        // entry from inside the archive.
        Assert.Equal("{}", System.Text.Encoding.UTF8.GetString(FileHelper.ReadFile(res.FullPath)));
    }

    [Fact]
    public void Patch_folder_wins_and_backslash_names_share_the_cache_entry()
    {
        PathHelper.Init(EnumI18nType.kDefault);
        Write(Content + "ui/a.txt");
        Write(Data + "Patch/ui/a.txt");
        var slash = PathHelper.FullPathForFileName("ui/a.txt");
        Assert.Equal(Data + "Patch/ui/a.txt", slash.FullPath);
        // Separators are made uniform before the cache is consulted, so both spellings return the
        // same object and take up one entry.
        Assert.Same(slash, PathHelper.FullPathForFileName("ui\\a.txt"));
        Assert.True(slash.IsAbsolutePath);
        Assert.Single(PathHelper.m_s_fullPathCache);
    }

    [Fact]
    public void Cache_hides_a_newer_earlier_file_until_purged_and_misses_search_again()
    {
        PathHelper.Init(EnumI18nType.kDefault);
        // A miss gives an empty path and is not cached; otherwise the file written next would stay
        // invisible.
        Assert.Equal("", PathHelper.FullPathForFileName("b.json").FullPath);
        Write(Content + "b.json");
        Assert.Equal(Content + "b.json", PathHelper.FullPathForFileName("b.json").FullPath);
        Write(Data + "b.json");
        // The data folder ranks higher, but the remembered path is returned without looking at the
        // disk again. After adding files, a purge is needed to see them.
        Assert.Equal(Content + "b.json", PathHelper.FullPathForFileName("b.json").FullPath);
        PathHelper.PurgeCachedEntries();
        Assert.Equal(Data + "b.json", PathHelper.FullPathForFileName("b.json").FullPath);
    }

    [Fact]
    public void Patch_hash_language_folder_wins_over_every_other_folder()
    {
        PathHelper.Init(EnumI18nType.kZh_cn);
        var p = Data + "hash1/";
        PathHelper.AddPatchHash(p);
        // One added hash folder becomes three entries, from specific to general: current language,
        // default language, then the folder itself. They go ahead of everything listed by Init.
        Assert.Equal(new[] { p + "Zh-cn/" + AB, p + "Default/" + AB, p }, PathHelper.GetSearchPath()!.Take(3));
        // The same name is placed in three folders so that only the ranking decides.
        Write(Data + "Patch/c.txt");
        Write(p + "c.txt");
        Write(p + "Zh-cn/" + AB + "c.txt");
        Assert.Equal(p + "Zh-cn/" + AB + "c.txt", PathHelper.FullPathForFileName("c.txt").FullPath);
    }

    [Fact]
    public void Adding_a_listed_folder_moves_it_and_default_language_adds_one_variant()
    {
        PathHelper.Init(EnumI18nType.kDefault);
        // The flag puts the folder at the front. Backslashes are converted before comparing, so
        // the existing entry is moved instead of listed twice.
        PathHelper.AddSearchPath(Content.Replace('/', '\\'), true);
        var list = PathHelper.GetSearchPath();
        Assert.Equal(Content, list![0]);
        Assert.Single(list, Content);
        // The current language is already the default one, so its folder and the fallback would be
        // identical, and one entry is added instead of two. Passing false appends it at the end.
        PathHelper.AddI18nPath("x/", "y/", false);
        Assert.Equal("x/Default/y/", list[^1]);
        Assert.DoesNotContain(list, p => p.StartsWith("x/") && p != "x/Default/y/");
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("ui/../../secret.txt")]
    [InlineData("..\\secret.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("C:/secret.txt")]
    public void Names_that_leave_their_folder_are_not_resolved(string name)
    {
        PathHelper.Init(EnumI18nType.kDefault);
        // Real files are placed where such names could lead, so the test can't pass merely because
        // nothing was there. From Data + "Patch/", for example, "../secret.txt" would reach the
        // copy in Data.
        Write(Path.Combine(TempDir, "secret.txt"));
        Write(Path.Combine(Data, "secret.txt"));
        // Refused names return the shared empty result, the same object each time, so callers may
        // compare by reference.
        Assert.Same(PathHelper.m_s_emptyResFile, PathHelper.FullPathForFileName(name));
    }

    [Theory]
    [InlineData(EnumI18nType.kDefault, "Default/")]
    [InlineData(EnumI18nType.kZh_cn, "Zh-cn/")]
    [InlineData(EnumI18nType.kEn_us, "En-us/")]
    [InlineData(EnumI18nType.kZh_tw, "Zh-tw/")]
    [InlineData(EnumI18nType.kBr, "Br/")]
    public void Language_folder_names(EnumI18nType type, string folder) => Assert.Equal(folder, I18nHelper.GetCurLangFolder(type));

    [Fact]
    public void Language_exists_when_its_bundle_folder_is_in_the_package()
    {
        PathHelper.Init(EnumI18nType.kDefault);
        // The folder is created in lower case although the language folder is "Br/": bundle paths
        // are looked up in lower case.
        Directory.CreateDirectory(Content + AB + "assets/bundleediting/ext/br");
        Assert.True(PathHelper.IsLangExist(EnumI18nType.kBr));
        Assert.False(PathHelper.IsLangExist(EnumI18nType.kJp));
    }

    [Fact]
    public void Reload_switches_language_and_empties_the_cache()
    {
        PathHelper.Init(EnumI18nType.kDefault);
        Write(Content + "d.txt");
        // Fills the cache, so that finding it empty after the switch means something.
        PathHelper.FullPathForFileName("d.txt");
        I18nHelper.SwitchLang(EnumI18nType.kJp);
        Assert.Equal(EnumI18nType.kJp, I18nHelper.s_curLang);
        Assert.Equal("Jp/", PathHelper.GetCurLangPath());
        Assert.Empty(PathHelper.m_s_fullPathCache);
        // The switch also rebuilds the folder list and logs every entry.
        Assert.Contains(Console, c => c.text.Contains("---------FileSearchPath:  " + Content));
    }
}
