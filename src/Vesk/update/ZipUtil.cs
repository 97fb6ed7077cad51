/// <summary>Zip helpers kept for callers of the old interface; they have no effect.</summary>
public static class ZipUtil
{
    public static void Unzip(string zipFilePath, string location) { }
    public static void Zip(string zipFileName, params string[] files) { }
    public static string ZipDirectoryContents(string zipFileName, string directoryPath) => null;
}
