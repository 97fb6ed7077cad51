/*
 * Runs real tasks through the static WorkerRunner and checks its cap, its fault handlers and its
 * handling of tasks that await. A test holds tasks back with an event or a TaskCompletionSource,
 * looks at the runner while they are held, then releases them. Each test ends its work with
 * WaitIdle because the runner is shared: a task left over would take a slot from the next test.
 */
namespace Vesk.Tests.core;

[Collection(WorldCollection.Name)]
public class WorkerRunnerTests
{
    [Fact]
    public void No_more_than_four_tasks_run_at_once()
    {
        int now = 0, most = 0, done = 0;
        using var gate = new ManualResetEventSlim(false);
        using var finished = new CountdownEvent(10);
        for (int i = 0; i < 10; i++)
            WorkerRunner.Run(() =>
            {
                var n = Interlocked.Increment(ref now);
                InterlockedMax(ref most, n);
                // The timeout lets the blocked workers end even when an assertion fails before the
                // gate is set.
                gate.Wait(TimeSpan.FromSeconds(10));
                Interlocked.Decrement(ref now);
                Interlocked.Increment(ref done);
                finished.Signal();
            });
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref now) == 4 || WorkerRunner.Running == 4, TimeSpan.FromSeconds(10)));
        Assert.True(WorkerRunner.Running <= WorkerRunner.MaxConcurrent);
        gate.Set();
        Assert.True(finished.Wait(TimeSpan.FromSeconds(10)));
        Assert.InRange(most, 1, 4);
        Assert.Equal(10, done);
        Assert.True(WorkerRunner.WaitIdle(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_failing_task_reaches_its_fault_handler_and_the_runner_goes_on()
    {
        Exception? seen = null;
        using var ran = new ManualResetEventSlim(false);
        WorkerRunner.Run(() => throw new InvalidOperationException("bad"), e => seen = e);
        WorkerRunner.Run(() => throw new InvalidOperationException("unhandled, logged"));
        // Task.Yield moves the throw behind the first await, so the exception arrives through the
        // returned task and not from the call itself.
        WorkerRunner.Run(async () => { await Task.Yield(); throw new TimeoutException("async"); }, e => { if (e is TimeoutException) ran.Set(); });
        Assert.True(ran.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(WorkerRunner.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(seen);
    }

    [Fact]
    public async Task Tasks_that_await_the_network_leave_their_slots_to_other_work()
    {
        // four slow transfers waiting on replies that have not come
        var reply = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int resumed = 0;
        for (int i = 0; i < WorkerRunner.MaxConcurrent; i++)
            WorkerRunner.Run(async () => { await reply.Task.ConfigureAwait(false); Interlocked.Increment(ref resumed); });

        var unzip = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        WorkerRunner.Run(() => unzip.SetResult());
        Assert.True(await unzip.Task.CompletesWithin(10_000), "the waiting transfers held every slot");
        // The four transfers hold no slot now but still count as unfinished, so the runner is not
        // idle.
        Assert.False(WorkerRunner.WaitIdle(TimeSpan.FromMilliseconds(50)));

        reply.SetResult();
        Assert.True(WorkerRunner.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(WorkerRunner.MaxConcurrent, Volatile.Read(ref resumed));
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int cur;
        // Retries until the stored value is at least the new one. With 2 stored and 3 offered, if
        // another thread writes 4 first, the exchange returns 4 instead of 2, the loop reads 4 and
        // stops.
        while ((cur = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, cur) != cur) { }
    }
}
