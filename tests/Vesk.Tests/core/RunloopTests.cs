/*
 * Checks the run loop that lets any thread post observers for execution during a later frame.
 * Runloop.Add queues an observer, a frame drains the queue by calling Operate, and finished
 * observers are reset and kept per class for Runloop.Create to hand out again. The queue does not
 * belong to one component: posts survive the loss of the registered run loop and wait for the
 * next. Test observers write to a shared static log, whose order is what most assertions compare.
 */
using Engine;
using Vesk;

namespace Vesk.Tests.core;

public class RunloopTests : WorldTest
{
    /// <summary>
    /// Logs before invoking Then, so a nested post shows up after its poster. Reset blanks the
    /// fields for reuse, but strings already in Log stay, which lets tests read them after
    /// recycling.
    /// </summary>
    private sealed class Note : RunloopObserver
    {
        public static readonly List<string> Log = new();
        public string Text = "";
        public Action? Then;
        public int Resets;
        public override void Operate() { Log.Add(Text); Then?.Invoke(); }
        public override void Reset() { Resets++; Text = ""; Then = null; }
    }

    private sealed class Failing : RunloopObserver
    {
        public override void Operate() => throw new InvalidOperationException("observer failed");
    }

    /// <summary>
    /// Counts resets per object, so a test can tell an observer that was kept from one that was
    /// dropped.
    /// </summary>
    private sealed class Counted : RunloopObserver
    {
        public int Resets;
        public override void Reset() => Resets++;
    }

    /// <summary>
    /// Log is static and outlives the test instance, so it must be emptied before each test.
    /// </summary>
    public RunloopTests() => Note.Log.Clear();

    private static Runloop NewRunloop()
    {
        // Adding the component is enough to register it. The name "host" keeps it distinct from
        // the "Runloop" object that Instance creates on demand.
        var go = new SceneObject("host");
        return go.AddComponent<Runloop>();
    }

    [Fact]
    public void Observers_from_several_threads_run_in_posting_order_on_the_next_frame()
    {
        NewRunloop();
        var expected = new List<string>();
        for (int t = 0; t < 4; t++)
        {
            int thread = t;
            var worker = new Thread(() =>
            {
                for (int i = 0; i < 50; i++) Runloop.Add(new Note { Text = $"{thread}:{i}" });
            });
            worker.Start();
            // Joining each worker before starting the next makes the posting order certain: 0:0 to
            // 0:49, then 1:0 and so on. Without the join the threads could interleave and no fixed
            // order could be expected.
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
            for (int i = 0; i < 50; i++) expected.Add($"{t}:{i}");
        }
        // Still empty, which shows that Add only queues and does not call Operate on the posting
        // thread.
        Assert.Empty(Note.Log);
        Frames(1);
        Assert.Equal(expected, Note.Log);
    }

    [Fact]
    public void An_observer_posted_during_the_drain_runs_in_the_same_drain_after_the_queued_ones()
    {
        NewRunloop();
        Runloop.Add(new Note { Text = "a", Then = () => Runloop.Add(new Note { Text = "posted" }) });
        Runloop.Add(new Note { Text = "b" });
        Frames(1);
        // The nested post goes to the back of the queue, behind b, yet needs no second frame.
        Assert.Equal(new[] { "a", "b", "posted" }, Note.Log);
    }

    [Fact]
    public void A_throwing_observer_is_logged_with_its_type_and_does_not_block_the_queue()
    {
        NewRunloop();
        var errors = new List<string>();
        void OnLog(ConsoleLevel level, string text) { lock (errors) errors.Add(text); }
        EngineConsole.MessageLogged += OnLog;
        try
        {
            Runloop.Add(new Failing());
            Runloop.Add(new Note { Text = "after" });
            Frames(1);
            Assert.Equal(new[] { "after" }, Note.Log);
            Assert.Contains(errors, e => e.Contains(typeof(Failing).FullName!) && e.Contains("observer failed"));

            // A further frame shows that neither observer was put back in the queue, the failing
            // one included.
            Frames(1);
            Assert.Equal(new[] { "after" }, Note.Log);
        }
        finally { EngineConsole.MessageLogged -= OnLog; }
    }

