/*
 * Drives one update through its stages by reacting to events. Each successful stage's listener
 * starts the next: the check leads to the meta download, and that leads to the file downloads. The
 * loop at the end steps the world until a listener sets exit or the time runs out.
 */
using System.Globalization;
using Engine;
using Vesk;

// A headless process that runs one hot update, for tests that kill it part-way:
//   UpdateRunner --data-dir DIR --url META_URL
// Prints every update event as "evt NAME ARG" at once; exits 0 after "unzipFinish", 1 on an error.
string? dataDir = null, url = null;
// Reads options in pairs; a last argument without a value is ignored.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--data-dir") dataDir = args[i + 1];
    else if (args[i] == "--url") url = args[i + 1];
}
if (dataDir == null || url == null)
{
    Console.Error.WriteLine("usage: UpdateRunner --data-dir DIR --url META_URL");
    return 2;
}

EngineConsole.Enabled = false;
EnginePaths.DataDir = dataDir;
// Points at a subfolder that this program does not create.
EnginePaths.ContentDir = Path.Combine(dataDir, "no-package");
World.Reset();
PathHelper.Init(EnumI18nType.kDefault);
_ = Runloop.Instance;
UpdateCenter.RetryPause = 0.05f;

int exit = -1;
var output = Console.Out;
// Flushes after each line so that a killed process leaves its finished lines readable. An entity
// prints as data, a bar and the error text, which is empty without an error.
void Print(string evt, object? arg)
{
    output.WriteLine("evt " + evt + " " + Convert.ToString(arg is UpdateDataEntity e ? e.data + "|" + e.error?.Description : arg, CultureInfo.InvariantCulture));
    output.Flush();
}
foreach (var name in new[] { CommonConst.CHECK_UPDATE_FINISH, CommonConst.META_DOWNLOAD_FINISH, CommonConst.DOWNLOAD_SINGLE_PROGRESS, CommonConst.KEEP_DOWNLOAD, CommonConst.KEEP_UNZIP, CommonConst.UPDATE_ERROR })
{
    var n = name;
    CrossCtxEvtManager.AddEvtListener(n, a => Print(n, a));
}
CrossCtxEvtManager.AddNoArgEvtListener(CommonConst.START_UNZIP, () => Print(CommonConst.START_UNZIP, null));
CrossCtxEvtManager.AddNoArgEvtListener(CommonConst.UNZIP_FINISH, () => { Print(CommonConst.UNZIP_FINISH, null); exit = 0; });
CrossCtxEvtManager.AddEvtListener(CommonConst.UPDATE_ERROR, _ => exit = 1);
// An empty string means the check succeeded; any other value, null included, ends the run with 1.
CrossCtxEvtManager.AddEvtListener(CommonConst.CHECK_UPDATE_FINISH, a => { if ((string?)a != "") exit = 1; else UpdateCenter.Instance.DownloadMeta(); });
CrossCtxEvtManager.AddEvtListener(CommonConst.META_DOWNLOAD_FINISH, a => { if (((UpdateDataEntity)a!).error != null) exit = 1; else UpdateCenter.Instance.StartNextDownload(); });

// Listeners are in place before the check starts, so no early event is missed.
UpdateCenter.Instance.InitUpdateCheckData(url);
UpdateCenter.Instance.StartCheckUpdate();
var deadline = DateTime.UtcNow.AddSeconds(60);
while (exit < 0 && DateTime.UtcNow < deadline)
{
    // Advances the world by 1/30 s per pass with about 1 ms of sleep, so world time outruns the 60
    // s wall-clock deadline.
    World.Step(1f / 30f);
    Thread.Sleep(1);
}
// A run that is still unfinished at the deadline returns 3, distinct from an update error.
return exit < 0 ? 3 : exit;
