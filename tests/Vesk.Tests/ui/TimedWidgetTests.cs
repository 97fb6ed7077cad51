/*
 * Checks widgets that change by themselves as time passes: countdown, counting text, looping
 * objects, flip-book image and typewriter. Each test starts a widget, advances the world by fixed
 * steps and records what is visible after chosen frames, then compares the whole sequence. The
 * step lengths are chosen to fit the widget's own interval, so changing one means working out the
 * expected sequence again. A "!" after a recorded text means that the completion callback had run
 * by then.
 */
using Engine;
using Engine.UI;

namespace Vesk.Tests.ui;

public sealed class TimedWidgetTests : UiTest
{
    private Text TextBox(string value = "")
    {
        var o = SceneObject.CreateUI("text", CanvasObject.Transform);
        var t = o.AddComponent<Text>();
        t.Value = value;
        return t;
    }

    // what the text shows half-way through each second, and whether the completion ran
    private static List<string> Watch(Text text, Func<bool> done, float seconds)
    {
        // Samples at i = 5, 15, 25, which is 0.6 s into each second and so well clear of the
        // ticks, where rounding could tip the result either way. 1.5 seconds give one sample, 3
        // seconds give three.
        var seen = new List<string>();
        for (int i = 0; i < seconds * 10; i++)
        {
            World.Step(0.1f);
            if (i % 10 == 5) seen.Add(text.Value + (done() ? "!" : ""));
        }
        return seen;
    }

    [Fact]
    public void Countdown_shows_each_second_drains_the_circle_and_completes_at_the_tick_after_one()
    {
        var text = TextBox();
        var c = text.SceneObject.AddComponent<QoImageCountDown>();
        c.circleImg = SceneObject.CreateUI("circle", CanvasObject.Transform).AddComponent<Image>();
        bool done = false;
        c.CountDown(() => done = true, 3);
        var fills = new List<float>();
        var seen = new List<string>();
        for (int i = 0; i < 50; i++)
        {
            World.Step(0.1f);
            if (i % 10 == 5) { seen.Add(text.Value + (done ? "!" : "")); fills.Add(MathF.Round(c.circleImg.FillAmount, 3)); }
        }
        // The callback runs one full second after "1" appears, and neither text nor circle moves
        // to zero: they stay at "1" and a third.
        Assert.Equal(new[] { "3", "2", "1", "1!", "1!" }, seen);
        Assert.Equal(new[] { 1f, 0.667f, 0.333f, 0.333f, 0.333f }, fills);
    }

    [Fact]
    public void A_second_countdown_without_a_stop_counts_down_in_full()
    {
        var text = TextBox();
        var c = text.SceneObject.AddComponent<QoImageCountDown>();
        int done = 0;
        c.CountDown(() => done++, 3);
        Watch(text, () => done > 0, 1.5f);
        // The first countdown is cut off after 1.5 of its 3 seconds. Its callback adds 1 and this
        // one adds 10, so a total of exactly 10 proves that only the second completed.
        c.CountDown(() => done += 10, 2);
        var seen = Watch(text, () => done >= 10, 3f);
        Assert.Equal(new[] { "2", "1", "1!" }, seen);
        Assert.Equal(10, done);
    }

    [Fact]
    public void Text_change_counts_up_in_steps_then_shows_the_maximum_and_calls_back()
    {
        var text = TextBox();
        var c = text.SceneObject.AddComponent<QoTextChange>();
        c.changeSpeed = 4;
        c.changeTime = 0.1f;
        bool done = false;
        c.UpdateTextValue(0, 100, () => done = true);
        // Read before any step: the first of the four increments, 100 / 4 = 25, is shown as soon
        // as the call returns. "100" then stands for one more interval before the callback runs.
        var seen = new List<string> { text.Value };
        for (int i = 0; i < 5; i++) { World.Step(0.1f); seen.Add(text.Value + (done ? "!" : "")); }
        Assert.Equal(new[] { "25", "50", "75", "100", "100!", "100!" }, seen);
    }

