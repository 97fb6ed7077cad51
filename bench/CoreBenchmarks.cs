/*
 * Times an event bus against a multicast delegate, and a cross-thread work queue against a
 * ConcurrentQueue of actions. Each pair gets the same listeners or the same work. In the queue
 * pair, OnThreads joins the posting threads before the benchmark's own thread starts to drain, so
 * posting and draining do not overlap.
 */
using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using Engine;
using Vesk;

namespace Bench;

/// <summary>Publishing on a bus against invoking a multicast delegate of the same listeners.</summary>
[MemoryDiagnoser]
public class CoreEventBenchmarks
{
    /// <summary>
    /// Its own type argument gives this bus a separate copy of any static state in the generic
    /// base.
    /// </summary>
    private sealed class BenchBus : BaseEvtManager<BenchBus> { }

    [Params(1, 10, 100)]
    public int Listeners;

    private Action _multicast = null!;
    private int _hits;
    private const string Id = CommonConst.APPLICATION_PAUSE;

    [GlobalSetup]
    public void Setup()
    {
        _multicast = null!;
        for (int i = 0; i < Listeners; i++)
        {
            Action a = () => _hits++;
            _multicast += a;
            BenchBus.AddEventCallback(Id, a);
        }
    }

    [Benchmark(Baseline = true)]
    public void MulticastDelegate() => _multicast();

    [Benchmark]
    public bool Publish() => BenchBus.TriggerEvent(Id);
}

/// <summary>1,000,000 observers posted from 4 threads and drained, against a bare concurrent queue of actions.</summary>
[MemoryDiagnoser]
public class CoreRunloopBenchmarks
{
    private const int Threads = 4;
    private const int Total = 1_000_000;

    private sealed class Obs : RunloopObserver
    {
        public int Value;
        /// <summary>
        /// A long, because one run adds 4 × (0 + … + 249,999) = 124,999,500,000. It is not reset,
        /// so the total carries on from run to run.
        /// </summary>
        public static long Sum;
        public override void Operate() => Sum += Value;
    }

    private Runloop _runloop = null!;
    private static long s_sum;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _runloop = new SceneObject("bench").AddComponent<Runloop>();
    }

    private static void OnThreads(Action<int> body)
    {
        var threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            // The lambda captures the variable, not its value, and t may have moved on before the
            // thread reads it.
            int id = t;
            threads[t] = new Thread(() => body(id));
            threads[t].Start();
        }
        foreach (var th in threads) th.Join();
    }

    [Benchmark(Baseline = true)]
    public long ConcurrentQueueOfActions()
    {
        var q = new ConcurrentQueue<Action>();
        OnThreads(_ =>
        {
            for (int i = 0; i < Total / Threads; i++)
            {
                // A closure over i itself would read the loop's final value when drained.
                int v = i;
                q.Enqueue(() => s_sum += v);
            }
        });
        while (q.TryDequeue(out var a)) a();
        return s_sum;
    }

    [Benchmark]
    public long Runloop()
    {
        OnThreads(_ =>
        {
            // The qualified name is needed because Runloop alone, in an expression here, means the
            // benchmark method.
            for (int i = 0; i < Total / Threads; i++) Vesk.Runloop.Add(new Obs { Value = i });
        });
        _runloop.Drain();
        return Obs.Sum;
    }
}
