using System.Numerics;
using Engine;
using Engine.UI;

namespace Vesk.Tests.core;

public class GameInputManagerTests : CoreTest
{
    private static readonly Vector2 A = new(100, 100), B = new(300, 300);

    // Each scenario is a list of frames; the queries are asked after the last one.
    private static readonly Dictionary<string, Action[]> Scenarios = new()
    {
        ["nothing"] = new Action[] { () => { } },
        ["mouse goes down"] = new Action[] { () => InputInjector.MouseButton(0, true) },
        ["mouse goes up"] = new Action[] { () => InputInjector.MouseButton(0, true), () => InputInjector.MouseButton(0, false) },
        ["touch begins"] = new Action[] { () => InputInjector.TouchDown(0, A) },
        ["touch moves"] = new Action[] { () => InputInjector.TouchDown(0, A), () => InputInjector.TouchMove(0, B) },
        ["touch ends"] = new Action[] { () => InputInjector.TouchDown(0, A), () => InputInjector.TouchUp(0) },
        ["second of two moves"] = new Action[] { () => { InputInjector.TouchDown(0, A); InputInjector.TouchDown(1, B); }, () => InputInjector.TouchMove(1, A) },
        ["first of two ends"] = new Action[] { () => { InputInjector.TouchDown(0, A); InputInjector.TouchDown(1, B); }, () => InputInjector.TouchUp(0) },
        ["mouse taps within a frame"] = new Action[] { () => InputInjector.Tap(A) },
        ["touch taps within a frame"] = new Action[] { () => { InputInjector.TouchDown(0, A); InputInjector.TouchUp(0); } },
        ["a frame after a touch tap"] = new Action[] { () => { InputInjector.TouchDown(0, A); InputInjector.TouchUp(0); }, () => { } },
        ["mouse held over a touch that ends"] = new Action[] { () => { InputInjector.MouseButton(0, true); InputInjector.TouchDown(0, A); }, () => InputInjector.TouchUp(0) },
    };

    [Theory]
    //           scenario                              begin  end    moving click  single double
    [InlineData("nothing",                             false, false, false, false, false, false)]
    [InlineData("mouse goes down",                     true,  false, true,  false, true,  false)]
    [InlineData("mouse goes up",                       false, true,  false, true,  false, false)]
    [InlineData("touch begins",                        true,  false, false, false, false, false)]
    [InlineData("touch moves",                         false, false, true,  false, true,  false)]
    [InlineData("touch ends",                          false, true,  false, true,  false, false)]
    [InlineData("second of two moves",                 false, false, false, false, false, true)]
    [InlineData("first of two ends",                   false, true,  false, false, false, false)]
    [InlineData("mouse held over a touch that ends",   false, true,  true,  true,  true,  false)]
    [InlineData("mouse taps within a frame",           true,  true,  false, true,  false, false)]
    [InlineData("touch taps within a frame",           true,  false, false, false, false, false)]
    [InlineData("a frame after a touch tap",           false, true,  false, true,  false, false)]
    public void Primary_pointer_queries(string scenario, bool begin, bool end, bool moving, bool click, bool single, bool twoFinger)
    {
        foreach (var frame in Scenarios[scenario]) { frame(); Frames(); }
        Assert.Equal((begin, end, moving, click, single, twoFinger),
            (GameInputManager.IsTouchBegin(), GameInputManager.IsTouchEnd(), GameInputManager.IsTouchMoveing(),
             GameInputManager.IsClickTouch(), GameInputManager.IsSingleDrag(), GameInputManager.IsDoubleDrag()));
        if (scenario == "nothing")
        {
            Assert.Equal((0f, 0f, 0f), (GameInputManager.GetAxisX(), GameInputManager.GetAxisY(), GameInputManager.GetMouseScrollWheel()));
            Assert.False(GameInputManager.IsTouchMoved());
            Assert.False(GameInputManager.IsTouchedUI());
        }
    }

    [Fact]
    public void Pointer_position_is_the_mouse_on_the_desktop_and_the_first_touch_on_a_phone()
    {
        InputInjector.MouseMove(new Vector2(5, 6));
        InputInjector.TouchDown(3, B);
        InputInjector.TouchDown(1, A);
        Frames();
        Assert.Equal(new Vector3(5, 6, 0), GameInputManager.TouchPostion());
        UsePlatform(RuntimePlatform.Android);
        Assert.Equal(new Vector3(A, 0), GameInputManager.TouchPostion());
    }

    [Fact]
    public void Mouse_movement_shows_on_the_axes()
    {
        InputInjector.MouseMove(new Vector2(10, 10));
        Frames();
        InputInjector.MouseMove(new Vector2(30, 10));
        InputInjector.Wheel(1);
        Frames();
        Assert.True(GameInputManager.GetAxisX() > 0);
        Assert.Equal(0f, GameInputManager.GetAxisY());
        Assert.True(GameInputManager.GetMouseScrollWheel() > 0);
        Assert.True(GameInputManager.IsTouchMoved());
    }

    [Fact]
    public void Touched_ui_needs_an_event_system_and_a_graphic_under_the_pointer()
    {
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var box = SceneObject.CreateUI("box", canvas.Transform);
        box.RectTransform!.SizeDelta = new Vector2(200, 200);
        box.AddComponent<Image>();
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        InputInjector.MouseMove(centre);
        Frames();
        Assert.False(GameInputManager.IsTouchedUI()); // no event system yet
        new SceneObject("events").AddComponent<EventSystem>();
        Frames();
        Assert.True(GameInputManager.IsTouchedUI());
        InputInjector.MouseMove(new Vector2(1, 1));
        Frames();
        Assert.False(GameInputManager.IsTouchedUI());

        UsePlatform(RuntimePlatform.Android);
        Assert.False(GameInputManager.IsTouchedUI()); // no touch
        InputInjector.TouchDown(0, centre);
        Frames();
        Assert.True(GameInputManager.IsTouchedUI());
    }
}
