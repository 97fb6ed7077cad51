namespace Engine;

/// <summary>
/// The folders the engine reads and writes. The data folder is the XDG data home (Linux) or the
/// local application data folder, overridden by "--data-dir DIR" or VESK_DATA_DIR. The content
/// folder is "content" next to the executable, overridden by "--content-dir DIR" or VESK_CONTENT_DIR.
/// </summary>
public static class EnginePaths
{
    public const string DataDirVariable = "VESK_DATA_DIR";
    public const string ContentDirVariable = "VESK_CONTENT_DIR";

    private static string? s_dataDir, s_contentDir, s_packagePath;

    public static string DataDir
    {
        get => s_dataDir ??= DefaultDataDir();
        set => s_dataDir = Path.GetFullPath(value);
    }

    /// <summary>The packaged content folder (loose files, bundles, scenes).</summary>
    public static string ContentDir
    {
        get => s_contentDir ??= Environment.GetEnvironmentVariable(ContentDirVariable) is { Length: > 0 } v
            ? Path.GetFullPath(v) : Path.Combine(AppContext.BaseDirectory, "content");
        set { s_contentDir = Path.GetFullPath(value); s_packagePath = null; }
    }

    /// <summary>
    /// Where the installed package's "assets" live: the content folder on the desktop, or
    /// "jar:file://PACKAGE.apk!/assets" when the content is an Android-form package (a zip file),
    /// the form a phone gives.
    /// </summary>
    public static string PackagePath
    {
        get => s_packagePath ?? (File.Exists(ContentDir) ? "jar:file://" + ContentDir + "!/assets" : ContentDir);
        set => s_packagePath = value;
    }

    /// <summary>Reads "--data-dir" and "--content-dir" from the command line.</summary>
    public static void Configure(string[] args)
    {
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--data-dir") DataDir = args[i + 1];
            else if (args[i] == "--content-dir") ContentDir = args[i + 1];
        }
    }

    public static void ResetForTests(string? dataDir = null, string? contentDir = null)
    {
        s_dataDir = dataDir == null ? null : Path.GetFullPath(dataDir);
        s_contentDir = contentDir == null ? null : Path.GetFullPath(contentDir);
        s_packagePath = null;
    }

    private static string DefaultDataDir()
    {
        if (Environment.GetEnvironmentVariable(DataDirVariable) is { Length: > 0 } v) return Path.GetFullPath(v);
        string root;
        if (OperatingSystem.IsLinux())
        {
            root = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x
                ? x : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        else root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(root, "vesk");
    }
}
