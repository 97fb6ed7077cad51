using System.Diagnostics;

namespace Vesk;

/// <summary>The settings database "Settings/config.db": opened read-only once, closed on pause and quit.</summary>
public static class DataSqlite
{
    public const int OpenFlags = SQLiteConnection.SQLITE_OPEN_READONLY | SQLiteConnection.SQLITE_OPEN_NOMUTEX;

    public static SQLiteConnection? DB;
    public static string s_path = "";

    /// <summary>Where the installed package keeps the database, the copy to fall back on.</summary>
    public static string PackagedPath => PathHelper.AppContentPath + "Settings/config.db";

    /// <summary>
    /// Opens the database at <paramref name="path"/>; a file there that fails its check (an update
    /// or a copy damaged in the data folder) gives way to the packaged copy, with a warning.
    /// </summary>
    public static void Init(string path, string? password = null)
    {
        if (DB != null) return;
        var problem = Open(path, password);
        if (problem == null) return;
        var packaged = PackagedPath;
        if (packaged == path || !FileHelper.IsFileExist(packaged)) return;
        global::Log.Warn("Sqlite " + path + " is not usable (" + problem + "); opening the packaged copy " + packaged);
        Open(packaged, password);
    }

    // null when open, else what failed (logged)
    private static string? Open(string path, string? password)
    {
        var sw = Stopwatch.StartNew();
        global::Log.QD("dataSqlitePath: " + path);
        try
        {
            if (FileHelper.IsAndroidStreamingAssets(path))
            {
                var folder = PathHelper.DataPath + "Settings";
                if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
                var copy = PathHelper.DataPath + "Settings/config.db";
                if (!FileHelper.CopyFile(path, copy)) global::Log.Error("Sqlite copy out of the package failed: " + path);
                path = copy;
            }
            s_path = path ?? "";
            global::Log.QD("dataSqliteFinalPath: " + path);
            DB = new SQLiteConnection(path, password, OpenFlags, false);
            if (DB.CheckIntegrity() is { } damage)
            {
                DB.Close();
                DB = null;
                global::Log.Error("Sqlite file is damaged: " + path + " " + damage);
                return damage;
            }
        }
        catch (Exception e) when (e is SQLiteException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // start-up goes on without the settings database; the failure is in the log
            DB = null;
            global::Log.Error("Sqlite open failed: " + (path ?? "") + " " + e.Message);
            return e.Message;
        }
        global::Log.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Sqlite open data PATH: {0} cost :{1} ", path, sw.Elapsed.TotalSeconds));
        return null;
    }

    public static void Close()
    {
        if (DB == null) return;
        var sw = Stopwatch.StartNew();
        try { DB.Close(); }
        finally
        {
            DB = null;
            global::Log.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Sqlite close data PATH: {0} cost:{1}", s_path, sw.Elapsed.TotalSeconds));
        }
    }
}
