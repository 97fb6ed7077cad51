using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Vesk.Tests.update;

/// <summary>
/// A data folder, a release folder and the events of the update bus, for update tests. Files are
/// given as path → text.
/// </summary>
public abstract class UpdateTest : WorldTest
{
    protected readonly List<(string evt, object? arg)> Events = new();
    private readonly List<(string evt, Action<object?> one, Action none)> _listeners = new();
    private readonly List<string> _logLines = new();
    private readonly Action<ConsoleLevel, string> _logListener;

    private static readonly string[] s_events =
    {
        CommonConst.CHECK_UPDATE_FINISH, CommonConst.META_DOWNLOAD_FINISH, CommonConst.DOWNLOAD_SINGLE_PROGRESS,
        CommonConst.KEEP_DOWNLOAD, CommonConst.START_UNZIP, CommonConst.KEEP_UNZIP, CommonConst.UNZIP_SINGLE_PROGRESS,
        CommonConst.UNZIP_FINISH, CommonConst.UPDATE_ERROR,
    };

    protected UpdateTest()
    {
        _ = Runloop.Instance;
        UpdateCenter.DestroyInstance();
        UpdateCenter.RetryPause = 0.05f;
        UpdateCenter.MaxAttempts = 3;
        PathHelper.Init(EnumI18nType.kDefault);
        _logListener = (_, text) => { lock (_logLines) _logLines.Add(text); };
        EngineConsole.MessageLogged += _logListener;
        foreach (var e in s_events)
        {
            var name = e;
            Action<object?> one = a => { lock (Events) Events.Add((name, a)); };
            Action none = () => { lock (Events) Events.Add((name, null)); };
            CrossCtxEvtManager.AddEvtListener(name, one);
            CrossCtxEvtManager.AddNoArgEvtListener(name, none);
            _listeners.Add((name, one, none));
        }
    }

    /// <summary>The console lines logged so far (from any thread).</summary>
    protected string[] LogLines { get { lock (_logLines) return _logLines.ToArray(); } }

    public override void Dispose()
    {
        EngineConsole.MessageLogged -= _logListener;
        foreach (var (e, one, none) in _listeners)
        {
            CrossCtxEvtManager.RemoveEvtListener(e, one);
            CrossCtxEvtManager.RemoveNoArgEvtListener(e, none);
        }
        UpdateCenter.DestroyInstance();
        base.Dispose();
    }

    /// <summary>The data folder, written out: the code under test finds it through the path rules.</summary>
    protected string Data => DataDir + "/qoframework/";

    protected static void WriteFiles(string root, IReadOnlyDictionary<string, string> files)
    {
        foreach (var (rel, text) in files)
        {
            var path = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
    }

    /// <summary>Every file under <paramref name="root"/> as path → text, leaving out the named folders.</summary>
    protected static Dictionary<string, string> ReadTree(string root, params string[] skipFolders)
    {
        var result = new Dictionary<string, string>();
        if (!Directory.Exists(root)) return result;
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
            if (skipFolders.Any(s => rel.StartsWith(s + "/", StringComparison.Ordinal))) continue;
            result[rel] = File.ReadAllText(f);
        }
        return result;
    }

    protected static string Md5Text(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Pumps frames until <paramref name="done"/> holds; a time-out lists the update events seen.</summary>
    protected void PumpUntil(Func<bool> done, int timeoutMs = 20_000) =>
        PumpUntil(done, timeoutMs, () => "waiting for the update; events: " + string.Join(", ", Events.Select(e => e.evt + "=" + e.arg)));

    protected bool Saw(string evt) { lock (Events) return Events.Any(e => e.evt == evt); }

    /// <summary>Runs check, manifest and files against <paramref name="metaUrl"/> until the run ends or fails.</summary>
    protected void RunUpdate(string metaUrl, bool requireMeta = true)
    {
        var uc = UpdateCenter.Instance;
        uc.InitUpdateCheckData(metaUrl);
        uc.StartCheckUpdate();
        PumpUntil(() => Saw(CommonConst.CHECK_UPDATE_FINISH));
        uc.DownloadMeta();
        PumpUntil(() => Saw(CommonConst.META_DOWNLOAD_FINISH));
        var meta = (UpdateDataEntity)Events.Last(e => e.evt == CommonConst.META_DOWNLOAD_FINISH).arg!;
        if (requireMeta) Assert.Null(meta.error);
        if (meta.error != null) return;
        uc.StartNextDownload();
        PumpUntil(() => Saw(CommonConst.UNZIP_FINISH) || Saw(CommonConst.UPDATE_ERROR));
    }
}
