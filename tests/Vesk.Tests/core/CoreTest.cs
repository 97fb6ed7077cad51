using Engine;

namespace Vesk.Tests.core;

/// <summary>World test that also puts the core statics back: application facts, the log file and clock, the path lists.</summary>
public abstract class CoreTest : WorldTest
{
    private readonly ApplicationFacts _facts = Application.Facts;
    private readonly bool _consoleEnabled = EngineConsole.Enabled;
    protected readonly List<(ConsoleLevel level, string text)> Console = new();
    /// <summary>What this test's own thread logged (tests of other collections log from their threads meanwhile).</summary>
    protected readonly List<(ConsoleLevel level, string text)> OwnConsole = new();
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly Action<ConsoleLevel, string> _listener;

    protected CoreTest()
    {
        EngineConsole.Enabled = false;
        _listener = (l, t) =>
        {
            lock (Console) Console.Add((l, t));
            if (Environment.CurrentManagedThreadId == _thread) OwnConsole.Add((l, t));
        };
        EngineConsole.MessageLogged += _listener;
        PackageReader.Init();
    }

    /// <summary>A copy of what was logged so far (workers of earlier tests may still log while a test reads).</summary>
    protected List<(ConsoleLevel level, string text)> ConsoleSnapshot()
    {
        lock (Console) return new(Console);
    }

    protected static void UsePlatform(RuntimePlatform platform) => Application.Facts = new ApplicationFacts { Platform = platform };

    protected string Write(string path, string text = "x")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public override void Dispose()
    {
        EngineConsole.MessageLogged -= _listener;
        EngineConsole.Enabled = _consoleEnabled;
        Log.CloseFile();
        Log.Now = () => DateTime.Now;
        Application.Facts = _facts;
        PathHelper.m_s_fullPathCache.Clear();
        PathHelper.m_s_searchPath = null;
        PathHelper.m_s_streamingAssetsPath = PathHelper.m_s_persistentDataPath = "";
        PathHelper.m_s_dataPath = Application.DataPath;
        PackageReader.Init();
        base.Dispose();
    }
}
