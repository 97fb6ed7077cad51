/*
 * Pins down how QoTimer schedules, pools, pauses and cancels callbacks, and how QoTimeUtility
 * clamps, pauses and fades the engine's time scale. A typical test schedules a callback with
 * QoTimer.In, steps the engine with Frames(count, delta), then checks recorded run times or pool
 * statistics. Nothing runs at the moment of scheduling; a callback fires only while frames
 * advance. Timers and time scale are static state, so ids and pool counts in the assertions assume
 * that each test starts from a clean engine.
 */
using Engine;

namespace Vesk.Tests.core;

public class QoTimerTests : CoreTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this list starts empty and holds
    /// just the runs of the current test.
    /// </summary>
    private readonly List<float> _times = new();
    private void Record() => _times.Add(Time.TimeSinceStart);

    // delay, iterations, interval, frame delta, frames, expected run times (scaled seconds, checked to a frame)
    public static TheoryData<float, int, float, float, int, float[]> Schedules => new()
    {
        { 0f, 1, -1f, 0.1f, 5, new[] { 0.1f } },
        { 1f, 3, 0.5f, 0.1f, 40, new[] { 1.0f, 1.5f, 2.0f } },
        { 0.5f, 3, -1f, 0.1f, 40, new[] { 0.5f, 1.0f, 1.5f } },
        { 0f, 0, 0f, 0.25f, 4, new[] { 0.25f, 0.5f, 0.75f, 1.0f } },
        { 0f, -3, -7f, 0.25f, 3, new[] { 0.25f, 0.5f, 0.75f } },
        { 0.3f, 2, 0.3f, 0.5f, 4, new[] { 0.5f, 1.0f } },
    };

    /// <summary>
    /// Rows pin the special values. A negative interval falls back to the delay, so 0.5 with -1
    /// runs at 0.5, 1.0 and 1.5. Zero iterations repeat without end, here once in each of 4 frames.
    /// In the last row the timer is due at 0.3 but the first frame lands at 0.5, so it runs there
    /// and then at 1.0, not twice in one frame to catch up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Schedules))]
    public void Schedules_run_at_their_times_at_most_once_a_frame(float delay, int iterations, float interval, float dt, int frames, float[] expected)
    {
        QoTimer.In(delay, Record, iterations, interval);
        Frames(frames, dt);
        Assert.Equal(expected.Length, _times.Count);
        // The window is lopsided because a run can land on or after its due time but not before
        // it: 1e-3 below absorbs float error, and half a frame above still rejects a run that is
        // one whole frame late.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(_times[i], expected[i] - 1e-3f, expected[i] + dt * 0.5f);
        // A finite schedule must also have left the active list; endless rows are exempt because
        // they stay active.
        if (iterations > 0) Assert.Equal(0, QoTimer.EditorGetStats().Active);
    }

    [Fact]
    public void One_shot_returns_to_the_pool_and_its_entry_is_reused()
    {
        var h = new QoTimer.Handle();
        QoTimer.In(0, Record, h);
        Assert.True(h.Active);
        Frames();
        Assert.False(h.Active);
        // Created stays 1 through both checks: the finished entry moves from active to inactive,
        // and the next In takes it back instead of allocating a second one.
        Assert.Equal(new QoTimer.Stats { Created = 1, Inactive = 1, Active = 0 }, QoTimer.EditorGetStats());
        QoTimer.In(5, Record);
        Assert.Equal(new QoTimer.Stats { Created = 1, Inactive = 0, Active = 1 }, QoTimer.EditorGetStats());
        Assert.NotNull(SceneObject.Find("Timers"));
    }

    [Fact]
    public void Stale_handle_cannot_cancel_the_timer_that_reuses_its_entry()
    {
        var old = new QoTimer.Handle();
        QoTimer.In(0, () => { }, old);
        Frames();
        var fresh = new QoTimer.Handle();
        QoTimer.In(0.1f, Record, fresh);
        // Both handles point at the same pooled entry, so only the id can tell the old timer from
        // the new one. Neither cancel below may stop the fresh timer, not even after the old id is
        // forced to 0.
        Assert.Same(old.m_Event, fresh.m_Event);
        old.Cancel();
        old.Id = 0;
        QoTimer.Cancel(old);
        Frames(3, 0.1f);
        Assert.Single(_times);
    }

    [Fact]
    public void Cancel_through_handle_and_rescheduling_through_an_active_handle_drop_the_old_entry()
    {
        var h = new QoTimer.Handle();
        int first = 0;
        QoTimer.In(0.1f, () => first++, h);
        // Passing a handle that is still active cancels its previous timer first, which is why the
        // first callback never counts.
        QoTimer.In(0.1f, Record, h);
        Frames(3, 0.1f);
        Assert.Equal(0, first);
        Assert.Single(_times);

        // Zero iterations make this timer endless, so a failed cancel would show up as extra
        // records during the three frames that follow.
        QoTimer.In(0.1f, Record, 0, h);
        QoTimer.Cancel(h);
        Assert.False(h.Active);
        Frames(3, 0.1f);
        Assert.Single(_times);
        Assert.Equal(0, QoTimer.EditorGetStats().Active);
    }

    [Fact]
    public void Pausing_pushes_the_due_time_by_one_frame_time_per_frame()
    {
        var h = new QoTimer.Handle();
        QoTimer.In(0.5f, Record, h);
        Frames(1, 0.1f);
        h.Paused = true;
        // The due time moves by 10 x 0.1, from 0.5 to 1.5, while the clock reaches 1.1. Five more
        // frames end at 1.6, and float rounding decides whether the run falls on 1.5 or 1.6, hence
        // the wide range below.
        Frames(10, 0.1f);
        Assert.Empty(_times);
        Assert.InRange(h.TimeOfNextIteration, 1.49f, 1.51f);
        h.Paused = false;
        Frames(5, 0.1f);
        Assert.Single(_times);
        Assert.InRange(_times[0], 1.49f, 1.61f);
    }

    [Fact]
    public void More_than_five_hundred_entries_are_visited_in_turn_across_frames()
    {
        var counts = new int[1200];
        for (int i = 0; i < counts.Length; i++)
        {
            // The copy is needed because a for loop shares one variable among its closures;
            // capturing i would make each callback index counts[1200] and throw.
            int k = i;
            QoTimer.In(0, () => counts[k]++, 0, 0f);
        }
        // Every entry is due on each frame, so the batch limit alone decides the counts. Visiting
        // has to resume where the last frame stopped; restarting at the head would starve the
        // later entries.
        Frames(12, 0.1f);
        Assert.All(counts, c => Assert.Equal(5, c)); // 12 frames x 500 visits over 1200 entries
        Assert.Equal(500, QoTimer.m_EventBatch);
    }

    [Fact]
    public void Entry_after_one_that_leaves_the_list_is_not_passed_over()
    {
        int a = 0, b = 0, c = 0;
        QoTimer.In(0, () => a++);
        QoTimer.In(0, () => b++);
        QoTimer.In(0, () => c++, 0, 0f);
        // A single frame must reach all three entries although the first two remove themselves
        // during the pass. A loop that stepped its index past a removal would leave b or c at 0.
        Frames();
        Assert.Equal((1, 1, 1), (a, b, c));
        Assert.Equal(1, QoTimer.EditorGetStats().Active);
    }

    [Fact]
    public void Timer_scheduled_by_a_callback_waits_for_the_next_frame()
    {
        // The inner timer has no delay, yet it must not join the pass that is already running;
        // otherwise a callback that reschedules itself could loop within one frame.
        QoTimer.In(0, () => QoTimer.In(0, Record));
        Frames(1, 0.1f);
        Assert.Empty(_times);
        Frames(1, 0.1f);
        Assert.Single(_times);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_counts_as_a_run()
    {
        int runs = 0;
        // Throwing uses up an iteration, so two runs end this timer even though neither completes.
        // The timer scheduled after it must still be served.
        QoTimer.In(0, () => { runs++; throw new InvalidOperationException("x"); }, 2, 0f);
        QoTimer.In(0, Record);
        Frames(4);
        Assert.Equal(2, runs);
        Assert.Single(_times);
        Assert.Contains(Console, c => c.level == ConsoleLevel.Exception && c.text.Contains("InvalidOperationException"));
    }

    [Fact]
    public void Handle_reports_times_and_iterations()
    {
        Frames(1, 0.5f);
        var h = new QoTimer.Handle();
        QoTimer.In(1, Record, 3, 0.25f, h);
        Assert.Equal(0.5f, h.TimeOfInitiation);
        Assert.Equal(1.5f, h.TimeOfFirstIteration);
        Assert.Equal(1f, h.Delay);
        Assert.Equal(3, h.IterationsTotal);
        // With a delay of 1 and an interval of 0.25, the total is 1 + 3 x 0.25 = 1.75, while the
        // time left is 1 + 2 x 0.25 = 1.5. The final argument of 4 is the number of decimals
        // compared.
        Assert.Equal(1f + 0.75f, h.DurationTotal, 4);
        Assert.Equal(1f, h.TimeUntilNextIteration, 4);
        Assert.Equal(1f + 0.5f, h.DurationLeft, 4);
        // Execute brings the run forward: it has happened by time 0.6 instead of 1.5, and it takes
        // one from IterationsLeft but leaves IterationsTotal alone.
        h.Execute();
        Frames(1, 0.1f);
        Assert.Single(_times);
        Assert.Equal(2, h.IterationsLeft);
        Assert.Equal(3, h.IterationsTotal);
    }

    private static void Named(object? arg) { }

    [Fact]
    public void Method_names_and_descriptions()
    {
        var h = new QoTimer.Handle();
        QoTimer.In(1, Named, new object[] { 1, "a", 2.5 }, h);
        QoTimer.In(1, () => { });
        QoTimer.In(1, Named, (object)7);
        Assert.Equal("Named", h.MethodName);
        Assert.Equal("Named(1, a, 2.5)", QoTimer.EditorGetMethodInfo(0));
        Assert.Equal("delegate()", QoTimer.EditorGetMethodInfo(1));
        Assert.Equal("Named(7)", QoTimer.EditorGetMethodInfo(2));
        Assert.Equal("Argument out of range.", QoTimer.EditorGetMethodInfo(3));
        Assert.Equal(0, QoTimer.EditorGetMethodId(-1));
        QoTimer.CancelAll("Named");
        // Cancelling zeroes an entry's id but keeps its place in the list until frames advance, so
        // the lambda is still found at index 1 with id 2.
        Assert.Equal(new[] { 0, 2, 0 }, new[] { QoTimer.EditorGetMethodId(0), QoTimer.EditorGetMethodId(1), QoTimer.EditorGetMethodId(2) });
    }

    [Fact]
    public void Refusals_and_misuse_are_logged()
    {
        QoTimer.In(1, (Action)null!);
        var h = new QoTimer.Handle();
        h.Id = 999;
        h.CancelOnLoad = false;
        Assert.False(h.Active);
        Assert.True(h.CancelOnLoad);
        // The list is compared whole, so order, level and the absence of further timer messages
        // matter. The handle keeps its CancelOnLoad value of true after the refused write.
        Assert.Equal(new[]
        {
            (ConsoleLevel.Error, "Error: (kx_Timer) Aborted event because function is null."),
            (ConsoleLevel.Error, "Error: (Handle) Failed to assign event with Id '999'."),
            (ConsoleLevel.Warning, "Warning: (Handle) Tried to set CancelOnLoad on inactive timer handle."),
        }, ConsoleSnapshot().Where(c => c.text.Contains("(kx_Timer)") || c.text.Contains("(Handle)")));
        Assert.Equal(0, QoTimer.EditorGetStats().Active);
    }

    [Fact]
    public void Unscaled_timers_ignore_the_time_scale()
    {
        QoTimeUtility.ignoreTimeScale = true;
        Time.TimeScale = 0.1f;
        QoTimer.In(1, Record);
        // Nine frames make 0.9 unscaled seconds, short of the delay. At scale 0.1 all eleven
        // frames would add up to just 0.11, so the later run proves that unscaled time is used.
        Frames(9, 0.1f);
        Assert.Empty(_times);
        Frames(2, 0.1f);
        Assert.Single(_times);
    }
}

