/*
 * Drives tab strips, safe-area layout, stretched images, a dialog, player labels and greying in a
 * headless world, then reads back the transforms, sprites, texts and log lines. Each class builds
 * its widgets on the canvas from UiTest, clicks at screen positions or steps frames, and asserts
 * on what changed. Several set-ups switch the object off, add the component, fill its fields and
 * switch it on again, so that the component wakes with its fields in place. SafeAreaTests also
 * changes screen values that outlive a single object, and clears the safe-area override in
 * Dispose.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vesk.Tests.ui;

public sealed class TabTests : UiTest
{
    /// <summary>
    /// Centres the buttons at x = 100, 300, 500 and names them A, B, C. Each is 150 wide, so
    /// Click(300, 667) lands on B, which covers 225 to 375, and misses its neighbours.
    /// </summary>
    private Button[] Buttons(int n, Transform? parent = null) =>
        Enumerable.Range(0, n).Select(i => Box(((char)('A' + i)).ToString(), x: 100 + 200 * i, w: 150, h: 80, parent: parent).AddComponent<Button>()).ToArray();

    [Fact]
    public void Clicked_page_button_goes_on_top_and_the_others_end_up_in_reverse_order_before_it()
    {
        var row = SceneObject.CreateUI("row", CanvasObject.Transform);
        var buttons = Buttons(3, row.Transform);
        row.AddComponent<QoSwichPage>().PageButtonTab = buttons;
        // Awake is run by hand because the row was already active when the component was added,
        // before PageButtonTab held the buttons.
        row.GetComponent<QoSwichPage>()!.Awake();
        Click(300, 667);
        // The children start as A B C. Clicking B puts the others back as C, A and leaves B as the
        // last sibling, which is drawn on top.
        Assert.Equal("C A B", string.Join(" ", row.Transform.Children.Select(c => c.SceneObject.Name)));
    }

    [Fact]
    public void Tab_list_shows_the_page_of_the_clicked_button_once_even_after_a_second_init()
    {
        var buttons = Buttons(2);
        var pages = Enumerable.Range(0, 2).Select(i => SceneObject.CreateUI("page" + i, CanvasObject.Transform)).ToList();
        var holder = new SceneObject("tabs");
        // The holder stays off until both lists are filled, so the component wakes with them; the
        // explicit Init further down is then the second one.
        holder.SetActive(false);
        var tabs = holder.AddComponent<QoTabListCtrl>();
        tabs.tabBtnList = buttons.ToList();
        tabs.selectTabList = pages;
        holder.SetActive(true);
        tabs.Init();
        Assert.Equal(new[] { true, false }, pages.Select(p => p.ActiveSelf));
        int changes = 0;
        buttons[1].onClick.AddListener(() => changes++);
        Click(300, 667);
        Assert.Equal(new[] { false, true }, pages.Select(p => p.ActiveSelf));
        Click(300, 667);
        Assert.Equal(new[] { false, true }, pages.Select(p => p.ActiveSelf));
        Assert.Equal(1, tabs.m_preIndex);
        // One listener is the test's own, so taking 1 off leaves those of the tab list. A second
        // Init that subscribed again would make this 2.
        Assert.Equal(1, buttons[1].onClick.ListenerCount - 1);
    }

    [Fact]
    public void Selected_tab_gets_its_sprite_and_height_and_the_effect_moves_onto_it()
    {
        var normal = Sprite.Create(new Texture2D(10, 40));
        var select = Sprite.Create(new Texture2D(10, 60));
        var buttons = Buttons(3);
        var holder = new SceneObject("tabs");
        holder.SetActive(false);
        var tabs = holder.AddComponent<QoTabCRLike>();
        tabs.normalSprite = normal; tabs.selectSprite = select;
        tabs.buttons = buttons.ToList();
        // 5 is out of range for three buttons, so no tab starts out selected and all heights are
        // still 80 after the first frames.
        tabs.curSelectIndex = 5;
        holder.SetActive(true);
        var effect = SceneObject.CreateUI("effect", CanvasObject.Transform);
        tabs.SetEffect(effect);
        Step(0.3f);
        Assert.All(buttons, b => Assert.Equal(80, ((RectTransform)b.Transform).Size.Y, 2));
        Click(300, 667);
        Step(0.5f);
        // The clicked button takes the height of the selectSprite texture, 60. The two that have
        // not been selected yet keep the 80 they were built with.
        Assert.Equal(new[] { 80f, 60f, 80f }, buttons.Select(b => MathF.Round(((RectTransform)b.Transform).Size.Y, 2)));
        Assert.Same(select, buttons[1].GetComponent<Image>()!.Sprite);
        Assert.Same(buttons[1].Transform, effect.Transform.Parent);
        // Index 3 is one past the last button and is ignored, so the selection stays at the 1 set
        // by the click.
        tabs.SetCurrentIndex(3);
        Assert.Equal(1, tabs.curSelectIndex);
        tabs.SetCurrentIndex(2);
        Step(0.5f);
        // Button 1 has lost the selection and takes normalSprite's height of 40 rather than going
        // back to 80; button 0 was not involved in either change and keeps 80.
        Assert.Equal(new[] { 80f, 40f, 60f }, buttons.Select(b => MathF.Round(((RectTransform)b.Transform).Size.Y, 2)));
        // The effect is still on button 1: the click moved it, while SetCurrentIndex(2) changed
        // the heights without carrying it along.
        Assert.Same(buttons[1].Transform, effect.Transform.Parent);
    }
}

public sealed class SafeAreaTests : UiTest
{
    /// <summary>
    /// Changes the size that the headless backend reports. The tests call it before they create the
    /// component that measures the screen.
    /// </summary>
    private static void ScreenSize(int w, int h)
    {
        var b = (HeadlessBackend)World.Backend;
        b.ScreenWidth = w;
        b.ScreenHeight = h;
    }

    public override void Dispose()
    {
        // The override is static, so without this reset it would carry over into tests that run
        // later.
        Screen.SafeAreaOverride = null;
        base.Dispose();
    }

    private static SafeAreaMgr Manager(bool top, bool bottom, float topOffset = 0, float bottomOffset = 0)
    {
        var o = new SceneObject("safe");
        o.SetActive(false);
        var m = o.AddComponent<SafeAreaMgr>();
        m.isTopEnable = top; m.isBottomEnable = bottom;
        m.TopOffset = topOffset; m.BottomOffset = bottomOffset;
        o.SetActive(true);
        return m;
    }

    /// <summary>
    /// The insets are 102 / 2436 = 0.041872 at the bottom and (2436 - 102 - 2202) / 2436 = 0.054187
    /// at the top. With both edges on, the height is 1 - 0.041872 - 0.054187 = 0.903941; with only
    /// the top and an offset of 0.1 it is 1 - 0.054187 - 0.1 = 0.845813. In the last row the two
    /// offsets of 0.5 use up more than the whole height, which stops at 0 instead of turning
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0f, 0f, 0.041872f, 0.903941f)]
    [InlineData(false, false, 0f, 0f, 0f, 1f)]
    [InlineData(true, false, 0.1f, 0f, 0f, 0.845813f)]
    [InlineData(false, true, 0f, 0.2f, 0.241872f, 0.8f)]
    [InlineData(true, true, 0.5f, 0.5f, 0.541872f, 0f)]
    public void Viewport_follows_the_notched_safe_area(bool top, bool bottom, float topOffset, float bottomOffset, float y, float height)
    {
        ScreenSize(1125, 2436);
        Screen.SafeAreaOverride = new Rect(0, 102, 1125, 2202);
        var m = Manager(top, bottom, topOffset, bottomOffset);
        var r = m.GetAdjustRect();
        Assert.Equal((0f, 1f), (r.X, r.Width));
        Assert.Equal(y, r.Y, 5);
        Assert.Equal(height, r.Height, 5);
    }

    [Fact]
    public void Panel_anchors_are_the_safe_area_in_screen_fractions()
    {
        ScreenSize(1125, 2436);
        Screen.SafeAreaOverride = new Rect(0, 102, 1125, 2202);
        var panel = SceneObject.CreateUI("panel", CanvasObject.Transform);
        panel.AddComponent<SafeArea>();
        // The lower anchor is 102 / 2436 and the upper one (102 + 2202) / 2436 = 0.945813. No
        // frame is stepped before the check, so the anchors have to be set as the component is
        // added.
        Assert.Equal(0f, panel.RectTransform!.AnchorMin.X);
        Assert.Equal(0.041872f, panel.RectTransform.AnchorMin.Y, 5);
        Assert.Equal(1f, panel.RectTransform.AnchorMax.X);
        Assert.Equal(0.945813f, panel.RectTransform.AnchorMax.Y, 5);
    }

    [Fact]
    public void Offsets_are_clamped_and_registered_cameras_follow_until_they_are_destroyed()
    {
        Screen.SafeAreaOverride = new Rect(0, 100, 750, 1134);
        var m = Manager(true, true);
        // Offsets are held between 0 and 0.5 by the setter itself: 0.8 reads back as 0.5 and -1 as
        // 0.
        m.TopOffset = 0.8f;
        Assert.Equal(0.5f, m.TopOffset);
        m.TopOffset = -1;
        Assert.Equal(0f, m.TopOffset);
        Assert.NotNull(m.Transform.Find("BackgroundCamera")?.SceneObject.GetComponent<Camera>());
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.SceneObject.AddComponent<SafeAreaCamera>();
        World.Step(0.02f);
        Assert.Equal(100 / 1334f, cam.Rect.Y, 5);
        Assert.Single(m.m_cameras);
        EngineObject.Destroy(cam.SceneObject);
        // The step lets the destruction take effect before AdjustViewports goes over the list,
        // which must not hold the dead camera afterwards.
        World.Step(0.02f);
        m.AdjustViewports();
        Assert.Empty(m.m_cameras);
        Assert.Contains(Console, l => l.text.Contains("Adjust Rect: "));
    }

    /// <summary>
    /// The design shape is 750 x 1334. For 1080 x 2340 the width is matched: 750 * 2340 / 1080 =
    /// 1625 high, and 1625 * 750 / 1334 = 913.6 is cut to 913. For the wider 1536 x 2048 the height
    /// is matched: 1334 * 1536 / 2048 = 1000.5 is cut to 1000, which gives a height of 1778.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 750, 1334)]
    [InlineData(1080, 2340, 913, 1625)]
    [InlineData(1536, 2048, 1000, 1778)]
    [InlineData(750, 1334, 750, 1334)]
    public void Cover_size_keeps_the_design_shape_and_matches_the_screen_one_way(int w, int h, float cw, float ch)
    {
        Assert.Equal(new Vector2(cw, ch), QoUIStrench.CoverSize(w, h));
    }

    [Theory]
    [InlineData(true, -250f)]
    [InlineData(false, 250f)]
    public void Half_cover_is_half_as_wide_and_sits_on_its_side(bool left, float x)
    {
        ScreenSize(1536, 2048);
        var o = SceneObject.CreateUI("half", CanvasObject.Transform);
        o.SetActive(false);
        o.AddComponent<QoHalfUIStrench>().isLeft = left;
        o.SetActive(true);
        // This screen has a cover size of 1000 x 1778, so one half is 500 wide, and its centre
        // lies 250 to the left or right of the middle.
        Assert.Equal(new Vector2(500, 1778), o.RectTransform!.SizeDelta);
        Assert.Equal(x, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void Adjust_size_takes_the_fitted_size_of_its_child()
    {
        var outer = SceneObject.CreateUI("outer", CanvasObject.Transform);
        var child = SceneObject.CreateUI("child", outer.Transform);
        child.AddComponent<LayoutElement>().PreferredWidth = 321;
        child.GetComponent<LayoutElement>()!.MinHeight = 12;
        child.GetComponent<LayoutElement>()!.PreferredHeight = 40;
        var fitter = child.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.MinSize;
        var adjust = outer.AddComponent<AdjustSize>();
        adjust.child = child.RectTransform!;
        adjust.UpdateSizeDelta();
        // The width is the child's preferred 321, while the height is its minimum of 12 and not
        // the preferred 40, because the fitter's VerticalFit is MinSize.
        Assert.Equal(new Vector2(321, 12), outer.RectTransform!.SizeDelta);
    }
}

public sealed class DialogTests : UiTest
{
    /// <summary>
    /// Builds the object tree that Alter works on. No field of Alter is assigned, so it has to find
    /// its parts in this tree, and the object names must stay as they are. The root is off until
    /// the tree is complete, so that Alter does not wake to missing children. The sure button is
    /// centred at x = 200, where the test clicks.
    /// </summary>
    private Alter Dialog()
    {
        var root = SceneObject.CreateUI("alert", CanvasObject.Transform);
        root.SetActive(false);
        var bg = SceneObject.CreateUI("goBg", root.Transform);
        var row = SceneObject.CreateUI("horizontal", bg.Transform);
        foreach (var (name, text, x) in new[] { ("btnSure", "sureText", 200f), ("btnCancel", "cancelText", 550f) })
        {
            var b = Box(name, x: x, w: 150, h: 80, parent: row.Transform);
            b.AddComponent<Button>();
            SceneObject.CreateUI(text, b.Transform).AddComponent<Text>();
        }
        SceneObject.CreateUI("txtTitle", bg.Transform).AddComponent<Text>();
        SceneObject.CreateUI("txtContent", bg.Transform).AddComponent<Text>();
        var alert = root.AddComponent<Alter>();
        root.SetActive(true);
        return alert;
    }

    [Fact]
    public void Bind_without_callbacks_shows_neither_button()
    {
        var a = Dialog();
        a.Bind("T", "C", null, null, "ok", "no");
        Assert.False(a.m_btnSure!.SceneObject.ActiveSelf);
        Assert.False(a.m_btnCancel!.SceneObject.ActiveSelf);
        Assert.Equal(("T", "C"), (a.m_txtTitle!.Value, a.m_txtCtx!.Value));
    }

    [Fact]
    public void Sure_runs_its_callback_then_closes_and_a_later_bind_replaces_the_earlier_one()
    {
        var a = Dialog();
        var log = new List<string>();
        a.Bind("T", "C", () => log.Add("first"), () => log.Add("cancel"), "ok", "no");
        // The second Bind passes no cancel callback, so the cancel button offered by the first
        // must be hidden again, and the first sure callback must be dropped rather than run along
        // with the new one.
        a.Bind("T2", "C2", () => log.Add("second"), null, "yes", "no");
        Assert.Equal("yes", a.m_txtSure!.Value);
        Assert.False(a.m_btnCancel!.SceneObject.ActiveSelf);
        Click(200, 667);
        // Closing destroys the dialog, and this extra frame lets that take effect before IsAlive
        // is read.
        World.Step(0.02f);
        Assert.Equal(new[] { "second" }, log);
        Assert.False(a.IsAlive);
    }
}

public sealed class HudAndGreyTests : UiTest
{
    /// <summary>
    /// Provides what the labels need: a root and canvas to sit on, and a camera tagged
    /// "MainCamera", which Camera.Main looks for. It stands 10 units back on z, so objects at z = 0
    /// are in front of it.
    /// </summary>
    private PlayerHud Hud()
    {
        var hud = new SceneObject("hud").AddComponent<PlayerHud>();
        hud.m_root = CanvasObject.Transform;
        hud.m_uiCanvas = CanvasObject.GetComponent<Canvas>();
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -10);
        return hud;
    }

    [Fact]
    public void A_label_is_made_once_stays_hidden_until_shown_and_follows_its_object()
    {
        var hud = Hud();
        var template = SceneObject.CreateUI("label");
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(1, 0, 0);
        hud.AddPlayer(target.Transform, template);
        // Adding the same transform again must neither throw nor make a second label; the
        // dictionary is keyed by transform.
        hud.AddPlayer(target.Transform, template);
        Assert.Single(hud.m_playerHook);
        var label = hud.m_playerHook[target.Transform];
        Assert.False(label.SceneObject.ActiveSelf);
        hud.ShowHub(target.Transform, true);
        World.Step(0.02f);
        Assert.True(label.SceneObject.ActiveSelf);
        var s = Camera.Main!.WorldToScreenPoint(target.Transform.Position);
        Assert.Equal(new Vector2(s.X, s.Y), label.AnchoredPosition);
    }

    [Fact]
    public void A_destroyed_object_drops_its_label_and_an_unknown_one_is_logged()
    {
        var hud = Hud();
        var target = new SceneObject("target");
        hud.AddPlayer(target.Transform, SceneObject.CreateUI("label"));
        var label = hud.m_playerHook[target.Transform];
        EngineObject.Destroy(target);
        // The label is fetched before the object is destroyed, since its dictionary entry is gone
        // after these frames and could not be looked up any more.
        World.StepFrames(2, 0.02f);
        Assert.Empty(hud.m_playerHook);
        Assert.False(label.IsAlive);
        hud.ShowHub(new SceneObject("stranger").Transform, true);
        Assert.Contains(Console, l => l.text.Contains("ShowHub: stranger"));
    }

    [Fact]
    public void Grey_without_its_shader_warns_and_only_remembers_the_value()
    {
        var o = Box();
        o.SetActive(false);
        var grey = o.AddComponent<QoGrey>();
        o.SetActive(true);
        Assert.Contains(Console, l => l.text.Contains("Can't find shader named UI/Default Grey"));
        // Without a material there is nothing to apply, yet the flag still changes and the image's
        // material stays null.
        grey.SetGrey(false);
        Assert.False(grey.GetIsGrey());
        Assert.Null(o.GetComponent<Image>()!.Material);
    }

    [Fact]
    public void Grey_material_goes_on_the_images_found_at_wake_only()
    {
        var o = Box();
        o.SetActive(false);
        var grey = o.AddComponent<QoGrey>();
        grey.greyMats = new Material("UI/Default Grey");
        o.SetActive(true);
        // This image joins after the component woke and collected its images, so the later
        // SetGrey(true) passes it by, child or not.
        var late = Box("late", parent: o.Transform).GetComponent<Image>()!;
        Assert.Same(grey.greyMats, o.GetComponent<Image>()!.Material);
        grey.SetGrey(true);
        Assert.Null(late.Material);
        grey.SetGrey(false);
        Assert.Null(o.GetComponent<Image>()!.Material);
    }
}