    [Fact]
    public void Loop_show_reveals_one_more_object_every_step_and_starts_over()
    {
        var objs = Enumerable.Range(0, 3).Select(i => SceneObject.CreateUI("dot" + i, CanvasObject.Transform)).ToArray();
        var loop = CanvasObject.AddComponent<QoObjLoopShow>();
        loop.objTab = objs;
        loop.StartPlayImg();
        string Shown() => string.Concat(objs.Select(o => o.ActiveSelf ? "1" : "0"));
        var seen = new List<string> { Shown() };
        for (int frame = 1; frame <= 45; frame++)
        {
            World.Step(1f / 30f);
            // 15 frames at 30 per second make half a second, the time after which another object
            // appears. The fourth sample is back to the first object alone.
            if (frame % 15 == 0) seen.Add(Shown());
        }
        Assert.Equal(new[] { "100", "110", "111", "100" }, seen);
        loop.StopPlayImg();
        // Stopping leaves the whole row visible rather than the state it was in.
        Assert.Equal("111", Shown());
    }

    [Fact]
    public void Frame_image_played_once_stops_with_the_last_sprite_and_without_pictures_does_nothing()
    {
        var img = SceneObject.CreateUI("flip", CanvasObject.Transform).AddComponent<Image>();
        var flip = img.SceneObject.AddComponent<QoFrameImg>();
        flip.sprites = Enumerable.Range(0, 4).Select(_ => Sprite.Create(new Texture2D(2, 2))).ToArray();
        flip.playOnce = true;
        World.Step(0.02f);
        flip.SetUp();
        flip.Play();
        var shown = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            World.Step(1f / 30f);
            shown.Add(Array.IndexOf(flip.sprites, img.Sprite));
        }
        Assert.False(flip.m_isPlaying);
        Assert.Equal(3, shown[^1]);
        // Distinct keeps the order of first appearance, so this also proves that the sprites came
        // in order. A sprite from outside the array would show up as -1.
        Assert.Equal(new[] { 0, 1, 2, 3 }, shown.Distinct());

        var empty = SceneObject.CreateUI("empty", CanvasObject.Transform).AddComponent<QoFrameImg>();
        empty.sprites = Array.Empty<Sprite>();
        // With an empty array the frames stepped below must pass without an exception; the next
        // object has sprites but gets no SetUp, and its index must not advance.
        empty.Play();
        var noSetUp = SceneObject.CreateUI("no set-up", CanvasObject.Transform).AddComponent<QoFrameImg>();
        noSetUp.sprites = flip.sprites;
        noSetUp.Play();
        World.StepFrames(10, 0.1f);
        Assert.Equal(0, noSetUp.m_curIndex);
    }

    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 9)]
    public void Typewriter_shows_the_whole_part_of_time_times_speed_and_ends(bool withUpdate, int endFrame)
    {
        var text = TextBox("abcdef\nx");
        var tw = text.SceneObject.AddComponent<QoTypewriterEffect>();
        tw.charsPerSecond = 4;
        int updates = 0, ended = 0, frame = 0;
        if (withUpdate) tw.OnUpDate = () => updates++;
        // The lambda reads the loop variable itself, so ended receives the number of the frame in
        // which the effect finished.
        tw.OnEffectEnd = () => ended = frame;
        var seen = new List<string>();
        for (frame = 1; frame <= 10; frame++)
        {
            World.Step(0.25f);
            seen.Add(text.Value);
        }
        Assert.Equal("abcdef\nx", text.Value);
        // At 4 characters per second, a step of 0.25 s reveals exactly one more character.
        Assert.Equal(new[] { "a", "ab", "abc" }, seen.Take(3));
        // The text has 8 characters. With an OnUpDate handler the effect ends in frame 8, without
        // one a frame later.
        Assert.Equal(endFrame, ended);
        // no update for the unit before a line break
        if (withUpdate) Assert.Equal(6, updates);
    }

    [Fact]
    public void Typewriter_reports_a_failing_finish_listener_and_still_ends()
    {
        var text = TextBox("ab");
        var tw = text.SceneObject.AddComponent<QoTypewriterEffect>();
        tw.charsPerSecond = 10;
        tw.customEvt = new UIEvent();
        tw.customEvt.AddListener(() => throw new InvalidOperationException("listener broke"));
        bool ended = false;
        tw.OnEffectEnd = () => ended = true;
        // Two characters at 10 per second need 0.2 s, so these 1.25 s leave ample time for the
        // finish. The listener's exception must be logged without keeping OnEffectEnd from
        // running.
        for (int i = 0; i < 5; i++) World.Step(0.25f);
        Assert.True(ended);
        Assert.Contains(OwnConsole, l => l.level == ConsoleLevel.Exception && l.text.Contains("listener broke"));
    }
}
