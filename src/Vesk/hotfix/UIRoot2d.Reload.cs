using Engine;

namespace Vesk;

public partial class UIRoot2d
{
    private const string SettingsDatabase = "Settings/config.db";

    /// <summary>
    /// The reload after a hot update: paths, bundle manifests, settings database, JSON data, the
    /// hot-fix assembly and sound are set up again, and the new assembly is entered.
    /// <paramref name="completeCb"/> runs only when the new assembly was entered; a failed reload is
    /// logged (use the overload with an <see cref="Error"/> to learn about it).
    /// </summary>
    public void Reload(Action? completeCb) => Reload(completeCb == null ? null : (Action<Error?>)(e =>
    {
        if (e == null) completeCb();
    }));

    /// <summary>The reload; <paramref name="completeCb"/> gets null on success, else what failed.</summary>
    public void Reload(Action<Error?>? completeCb)
    {
        PathHelper.PurgeCachedEntries();
        PathHelper.PrintPath();
        ResetBundleManifests(() => FinishReload(completeCb));
    }

    private void FinishReload(Action<Error?>? completeCb)
    {
        Error? error = null;
        try
        {
            DataSqlite.Close();
            DataSqlite.Init(PathHelper.FullPathForFileName(SettingsDatabase).FullPath, null);
            DataJson.Init();
            var host = HotfixManager.Instance;
            if (host.mApp != null) host.Reload();
            ResetSound();
            host.Initialize();
            host.Load("Patch", "Hotfix");
            if (host.mApp is HotfixApp_Ovx { mApp: null })
                error = ReloadError("the hot-fix assembly could not be loaded");
            else
                host.InvokeStatic("Game.GameStart", "GameInit", Array.Empty<object>());
        }
        catch (Exception e)
        {
            Log.Error("reload failed: " + e);
            error = ReloadError(e.Message);
        }
        if (error != null) Log.Error("reload failed: " + error.Description);
        completeCb?.Invoke(error);
    }

    private static Error ReloadError(string text) => new() { Domain = ErrorDomain.Update, Code = -1, Description = text };

    partial void ResetSoundManager();

    private void ResetSound() => ResetSoundManager();
}
