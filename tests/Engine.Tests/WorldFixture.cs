namespace Engine.Tests;

/// <summary>The world is static: every engine test runs in this collection, one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WorldCollection { public const string Name = "world"; }

/// <summary>Base of engine tests: a fresh world and temporary folders for each test.</summary>
[Collection(WorldCollection.Name)]
public abstract class WorldTest : IDisposable
{
    protected readonly string TempDir;

    protected WorldTest()
    {
        TempDir = Path.Combine(Path.GetTempPath(), "vesk-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        EnginePaths.ResetForTests(Path.Combine(TempDir, "data"), Path.Combine(TempDir, "content"));
        PlayerPrefs.ResetForTests();
        World.Backend = new HeadlessBackend();
        World.Reset();
    }

    public virtual void Dispose()
    {
        World.Reset();
        try { Directory.Delete(TempDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// A world test of bad input, which logs on purpose: the console stays quiet for its run and what
/// was logged is kept for the test to read.
/// </summary>
public abstract class QuietWorldTest : WorldTest
{
    private readonly bool _enabled = EngineConsole.Enabled;
    private readonly List<(ConsoleLevel level, string text)> _logged = new();
    private readonly Action<ConsoleLevel, string> _listener;

    protected QuietWorldTest()
    {
        EngineConsole.Enabled = false;
        _listener = (l, t) => { lock (_logged) _logged.Add((l, t)); };
        EngineConsole.MessageLogged += _listener;
    }

    public override void Dispose()
    {
        EngineConsole.MessageLogged -= _listener;
        EngineConsole.Enabled = _enabled;
        base.Dispose();
    }

    /// <summary>What was logged at <paramref name="level"/> so far.</summary>
    protected string[] Logged(ConsoleLevel level)
    {
        lock (_logged) return _logged.Where(c => c.level == level).Select(c => c.text).ToArray();
    }
}