public class QoTimeUtilityTests : CoreTest
{
    [Fact]
    public void Time_scale_outside_the_range_is_clamped_with_one_warning_and_scales_the_fixed_step()
    {
        QoTimeUtility.TimeScale = 2;
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal("Warning: (kx_TimeUtility) TimeScale was clamped to within the supported range (0.1 - 1).", Assert.Single(OwnConsole).text);
        // The fixed step follows the scale, 0.02 x 0.5 = 0.01, and a value within range adds no
        // second warning.
        QoTimeUtility.TimeScale = 0.5f;
        Assert.Equal(0.01f, Time.FixedDeltaTime, 6);
        Assert.Equal(1f, QoTimeUtility.AdjustedTimeScale, 4);
        Assert.Single(OwnConsole);
    }

    [Fact]
    public void Pause_stops_time_and_restores_the_previous_scale()
    {
        QoTimeUtility.TimeScale = 0.5f;
        QoTimeUtility.Paused = true;
        // Pausing twice must not save the scale again: the second save would store 0, and resuming
        // would then leave time stopped.
        QoTimeUtility.Paused = true;
        Assert.Equal(0f, Time.TimeScale);
        QoTimeUtility.Paused = false;
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(1f, QoTimeUtility.m_TimeScaleOnPause);
    }

    [Fact]
    public void Fade_moves_towards_the_target_and_snaps_when_close()
    {
        Frames(1, 0.01f);
        QoTimeUtility.FadeTimeScale(0.5f, 1f); // factor 0.01 * 60 = 0.6
        Assert.Equal(0.7f, Time.TimeScale, 4);
        // Each call covers 0.6 of the remaining distance: 1 becomes 0.7, then 0.58, then 0.532.
        // That only approaches 0.5, so the exact comparison below depends on the final snap.
        for (int i = 0; i < 10; i++) QoTimeUtility.FadeTimeScale(0.5f, 1f);
        Assert.Equal(0.5f, Time.TimeScale);
    }
}
