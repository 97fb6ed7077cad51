/*
 * Feeds injected mouse and touch input through whole frames and checks which pointer events reach
 * UI objects, and in what order. Canvas builds a root with an event system, Box puts a recording
 * target on it, and Mouse queues input and steps one frame. Positions are screen pixels, equal to
 * canvas units here because no scaler is added. Input has to be injected before the step that is
 * meant to see it.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class EventSystemTests : WorldTest
{
    /// <summary>
    /// Implements the handler interfaces on one component and writes a word per call, so a test can
    /// compare the complete sequence, including events that should not have come.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnDrop(PointerEventData e) => Log.Add("drop");
    }

    // Screen is 750 x 1334; a 200 x 200 box centred at (x, 667).
    private static SceneObject Canvas(int order, bool raycaster = true)
    {
        var root = SceneObject.CreateUI("canvas" + order);
        root.AddComponent<Canvas>().SortingOrder = order;
        if (raycaster) root.AddComponent<GraphicRaycaster>();
        new SceneObject("events").AddComponent<EventSystem>();
        return root;
    }

    private static Recorder Box(SceneObject canvas, float x, string name = "box")
    {
        var o = SceneObject.CreateUI(name, canvas.Transform);
        o.RectTransform!.SizeDelta = new Vector2(200, 200);
        // The anchored position counts from the canvas centre, and half of 750 is 375, so x can be
        // given in screen pixels. The box then spans x - 100 to x + 100.
        o.RectTransform.AnchoredPosition = new Vector2(x - 375, 0);
        o.AddComponent<Image>();
        return o.AddComponent<Recorder>();
    }

    /// <summary>
    /// One call is one frame. A null button leaves the button state as it was, so a move between a
    /// press and a release continues the hold.
    /// </summary>
    private static void Mouse(float x, float y, bool? button = null)
    {
        InputInjector.MouseMove(new Vector2(x, y));
        if (button is { } b) InputInjector.MouseButton(0, b);
        World.Step(1f / 30f);
    }

    [Fact]
    public void Press_and_release_in_separate_frames_is_a_click()
    {
        var r = Box(Canvas(0), 375);
        Mouse(375, 667);
        Mouse(375, 667, true);
        Mouse(375, 667, false);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, r.Log);
        Mouse(700, 667);
        Assert.Equal("exit", r.Log[^1]);
    }

    [Fact]
    public void Release_outside_the_pressed_object_is_no_click()
    {
        var r = Box(Canvas(0), 375);
        Mouse(375, 667, true);
        // Two moves are queued before one step, so the pointer goes from the box to (700, 100) and
        // is released within a single frame. The pressed object still gets its up event, but no
        // click.
        InputInjector.MouseMove(new Vector2(376, 667));
        Mouse(700, 100, false);
        Assert.DoesNotContain("click", r.Log);
        Assert.Contains("up", r.Log);
    }

    /// <summary>
    /// source spans x 50..250 and target 500..700. The move to 300 leaves source and passes the
    /// threshold, which gives exit, begin and the first drag. The releasing frame also moves, so it
    /// adds a second drag before up and end.
    /// </summary>
    [Fact]
    public void Drag_begins_past_the_threshold_and_drops_on_the_object_under_the_pointer()
    {
        var canvas = Canvas(0);
        var source = Box(canvas, 150, "source");
        var target = Box(canvas, 600, "target");
        Mouse(150, 667, true);
        Mouse(155, 667);       // under the threshold
        Assert.DoesNotContain("begin", source.Log);
        Mouse(300, 667);
        Mouse(600, 667, false);
        Assert.Equal(new[] { "enter", "down", "exit", "begin", "drag", "drag", "up", "end" }, source.Log);
        Assert.DoesNotContain("click", source.Log);
        Assert.Equal(new[] { "enter", "drop" }, target.Log);
    }

    [Fact]
    public void Frontmost_canvas_by_sorting_order_takes_the_press()
    {
        var back = Box(Canvas(10), 375, "back");
        var front = Box(Canvas(20), 375, "front");
        Mouse(375, 667, true);
        Assert.Contains("down", front.Log);
        Assert.DoesNotContain("down", back.Log);
    }

    /// <summary>
    /// Events and the parameterless UIRaycast.IsPointerOverUI both need a GraphicRaycaster. Queries
    /// such as UIRaycast.RaycastAll do not: CanvasTests gets hits from canvases that have none.
    /// </summary>
    [Fact]
    public void Canvas_without_raycaster_takes_no_events_and_is_not_over_UI()
    {
        var r = Box(Canvas(0, raycaster: false), 375);
        Mouse(375, 667, true);
        Assert.Empty(r.Log);
        Assert.False(UIRaycast.IsPointerOverUI());
    }

    [Fact]
    public void Pointer_over_UI_follows_the_pointer()
    {
        Box(Canvas(0), 375);
        Mouse(375, 667);
        Assert.True(UIRaycast.IsPointerOverUI());
        Assert.True(EventSystem.Current!.IsPointerOverGameObject(new Vector2(375, 667)));
        Mouse(10, 10);
        Assert.False(UIRaycast.IsPointerOverUI());
    }

    [Fact]
    public void Button_clicks_only_while_interactable()
    {
        var canvas = Canvas(0);
        var o = SceneObject.CreateUI("button", canvas.Transform);
        o.RectTransform!.SizeDelta = new Vector2(200, 200);
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Mouse(375, 667, true); Mouse(375, 667, false);
        button.Interactable = false;
        // The same press and release as before, now with the button switched off, so the count has
        // to stay at 1.
        Mouse(375, 667, true); Mouse(375, 667, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Touch_presses_are_pointers_too()
    {
        var r = Box(Canvas(0), 375);
        // Parks the mouse off screen, so that the events in the log can come only from the touch.
        InputInjector.MouseMove(new Vector2(-100, -100));
        InputInjector.TouchDown(3, new Vector2(375, 667));
        World.Step(1f / 30f);
        InputInjector.TouchUp(3);
        World.Step(1f / 30f);
        // The log is read after one more frame because it must also hold the exit: a lifted touch
        // leaves the object, unlike a mouse that stays over it.
        World.Step(1f / 30f);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, r.Log);
    }
}
