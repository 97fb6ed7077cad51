/// <summary>Zip helpers kept for callers of the old interface; they have no effect and say so once.</summary>
public static class ZipUtil
{
    public static void Unzip(string zipFilePath, string location) => InertMembers.Used("ZipUtil.Unzip");
    public static void Zip(string zipFileName, params string[] files) => InertMembers.Used("ZipUtil.Zip");

    public static string? ZipDirectoryContents(string zipFileName, string directoryPath)
    {
        InertMembers.Used("ZipUtil.ZipDirectoryContents");
        return null;
    }
}
