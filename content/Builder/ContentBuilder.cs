namespace Builder;

/// <summary>Writes the packaged content folder from code.</summary>
public static partial class ContentBuilder
{
    public static void BuildAll(string outputDir)
    {
        Directory.CreateDirectory(outputDir);
        Directory.CreateDirectory(Path.Combine(outputDir, "Scenes"));
        StartScenes.Write(outputDir);
        Demo.DemoScenes.Write(outputDir);
        Levels.Level1Scene.Write(outputDir);
        Levels.Level2Scene.Write(outputDir);
        Levels.Level3Scene.Write(outputDir);
        Data.DataContent.WriteAll(outputDir);
        Audio.GameSounds.AddTo(Bundles.GameBundles.Set);
        HotfixContent.AddTo(Bundles.GameBundles.Set);
        Bundles.GameBundles.Write(outputDir);
        Update.ReleaseWriter.WritePackagedNotes(outputDir);
        WriteLanguageFolders(outputDir);
        // last: the packaged manifest lists every file written above
        Update.ReleaseWriter.WriteManifest(outputDir, PackagedVersion);
    }

    /// <summary>
    /// The package's language folders: start-up keeps a device language only when its folder is
    /// packaged, and the localisation table carries Simplified Chinese.
    /// </summary>
    private static void WriteLanguageFolders(string outputDir)
    {
        foreach (var lang in new[] { Vesk.EnumI18nType.kZh_cn })
        {
            var rel = Vesk.PathHelper.AssetBundlePath + "assets/bundleediting/ext/" + Vesk.I18nHelper.GetCurLangFolder(lang).ToLowerInvariant();
            var dir = Path.Combine(outputDir, rel);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "language.txt"), Vesk.I18nHelper.GetCurLangFolder(lang).TrimEnd('/') + "\n");
        }
    }

    /// <summary>Content version of the packaged manifest.</summary>
    public const int PackagedVersion = 1;
}
