/*
 * Checks the settings database through a game run: start-up opens the packaged copy, a pause
 * closes it, a resume reopens it, quitting closes it, and a damaged copy in the data folder is
 * passed over. The constructor writes the content that start-up reads, so a test has just to
 * create the UI root before it calls StartGame. Thread pool limits, frame rate and sleep timeout
 * belong to the whole process, so they are saved on construction and put back by Dispose.
 */
using Builder.Data;
using Engine;

namespace Vesk.Tests.data;

public class SettingsLifecycleTests : DataTest
{
    private readonly int _workers, _io;
    private readonly int _frameRate = Application.TargetFrameRate;
    private readonly int _sleep = Screen.SleepTimeout;

    public SettingsLifecycleTests()
    {
        ThreadPool.GetMaxThreads(out _workers, out _io);
        DataContent.WriteAll(ContentDir);
        Builder.StartScenes.Write(ContentDir);            // the UI root starts the bundle manager
        Builder.Bundles.GameBundles.Write(ContentDir);
    }

    public override void Dispose()
    {
        ThreadPool.SetMaxThreads(_workers, _io);
        Application.TargetFrameRate = _frameRate;
        Screen.SleepTimeout = _sleep;
        base.Dispose();
    }

    private static int Levels() => DataSqlite.DB!.ORM<LevelRow>().SelectCount().ExecuteCount();

    [Fact]
    public void Start_up_opens_the_packaged_database_and_a_pause_closes_it_after_the_event_and_a_resume_reopens_it()
    {
        Builder.UIRootObject.Create();   // start-up needs the UI root of the "init" scene
        VellIniter.Instance!.StartGame();
        Assert.Equal(Path.Combine(ContentDir, "Settings/config.db").Replace('\\', '/'), DataSqlite.s_path.Replace('\\', '/'));
        Assert.Equal(3, Levels());

        var seen = new List<string>();
        // Notes the event argument with the connection's state at that moment, which pins the
        // order: "True open" means pause listeners still find the database, "False closed" means
        // resume listeners run before it is reopened.
        Action<object?> onPause = p => seen.Add($"{p} {(DataSqlite.DB == null ? "closed" : "open")}");
        CrossCtxEvtManager.AddEvtListener(CommonConst.APPLICATION_PAUSE, onPause);
        try
        {
            World.SendApplicationPause(true);
            Assert.Null(DataSqlite.DB);
            World.SendApplicationPause(false);
            Assert.Equal(new[] { "True open", "False closed" }, seen);
            Assert.Equal(3, Levels());
        }
        finally { CrossCtxEvtManager.RemoveEvtListener(CommonConst.APPLICATION_PAUSE, onPause); }

        World.SendApplicationQuit();
        Assert.Null(DataSqlite.DB);
    }

    /// <summary>
    /// Each entry turns the good file's bytes into a damaged file. SQLite's file header is 100
    /// bytes long, and an empty file counts for SQLite as a valid empty database, so a successful
    /// open alone does not prove a copy usable.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "cut in half", good => good[..(good.Length / 2)] },
        { "only its header", good => good[..100] },
        { "random bytes", _ => Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 >> 3)).ToArray() },
        { "a text file", _ => System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("not a database\n", 200))) },
        { "empty", _ => Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_database_in_the_data_folder_gives_way_to_the_packaged_copy(string what, Func<byte[], byte[]> damage)
    {
        var packaged = Path.Combine(ContentDir, "Settings/config.db");
        var local = PathHelper.DataPath + "Settings/config.db";
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        // The damaged copy has to lie in the data folder before StartGame, which is where the
        // choice between the two files is made.
        File.WriteAllBytes(local, damage(File.ReadAllBytes(packaged)));

        Builder.UIRootObject.Create();
        VellIniter.Instance!.StartGame();

        Assert.True(DataSqlite.s_path.Replace('\\', '/') == packaged.Replace('\\', '/'), what + ": opened " + DataSqlite.s_path);
        Assert.Equal(3, Levels());
        Assert.Single(Lines("is not usable"));
    }
}
