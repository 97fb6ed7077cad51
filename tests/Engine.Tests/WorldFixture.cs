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
