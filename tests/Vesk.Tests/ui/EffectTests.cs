/*
 * Covers three separate effects: icons that fly from a start point to a counter, colour codes
 * rewritten as rich-text tags, and a mouse cursor that swaps, shrinks and hides its picture. The
 * flight and cursor tests configure a component while its object is inactive, activate it, then
 * step time and inspect active children, callbacks or the engine's cursor state. The colour tests
 * call the conversion directly and need no scene.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vesk.Tests.ui;

public sealed class CurrencyFlyTests : UiTest
{
    /// <summary>
    /// The fields are filled in while the object is inactive, so the component starts up with them.
    /// Equal minimum and maximum collect times take the chance out of the flight: 0.1 s to stop
    /// plus 0.3 s to collect, so a play lasts about 0.4 s.
    /// </summary>
    private UICurrencyCollect Effect(CurrencyExpType type, int cnt)
    {
        var o = SceneObject.CreateUI("fly", CanvasObject.Transform);
        o.SetActive(false);
        var fly = o.AddComponent<UICurrencyCollect>();
        fly.prefab = Box("coin", w: 20, h: 20).Transform;
        fly.startTarget = Box("start", x: 100, y: 100, w: 10, h: 10).Transform;
        fly.collectTarget = Box("counter", x: 600, y: 1200, w: 10, h: 10).Transform;
        fly.currencyExpType = type;
        fly.cnt = cnt;
        fly.range = 50;
        fly.timeToStop = 0.1f;
        fly.minTimeToCollect = fly.maxTimeToCollect = 0.3f;
        fly.endScale = 0.5f;
        o.SetActive(true);
        World.Step(0.02f);
        return fly;
    }

    /// <summary>
    /// Counts active icons, since landed ones may remain as inactive children; a missing container
    /// counts as zero.
    /// </summary>
    private static int Icons(UICurrencyCollect fly) =>
        fly.Transform.Find(UICurrencyCollect.ParentName)?.Children.Count(c => c.SceneObject.ActiveSelf) ?? 0;

    /// <summary>
    /// With nothing to fly, the callback runs inside the call itself, before any frame is stepped.
    /// </summary>
    [Fact]
    public void A_play_of_no_icons_completes_at_once()
    {
        var fly = Effect(CurrencyExpType.kStep, 0);
        int done = 0;
        fly.PlayCurrencyFly(() => done++);
        Assert.Equal(1, done);
        World.StepFrames(3, 0.02f);
        Assert.Equal(0, Icons(fly));
        Assert.False(fly.isPlaying);
    }

    /// <summary>
    /// The first number is read right after the call, the other four after one frame each. The
    /// frames add up to 0.04 s, too short for an icon to land and lower the count.
    /// </summary>
    [Theory]
    [InlineData(CurrencyExpType.kStep, new[] { 0, 1, 2, 3, 3 })]
    [InlineData(CurrencyExpType.kExpo, new[] { 3, 3, 3, 3, 3 })]
    public void Step_bursts_one_icon_a_frame_and_expo_all_at_once(CurrencyExpType type, int[] perFrame)
    {
        var fly = Effect(type, 3);
        fly.PlayCurrencyFly(null);
        var seen = new List<int> { Icons(fly) };
        for (int i = 0; i < 4; i++) { World.Step(0.01f); seen.Add(Icons(fly)); }
        Assert.Equal(perFrame, seen);
    }

    /// <summary>
    /// The first play starts at 0 s with two icons and the second at 0.2 s with three. At 0.5 s the
    /// first has landed, leaving the second's three in m_curLeftCnt; at 1 s both are done. Changing
    /// cnt in between must not affect the play already under way.
    /// </summary>
    [Fact]
    public void Overlapping_plays_land_and_complete_on_their_own_counts()
    {
        var fly = Effect(CurrencyExpType.kExpo, 2);
        var log = new List<string>();
        fly.PlayCurrencyFly(() => log.Add("first"));
        Step(0.2f, 0.02f);
        fly.cnt = 3;
        fly.PlayCurrencyFly(() => log.Add("second"));
        Step(0.3f, 0.02f);
        Assert.Equal(new[] { "first" }, log);
        Assert.Equal(3, fly.m_curLeftCnt);
        Step(0.5f, 0.02f);
        Assert.Equal(new[] { "first", "second" }, log);
        Assert.Equal(0, fly.m_curLeftCnt);
        Assert.All(fly.Transform.Find(UICurrencyCollect.ParentName)!.Children, c => Assert.False(c.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Key R starts a flight without a callback. The finished play's callback must not be kept and
    /// run again, so done stays at 1 after the second flight lands.
    /// </summary>
    [Fact]
    public void Icons_run_a_replay_of_their_own_without_completing_a_finished_play()
    {
        var fly = Effect(CurrencyExpType.kExpo, 2);
        int done = 0;
        fly.PlayCurrencyFly(() => done++);
        Step(1f, 0.02f);
        Assert.Equal(1, done);
        InputInjector.Key(KeyCode.R, true);
        World.Step(0.02f);
        InputInjector.Key(KeyCode.R, false);
        World.Step(0.02f);
        Assert.Equal(2, Icons(fly));
        Step(1f, 0.02f);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Disabling the component must not leave a caller waiting: at 0.2 s all four icons are in
    /// flight, and one frame later the container is gone, the tweens are cleared and the callback
    /// has run once.
    /// </summary>
    [Fact]
    public void Disabling_mid_flight_removes_the_icons_and_completes_the_pending_play()
    {
        var fly = Effect(CurrencyExpType.kExpo, 4);
        int done = 0;
        fly.PlayCurrencyFly(() => done++);
        Step(0.2f, 0.02f);
        Assert.Equal(4, Icons(fly));
        fly.Enabled = false;
        World.Step(0.02f);
        Assert.Null(fly.Transform.Find(UICurrencyCollect.ParentName));
        Assert.Equal(1, done);
        Assert.Empty(fly.tweener);
    }
}

public sealed class ColourCodeTests
{
    /// <summary>
    /// A known code opens a run that lasts until the next known code or the end of the text, even
    /// if that leaves it empty. Text before the first code stays bare, and lower-case letters,
    /// digits and unknown letters after # are kept as they are.
    /// </summary>
    [Theory]
    [InlineData("#Gabc#Rdef", "<color=#4eff00>abc</color><color=#e83828>def</color>")]
    [InlineData("x#Gy", "x<color=#4eff00>y</color>")]
    [InlineData("plain text", "plain text")]
    [InlineData("#Ga#Rb#Gc", "<color=#4eff00>a</color><color=#e83828>b</color><color=#4eff00>c</color>")]
    [InlineData("#G#Rx", "<color=#4eff00></color><color=#e83828>x</color>")]
    [InlineData("end#Y", "end<color=#fcff00></color>")]
    [InlineData("#g lower #A #1 #Wyes", "#g lower #A #1 <color=#ffffff>yes</color>")]
    [InlineData("#A#1 only others", "#A#1 only others")]
    [InlineData("#U#H#B", "<color=#41220e></color><color=#ffffff></color><color=#00e4ff></color>")]
    public void Colour_codes_become_colour_runs(string origin, string expected)
    {
        // The first argument can be null because the conversion works from the string alone.
        Assert.Equal(expected, TextExtention.Fix(null!, origin));
    }

    /// <summary>
    /// Without a code the very same string instance comes back. The symbol check is case-sensitive,
    /// and looking up an unknown code such as #Q falls back to white.
    /// </summary>
    [Fact]
    public void A_text_without_codes_is_the_same_string_and_the_lookups_know_seven_codes()
    {
        const string s = "no codes here";
        Assert.Same(s, TextExtention.Fix(null!, s));
        Assert.True(TextExtention.IsColorSymbol("#H"));
        Assert.False(TextExtention.IsColorSymbol("#g"));
        Assert.Equal("#ffffff", TextExtention.GetColorSymbol("#Q"));
    }

    /// <summary>
    /// Feeds the result to the rich-text parser, so the tags are proven readable: "b" gets the
    /// bytes e8, 38 and 28 of the #R colour.
    /// </summary>
    [Fact]
    public void Converted_text_draws_as_coloured_runs()
    {
        var runs = RichText.Parse(TextExtention.Fix(null!, "a#Rb"), Color.White, 20);
        Assert.Equal(new[] { "a", "b" }, runs.Select(r => r.Text));
        Assert.Equal(new Color(0xe8 / 255f, 0x38 / 255f, 0x28 / 255f), runs[1].Color);
    }
}

public sealed class SoftwareCursorTests : UiTest
{
    /// <summary>
    /// Scales the height to a design of 750 by 1334: 2340 x 750 / 1080 = 1625, which gives 1625 /
    /// 1334. For 1536 by 2048 the height would be 1000, and the factor is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1625f / 1334f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(750, 1334, 1f)]
    [InlineData(1536, 2048, 1f)]
    public void Screen_factor_grows_only_on_screens_narrower_than_the_design(int w, int h, float factor)
    {
        Assert.Equal(factor, MouseImg.CameraSacle(w, h), 5);
    }

    /// <summary>
    /// The object is activated after its settings are in place, and one frame is stepped so that
    /// the cursor pictures exist when the method returns. Passing null for the button leaves it as
    /// it is.
    /// </summary>
    private MouseImg Cursor(float stop = 0.5f, float shrink = 0.2f)
    {
        var o = new SceneObject("cursor");
        o.SetActive(false);
        var m = o.AddComponent<MouseImg>();
        m.textureMouse = new Texture2D(32, 48);
        m.timeMouseStop = stop;
        m.timeMouseScale = shrink;
        o.SetActive(true);
        Mouse(100, 100, null, 0.05f);
        return m;
    }

    /// <summary>
    /// Index 0 holds the normal picture and index 1 the smaller one shown while the button is
    /// pressed.
    /// </summary>
    [Fact]
    public void Cursor_pictures_are_made_at_start_and_swap_on_press_and_release()
    {
        var m = Cursor();
        Assert.Equal(new[] { (32, 48), (25, 38) }, m.textureNew.Select(t => (t.Width, t.Height)));
        Assert.Same(m.textureNew[0], Engine.Cursor.Texture);
        Assert.Equal(CursorMode.ForceSoftware, Engine.Cursor.Mode);
        Mouse(100, 100, true, 0.05f);
        Assert.Same(m.textureNew[1], Engine.Cursor.Texture);
        Mouse(100, 100, false, 0.05f);
        Assert.Same(m.textureNew[0], Engine.Cursor.Texture);
    }

    /// <summary>
    /// Rest begins to shrink the cursor after 0.5 s and hides it 0.2 s later, so 20 frames of 0.05
    /// s, 1 s in all, cover the whole course.
    /// </summary>
    [Fact]
    public void A_rest_shrinks_then_hides_the_cursor_and_a_move_brings_the_full_picture_back()
    {
        var m = Cursor();
        var sizes = new HashSet<(int, int)>();
        var pictures = new HashSet<Texture2D>();
        for (int i = 0; i < 20; i++)
        {
            Mouse(100, 100, null, 0.05f);
            if (Engine.Cursor.Texture is { } t) { sizes.Add((t.Width, t.Height)); pictures.Add(t); }
        }
        Assert.False(Engine.Cursor.Visible);
        // No shrinking step may produce a picture with a side below one pixel, while at least one
        // must be narrower than the full 32.
        Assert.DoesNotContain(sizes, s => s.Item1 < 1 || s.Item2 < 1);
        Assert.Contains(sizes, s => s.Item1 < 32);
        Mouse(120, 100, null, 0.05f);
        Assert.True(Engine.Cursor.Visible);
        Assert.Same(m.textureNew[0], Engine.Cursor.Texture);
        // a second rest reuses the pictures of the first
        for (int i = 0; i < 20; i++)
        {
            Mouse(120, 100, null, 0.05f);
            // Pictures are compared as objects, so a texture made anew for the second rest would
            // fail even at the same size.
            if (Engine.Cursor.Texture is { } t && t != m.textureNew[0]) Assert.Contains(t, pictures);
        }
    }

    [Fact]
    public void Holding_the_button_never_hides_the_cursor_and_turning_it_off_restores_the_system_cursor_once()
    {
        var m = Cursor();
        Mouse(100, 100, true, 0.05f);
        // Thirty frames make 1.5 s, well past the 0.7 s after which a resting cursor would be
        // hidden.
        for (int i = 0; i < 30; i++) Mouse(100, 100, null, 0.05f);
        Assert.True(Engine.Cursor.Visible);
        Mouse(100, 100, false, 0.05f);
        m.isOpen = false;
        Mouse(110, 100, null, 0.05f);
        Assert.Null(Engine.Cursor.Texture);
        Assert.True(m.isCloseSet);
        // Turning the effect back on doesn't restore the picture on a mere move; the next press
        // does.
        m.isOpen = true;
        Mouse(120, 100, null, 0.05f);
        Assert.Null(Engine.Cursor.Texture);
        Mouse(120, 100, true, 0.05f);
        Assert.Same(m.textureNew[1], Engine.Cursor.Texture);
    }
}
