namespace Builder;

/// <summary>Writes the packaged content folder from code.</summary>
public static partial class ContentBuilder
{
    public static void BuildAll(string outputDir)
    {
        Directory.CreateDirectory(outputDir);
        Directory.CreateDirectory(Path.Combine(outputDir, "Scenes"));
        StartScenes.Write(outputDir);
        Data.DataContent.WriteAll(outputDir);
        Audio.GameSounds.AddTo(Bundles.GameBundles.Set);
        HotfixContent.AddTo(Bundles.GameBundles.Set);
        Bundles.GameBundles.Write(outputDir);
        Update.ReleaseWriter.WritePackagedNotes(outputDir);
        // last: the packaged manifest lists every file written above
        Update.ReleaseWriter.WriteManifest(outputDir, PackagedVersion);
    }

    /// <summary>Content version of the packaged manifest.</summary>
    public const int PackagedVersion = 1;
}
