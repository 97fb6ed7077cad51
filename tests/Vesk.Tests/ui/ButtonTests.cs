/*
 * Checks the event relays and the button behaviours by moving a simulated pointer over a box at
 * the canvas centre, (375, 667). Most tests hang one component on the box, collect its callbacks
 * in a log or counter, and advance time in small fixed steps so that delays fall on known frames.
 * The pointer is usually placed before it is pressed, and the expected values are call sequences,
 * scales, colours or angles read after the steps.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vesk.Tests.ui;

public sealed class RelayTests : UiTest
{
    /// <summary>
    /// The same listener type is attached once per object, but different listener types live side
    /// by side, and one click reaches both EventListener and EventTriggerListener. onClick is a
    /// plain delegate, so assigning it again drops the first callback.
    /// </summary>
    [Fact]
    public void Get_attaches_once_and_a_second_assignment_replaces_the_callback()
    {
        var box = Box();
        var first = EventListener.Get(box);
        Assert.Same(first, EventListener.Get(box));
        Assert.NotSame(first, DynamicEventHelper.Get(box));
        var calls = new List<string>();
        first.onClick = (go, e) => calls.Add("first");
        first.onClick = (go, e) => calls.Add("second " + go.Name + " " + e.Position);
        EventTriggerListener.Get(box).onClick = go => calls.Add("trigger " + go.Name);
        Click();
        Assert.Equal(new[] { "second box <375, 667>", "trigger box" }, calls);
    }

    /// <summary>
    /// Counts the drag starts it receives, to show how often PassEvent reached it.
    /// </summary>
    private sealed class DragCatcher : Behaviour, IBeginDragHandler
    {
        public int Begun;
        public void OnBeginDrag(PointerEventData e) => Begun++;
    }

    /// <summary>
    /// The search from inner passes over middle, which has no handler, and stops at outer. Starting
    /// from outer's parent or from an object without a parent finds nothing, so the count stays at
    /// 1.
    /// </summary>
    [Fact]
    public void PassEvent_runs_on_the_nearest_ancestor_with_a_handler_and_does_nothing_without_one()
    {
        var outer = Box("outer");
        var catcher = outer.AddComponent<DragCatcher>();
        var middle = SceneObject.CreateUI("middle", outer.Transform);
        var inner = SceneObject.CreateUI("inner", middle.Transform);
        var data = new PointerEventData();
        EventListener.PassEvent<IBeginDragHandler>(data, (h, d) => h.OnBeginDrag(d), inner.Transform);
        Assert.Equal(1, catcher.Begun);
        EventListener.PassEvent<IBeginDragHandler>(data, (h, d) => h.OnBeginDrag(d), outer.Transform.Parent!);
        EventListener.PassEvent<IBeginDragHandler>(data, (h, d) => h.OnBeginDrag(d), new SceneObject("alone").Transform);
        Assert.Equal(1, catcher.Begun);
    }
}

public sealed class ButtonTests : UiTest
{
    /// <summary>
    /// Logs each callback with the time rounded to 0.1 s. The clock is a function, not a value,
    /// because the tests set its zero point only after the press, when the callbacks are already
    /// attached.
    /// </summary>
    private QoLongTouchButton LongButton(List<string> log, Func<float> now)
    {
        var b = Box().AddComponent<QoLongTouchButton>();
        string At(string what) => what + "@" + MathF.Round(now(), 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        b.onLongClickEnterHandler = _ => log.Add(At("enter"));
        b.onLongClickExectuteHandler = _ => log.Add(At("exec"));
        b.onLongClickUpHandler = _ => log.Add(At("up"));
        return b;
    }

    /// <summary>
    /// Release before 0.5 s gives "up" alone. Past 0.5 s "enter" comes instead, then "exec" from
    /// 1.2 s on at intervals of 0.2 s; a hold of 2.1 s ends before the one due at 2.2 s.
    /// </summary>
    [Theory]
    [InlineData(0.3f, new[] { "up@0.3" })]
    [InlineData(0.7f, new[] { "enter@0.5" })]
    [InlineData(2.1f, new[] { "enter@0.5", "exec@1.2", "exec@1.4", "exec@1.6", "exec@1.8", "exec@2" })]
    public void Long_press_timeline(float hold, string[] expected)
    {
        var log = new List<string>();
        float t0 = 0;
        LongButton(log, () => Time.TimeSinceStart - t0);
        Mouse(375, 667, dt: 0.02f);
        Mouse(375, 667, true, dt: 0.02f);
        t0 = Time.TimeSinceStart;
        // The release frame itself takes 0.02 s, so stepping hold - 0.02 puts the release exactly
        // at the hold time.
        Step(hold - 0.02f, 0.02f);
        Mouse(375, 667, false, dt: 0.02f);
        // Another second passes after the release to show that nothing scheduled still fires.
        Step(1f, 0.02f);
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// The first press ends at 0.3 s and the second starts at 0.4 s. A leftover call from the first
    /// would fire at 0.5 s, while the button is held again; the right time is 0.4 + 0.5 = 0.9 s.
    /// </summary>
    [Fact]
    public void A_new_press_is_timed_from_its_own_start_not_by_the_call_the_last_one_scheduled()
    {
        var log = new List<string>();
        float t0 = 0;
        var b = LongButton(log, () => Time.TimeSinceStart - t0);
        Mouse(375, 667, dt: 0.02f);
        Mouse(375, 667, true, dt: 0.02f);
        t0 = Time.TimeSinceStart;
        Step(0.28f, 0.02f);
        Mouse(375, 667, false, dt: 0.02f);
        Step(0.08f, 0.02f);
        Mouse(375, 667, true, dt: 0.02f);
        Step(0.58f, 0.02f);
        Mouse(375, 667, false, dt: 0.02f);
        Assert.Equal(new[] { "up@0.3", "enter@0.9" }, log);
        Assert.Equal(1, b.m_cnt);
    }

    [Fact]
    public void Leaving_the_button_cancels_the_long_press_and_reports_the_count()
    {
        var log = new List<string>();
        // The times don't matter here, so the clock is fixed at zero.
        var b = LongButton(log, () => 0);
        b.onLongClickExitHandler = (_, n) => log.Add("exit " + n);
        Mouse(375, 667);
        Mouse(375, 667, true);
        Mouse(700, 100);
        Step(1f);
        Assert.Equal(new[] { "exit 0" }, log);
    }

    /// <summary>
    /// The times are the starts of the clicks. Two clicks 0.05 s apart make one double click, and a
    /// third at 0.1 s adds nothing; 0.4 s apart they are two single clicks.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f }, 1, 0)]
    [InlineData(new[] { 0f, 0.05f }, 0, 1)]
    [InlineData(new[] { 0f, 0.05f, 0.1f }, 0, 1)]
    [InlineData(new[] { 0f, 0.4f }, 2, 0)]
    public void Double_click_counts(float[] clickTimes, int singles, int doubles)
    {
        var d = Box().AddComponent<QoDoubleClick>();
        int s = 0, dbl = 0;
        d.onClick = () => s++;
        d.onDoubleClick = () => dbl++;
        float last = 0;
        foreach (var t in clickTimes)
        {
            if (t > last) Step(t - last, 0.025f);
            Mouse(375, 667, true, 0.0125f);
            Mouse(375, 667, false, 0.0125f);
            // Press and release take 0.0125 s each, so a click ends 0.025 s after it began, and
            // the next wait is measured from there.
            last = t + 0.025f;
        }
        // A single click is reported after a delay, once no second click can follow, so the counts
        // are read after this wait.
        Step(0.5f);
        Assert.Equal((singles, doubles), (s, dbl));
    }

    /// <summary>
    /// Factors apply to the object's own scale of 2, not to 1: pressed is 0.9 x 2 = 1.8, the bounce
    /// after release peaks near 1.05 x 2 = 2.1, and then it settles at 2.
    /// </summary>
    [Fact]
    public void Scale_button_presses_down_and_bounces_past_its_own_scale()
    {
        var o = Box();
        o.Transform.LocalScale = new Vector3(2);
        o.AddComponent<QoScaleButton>();
        Mouse(10, 10);
        Mouse(375, 667);
        Mouse(375, 667, true);
        Assert.Equal(1.8f, o.Transform.LocalScale.X, 3);
        Mouse(375, 667, false, dt: 0.01f);
        Step(0.1f, 0.01f);
        Assert.Equal(2.1f, o.Transform.LocalScale.X, 2);
        Step(0.1f, 0.01f);
        Assert.Equal(2f, o.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Colour_button_tints_its_images_and_an_empty_list_does_nothing()
    {
        var o = Box();
        var img = o.GetComponent<Image>()!;
        var c = o.AddComponent<QoColorButton>();
        Mouse(375, 667, true);
        Assert.Equal(Color.White, img.Color);
        // The image joins the list while the button is held, so the release and the next press are
        // the first to act on it.
        c.imgs.Add(img);
        Mouse(375, 667, false);
        Mouse(375, 667, true);
        Assert.Equal(200 / 255f, img.Color.R, 4);
        Mouse(375, 667, false);
        Assert.Equal(Color.White, img.Color);
    }

    [Fact]
    public void Wobble_swings_five_times_each_way_then_waits()
    {
        var o = Box();
        var w = o.AddComponent<QoButtonRotateEffect>();
        var seen = new List<float>();
        // Samples 5 s. The last of the 20 swings begins at 19 x 0.13 = 2.47 s, so the next burst
        // is due at about 5.47 s, after the sampling ends.
        for (int i = 0; i < 500; i++)
        {
            World.Step(0.01f);
            // Maps angles above 180 to negative ones, so a swing to 358 degrees reads as -2.
            seen.Add(o.Transform.LocalEulerAngles.Z is var z && z > 180 ? z - 360 : z);
        }
        // 20 swings of 0.13 s (about 2.6 s), then still until 3 s after the burst's last swing began
        Assert.InRange(seen.Take(250).Max(), 1.9f, 2.01f);
        Assert.InRange(seen.Take(250).Min(), -2.01f, -1.9f);
        Assert.All(seen.Skip(300).Take(200), z => Assert.Equal(0, z, 2));
        Assert.Equal(0, w.nums);
    }
}
