using Engine;

namespace Vesk.Tests;

/// <summary>The engine world and the system's statics are process-wide: tests that touch them share this collection.</summary>
[CollectionDefinition(Name)]
public sealed class WorldCollection { public const string Name = "world"; }

/// <summary>Base of tests that need the world: a fresh world and temporary data and content folders.</summary>
[Collection(WorldCollection.Name)]
public abstract class WorldTest : IDisposable
{
    protected readonly string TempDir;
    protected string DataDir => Path.Combine(TempDir, "data");
    protected string ContentDir => Path.Combine(TempDir, "content");

    protected WorldTest()
    {
        TempDir = Path.Combine(Path.GetTempPath(), "vesk-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(ContentDir);
        EnginePaths.ResetForTests(DataDir, ContentDir);
        PlayerPrefs.ResetForTests();
        World.Backend = new HeadlessBackend();
        World.Reset();
        // Listeners of earlier tests (a hot-fix assembly's, say) must not see this test's events.
        BaseEvtManager<MainCtxEvtManager>.RemoveAllForTests();
        BaseEvtManager<CrossCtxEvtManager>.RemoveAllForTests();
        BaseEvtManager<GameCtxEvtManager>.RemoveAllForTests();
        BaseEvtManager<FXEventManager>.RemoveAllForTests();
        BaseEvtManager<RoleEditEventManager>.RemoveAllForTests();
    }

    /// <summary>
    /// Steps frames, letting the workers run between them, until <paramref name="done"/> holds; fails
    /// after <paramref name="timeoutMs"/> with <paramref name="describe"/>'s text when one is given.
    /// </summary>
    protected static void PumpUntil(Func<bool> done, int timeoutMs = 15_000, Func<string>? describe = null)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!done())
        {
            if (DateTime.UtcNow >= deadline) Assert.Fail("timed out" + (describe == null ? "" : "; " + describe()));
            WorkerRunner.WaitIdle(TimeSpan.FromMilliseconds(20));
            Frames(1);
        }
    }

    /// <summary>
    /// Awaits <paramref name="task"/> without leaving the world's thread: frames run while it is
    /// pending, so the await finds it done and the test goes on where the world lives.
    /// </summary>
    protected static async Task<T> OnWorldThread<T>(Task<T> task)
    {
        PumpUntil(() => task.IsCompleted);
        return await task;
    }

    /// <inheritdoc cref="OnWorldThread{T}(Task{T})"/>
    protected static async Task OnWorldThread(Task task)
    {
        PumpUntil(() => task.IsCompleted);
        await task;
    }

    /// <summary>Runs frames of 1/30 s.</summary>
    protected static void Frames(int n = 1, float dt = 1f / 30f) => World.StepFrames(n, dt);

    public virtual void Dispose()
    {
        World.Reset();
        try { Directory.Delete(TempDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