    [Fact]
    public void At_most_64_observers_of_a_class_are_kept_and_the_rest_are_dropped_without_reset()
    {
        var rl = NewRunloop();
        // One more than the limit, 65 in all, so exactly one observer finds its class full. The
        // limit counts per class, which is why the single Note is still kept.
        var posted = Enumerable.Range(0, Runloop.MaxRecycle + 1).Select(_ => new Counted()).ToArray();
        foreach (var o in posted) Runloop.Add(o);
        Runloop.Add(new Note());
        Frames(1);
        Assert.Equal(64, rl.RecycledCount(typeof(Counted)));
        Assert.Equal(1, rl.RecycledCount(typeof(Note)));
        Assert.All(posted.Take(64), o => Assert.Equal(1, o.Resets));
        Assert.Equal(0, posted[64].Resets);

        // Create hands the kept ones out oldest first, then new ones.
        Assert.Same(posted[0], Runloop.Create<Counted>());
        Assert.Equal(63, rl.RecycledCount(typeof(Counted)));
        // No Failing has been recycled, so Create has to construct one.
        var fresh = Runloop.Create<Failing>();
        Assert.NotNull(fresh);
    }

    [Fact]
    public void A_stray_run_loop_destroyed_leaves_the_registered_one_running()
    {
        // the older one is stray once the newer one registers, as on a scene object a load destroys
        var stray = NewRunloop();
        var registered = NewRunloop();
        EngineObject.DestroyImmediate(stray.SceneObject);

        Runloop.Add(new Note { Text = "after" });
        Assert.NotNull(Runloop.Create<Note>());
        Frames(1);
        Assert.Equal(new[] { "after" }, Note.Log);
        Assert.Same(registered, Runloop.Instance);
    }

    [Fact]
    public void Destroying_the_registered_run_loop_hands_its_posts_to_the_next_one()
    {
        var rl = NewRunloop();
        Runloop.Add(new Note { Text = "queued" });
        EngineObject.DestroyImmediate(rl.SceneObject);

        // This post arrives while no run loop is registered. It has to line up behind "queued",
        // which the destroyed loop never drained.
        var worker = new Thread(() => Runloop.Add(new Note { Text = "late" }));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        NewRunloop();
        Frames(1);
        Assert.Equal(new[] { "queued", "late" }, Note.Log);
    }

    [Fact]
    public void The_run_loop_that_Instance_creates_outlives_a_scene_load()
    {
        var rl = Runloop.Instance;
        // A plain load destroys the objects of the old scene, so surviving it means that Instance
        // placed its object outside that scene.
        SceneManager.LoadScene(new SceneData { Name = "next" });
        Frames(1);
        Assert.True(rl.IsAlive);
        Assert.Same(rl, Runloop.Instance);

        Runloop.Add(new Note { Text = "after load" });
        Frames(1);
        Assert.Equal(new[] { "after load" }, Note.Log);
    }

    [Fact]
    public void Instance_creates_a_Runloop_object_only_when_none_is_registered()
    {
        var rl = NewRunloop();
        Assert.Same(rl, Runloop.Instance);

        EngineObject.DestroyImmediate(rl.SceneObject);
        // Clears the world, so the getter finds nothing to reuse and must create its own object.
        World.Reset();
        var created = Runloop.Instance;
        Assert.Equal("Runloop", created.SceneObject.Name);
        Assert.Same(created, Runloop.Instance);
    }

    [Fact]
    public void Posts_from_a_worker_before_any_run_loop_exists_wait_for_the_first_one()
    {
        var worker = new Thread(() => Runloop.Add(new Note { Text = "early" }));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        NewRunloop();
        Frames(1);
        Assert.Equal(new[] { "early" }, Note.Log);
    }
}
