/*
 * Feeds device events in through InputInjector or a fake backend, steps one frame, and checks what
 * Input and the UI report for it. Events queued before a step are applied in order during that
 * step, and the down and up edges last for that frame only. Each assertion therefore belongs to
 * the Frame call just before it, and an extra step would lose the edges.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>Input applies device events in order each frame: edges survive a press and release between two frames.</summary>
public sealed class InputTests : WorldTest
{
    /// <summary>A backend whose device events a test queues, as the window's would be.</summary>
    private sealed class DeviceBackend : IBackend
    {
        public readonly InputSnapshot Next = new();
        public string Name => "device";
        public bool IsHeadless => true;
        public int ScreenWidth => 750;
        public int ScreenHeight => 1334;
        public float Dpi => 160;
        /// <summary>
        /// Hands over the queued events and then empties the queue, so each event is delivered in
        /// one frame only.
        /// </summary>
        public void PollInput(InputSnapshot snapshot) { snapshot.Events.AddRange(Next.Events); Next.Clear(); }
        public void Draw(DrawList frame) { }
    }

    private static void Frame() => World.Step(1 / 30f);

    [Fact]
    public void A_press_and_release_in_one_frame_is_down_and_up_that_frame_and_gone_the_next()
    {
        InputInjector.Tap(new Vector2(10, 20), button: 1);
        InputInjector.Key(KeyCode.Space, true);
        InputInjector.Key(KeyCode.Space, false);
        Frame();
        // Both edges are reported although the button is no longer held, since the release was
        // applied last.
        Assert.Equal((true, true, false), (Input.GetMouseButtonDown(1), Input.GetMouseButtonUp(1), Input.GetMouseButton(1)));
        Assert.Equal((true, true, false), (Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space), Input.GetKey(KeyCode.Space)));
        Assert.True(Input.AnyKeyDown);
        Frame();
        Assert.Equal((false, false), (Input.GetMouseButtonDown(1), Input.GetMouseButtonUp(1)));
        Assert.Equal((false, false), (Input.GetKeyDown(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
    }

    /// <summary>
    /// Unlike a mouse button, a touch has one phase per frame, so the lift is held over: Began in
    /// the first frame, Ended in the second, gone in the third.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the desktop's left button as touch 0
    public void A_touch_that_lifts_within_a_frame_begins_that_frame_and_ends_the_next(bool fromMouse)
    {
        var at = new Vector2(30, 40);
        if (fromMouse) { Input.MouseActsAsTouch = true; InputInjector.Tap(at); }
        else { InputInjector.TouchDown(4, at); InputInjector.TouchUp(4); }
        Frame();
        var t = Assert.Single(Input.Touches);
        Assert.Equal((TouchPhase.Began, at), (t.Phase, t.Position));
        Frame();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Input.Touches).Phase);
        Frame();
        Assert.Empty(Input.Touches);
    }

    [Fact]
    public void Touches_move_stay_and_come_in_finger_order()
    {
        InputInjector.TouchDown(2, new Vector2(5, 5));
        InputInjector.TouchDown(1, new Vector2(0, 0));
        // Uses up the Began phase, so that the next frame can show Stationary and Moved.
        Frame();
        InputInjector.TouchMove(2, new Vector2(8, 9));
        Frame();
        Assert.Equal(new[] { (1, TouchPhase.Stationary), (2, TouchPhase.Moved) }, Input.Touches.Select(t => (t.FingerId, t.Phase)));
        // Touches are sorted by finger id although finger 2 came down first, so index 1 is finger
        // 2. Its delta is (8 - 5, 9 - 5) = (3, 4).
        Assert.Equal(new Vector2(3, 4), Input.GetTouch(1).DeltaPosition);
    }

    [Fact]
    public void Window_and_injected_input_hold_their_own_buttons_and_keys()
    {
        var device = new DeviceBackend();
        World.Backend = device;
        device.Next.MouseButton(0, true);
        device.Next.Key(KeyCode.A, true);
        Frame();
        // a test presses and lets go of the same button and key: the window still holds them
        InputInjector.MouseButton(0, true);
        InputInjector.Key(KeyCode.A, true);
        Frame();
        InputInjector.MouseButton(0, false);
        InputInjector.Key(KeyCode.A, false);
        Frame();
        // The injected release causes no up edge, because a button counts as held while either
        // source still holds it.
        Assert.Equal((true, false, false), (Input.GetMouseButton(0), Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0)));
        Assert.True(Input.GetKey(KeyCode.A));

        // Now the last holder lets go, and only this release is seen as up.
        device.Next.MouseButton(0, false);
        device.Next.MouseMove(new Vector2(50, 60));
        Frame();
        Assert.Equal((false, true), (Input.GetMouseButton(0), Input.GetMouseButtonUp(0)));
        Assert.Equal(new Vector3(50, 60, 0), Input.MousePosition);
    }

    [Fact]
    public void A_tap_within_one_frame_clicks_a_button()
    {
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("events").AddComponent<EventSystem>();
        var o = SceneObject.CreateUI("button", canvas.Transform);
        o.RectTransform!.SizeDelta = new Vector2(200, 200);
        o.AddComponent<Image>();
        int clicks = 0;
        o.AddComponent<Button>().onClick.AddListener(() => clicks++);
        // Runs a frame before the tap so that the canvas, raycaster and event system have started.
        Frame();

        InputInjector.Tap(new Vector2(375, 667));
        Frame();

        // Press and release arrive in the same frame and must still make exactly one click.
        Assert.Equal(1, clicks);
    }
}
