using System.Diagnostics;

namespace Vesk;

/// <summary>The settings database "Settings/config.db": opened read-only once, closed on pause and quit.</summary>
public static class DataSqlite
{
    public const int OpenFlags = SQLiteConnection.SQLITE_OPEN_READONLY | SQLiteConnection.SQLITE_OPEN_NOMUTEX;

    public static SQLiteConnection? DB;
    public static string s_path = "";

    public static void Init(string path, string? password = null)
    {
        if (DB != null) return;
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
        }
        catch (Exception e) when (e is SQLiteException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // start-up goes on without the settings database; the failure is in the log
            DB = null;
            global::Log.Error("Sqlite open failed: " + (path ?? "") + " " + e.Message);
            return;
        }
        global::Log.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Sqlite open data PATH: {0} cost :{1} ", path, sw.Elapsed.TotalSeconds));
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
