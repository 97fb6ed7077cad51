/*
 * Checks GameUtil, StringHelper and CommonUtility.Bezier2 against hand-computed values. Pure
 * conversions and geometry sit in a class with no base, because they need no scene. Tests that
 * touch scene objects, physics, input or UI derive from CoreTest, which supplies the world they
 * run in, the Frames stepping and the captured Console. These tests usually build objects, inject
 * input, step frames so the engine takes notice, and only then assert. The last class posts to a
 * local echo server and pumps until the reply has been logged.
 */
using System.Numerics;
using Engine;

namespace Vesk.Tests.core;

public class GameUtilDataTests
{
    /// <summary>
    /// Channels are scaled to 0-255 and written as two upper-case hex digits each, in R, G, B, A
    /// order. So 0.5 gives 127.5, which rounds up to 128 and prints as 80, and 0.2 gives 51,
    /// printed as 33.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "FF0000FF")]
    [InlineData(0f, 0.5f, 1f, 0f, "0080FF00")]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, "336699CC")]
    public void Colour_to_hex_and_back(float r, float g, float b, float a, string hex)
    {
        Assert.Equal(hex, GameUtil.ColorToHex(new Color(r, g, b, a)));
        // Compares the text rather than the Color, because 0.5 comes back as 128/255 and would not
        // equal the float that went in.
        Assert.Equal(hex, GameUtil.ColorToHex(GameUtil.HexRGBAToColor(hex)));
        // Passes all eight digits to the RGB reader: the alpha pair must be ignored, so even the
        // row ending in 00 yields an opaque colour.
        Assert.Equal(1f, GameUtil.HexRGBToColor(hex).A);
    }

    [Fact]
    public void Too_short_hex_is_refused_clearly() => Assert.Throws<ArgumentException>(() => GameUtil.HexRGBAToColor("FFF"));

    /// <summary>
    /// The count is the division rounded up: 10 items at 3 per line need 4 lines, while 9 fit
    /// exactly in 3. A line size of 0 must not divide by zero: it gives one line when there is data
    /// and none when there is not.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 4)]
    [InlineData(9, 3, 3)]
    [InlineData(0, 3, 0)]
    [InlineData(5, 0, 1)]
    [InlineData(0, 0, 0)]
    public void Line_counts(int data, int perLine, int lines) => Assert.Equal(lines, GameUtil.GetLineCount(data, perLine));

    /// <summary>
    /// Angles above 180 are brought down by a full turn, so 270 becomes -90 and 359.5 becomes -0.5,
    /// while 180 itself stays positive. The result keeps two decimals, which is why 0.125 is
    /// expected as 0.12.
    /// </summary>
    [Theory]
    [InlineData(270f, -90f)]
    [InlineData(0.125f, 0.12f)]
    [InlineData(180f, 180f)]
    [InlineData(359.5f, -0.5f)]
    public void Standard_rotation(float value, float expected) => Assert.Equal(expected, GameUtil.StandardRot(value));

    [Fact]
    public void Split_and_random_numbers()
    {
        Assert.Equal(new[] { 1, 2, 30 }, GameUtil.SplitToIntArray("1|2|30"));
        // With a single level there is nothing else to choose, so the current level comes back
        // even though it is normally excluded.
        Assert.Equal(1, GameUtil.RandomLevelNum(1, 1));
        // Repeats the random calls because one draw could satisfy the assertions by luck. With
        // level 2 of 2 excluded only 1 remains, and 3 must not come up out of 5.
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(1, GameUtil.RandomLevelNum(2, 2));
            Assert.InRange(GameUtil.GetRandomNumber(2, 3), 2, 3);
            Assert.NotEqual(3, GameUtil.RandomLevelNum(3, 5));
        }
    }

    /// <summary>
    /// Corners are listed in order around the outline, which the polygon test relies on to form
    /// edges between neighbours.
    /// </summary>
    private static readonly List<Vector3> Square = new() { new(0, 0, 0), new(4, 0, 0), new(4, 4, 0), new(0, 4, 0) };
    /// <summary>
    /// An L shape with arms one unit wide. It is concave, so a test that only checked the bounding
    /// box would wrongly accept (3, 3), which lies in the notch.
    /// </summary>
    private static readonly List<Vector3> Ell = new() { new(0, 0, 0), new(4, 0, 0), new(4, 1, 0), new(1, 1, 0), new(1, 4, 0), new(0, 4, 0) };

    [Theory]
    [InlineData(2f, 2f, true, false)]
    [InlineData(5f, 2f, false, false)]
    [InlineData(0.5f, 3f, true, true)]
    [InlineData(3f, 3f, true, false)]
    [InlineData(-1f, -1f, false, false)]
    public void Point_in_polygon(float x, float y, bool inSquare, bool inEll)
    {
        // The z of 9 is far from the polygon's plane and must make no difference: only x and y
        // count here.
        Assert.Equal(inSquare, GameUtil.IsInPolygonXY(new Vector3(x, y, 9), Square));
        Assert.Equal(inEll, GameUtil.IsInPolygonXY(new Vector3(x, y, 0), Ell));
        // The same square laid on the ground: each corner's Y moves to Z, and the point's height
        // of 9 must be ignored in turn.
        Assert.Equal(inSquare, GameUtil.IsInPolygonXZ(new Vector3(x, 9, y), Square.Select(p => new Vector3(p.X, 0, p.Y)).ToList()));
        // A polygon without corners contains no point, and the call must return false rather than
        // index into the empty list.
        Assert.False(GameUtil.IsInPolygonXY(new Vector3(x, y, 0), new List<Vector3>()));
    }

    /// <summary>
    /// Camel lowers only the first character and drops underscores, so "Foo_bar" loses its word
    /// break, and "_Ab" keeps its capital because the first character was the underscore. Snake
    /// puts an underscore before each capital, including a leading one, and keeps those already
    /// there, hence "__ab".
    /// </summary>
    [Theory]
    [InlineData("Foo_bar", "foobar", "_foo_bar")]
    [InlineData("FooBar", "fooBar", "_foo_bar")]
    [InlineData("_Ab", "Ab", "__ab")]
    public void Camel_and_snake(string input, string camel, string snake)
    {
        Assert.Equal(camel, StringHelper.Camel(input));
        Assert.Equal(snake, StringHelper.Snake(input));
    }

    [Fact]
    public void Quadratic_bezier_points()
    {
        var b = new CommonUtility.Bezier2(new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(0, 0, 0), b.GetPointAtTime(0));
        // At t = 0.5 the weights are 0.25, 0.5 and 0.25, giving x = 0.5 * 1 + 0.25 * 2 = 1 and y =
        // 0.5 * 2 = 1. The curve is pulled towards the middle control point without reaching it.
        Assert.Equal(new Vector3(1, 1, 0), b.GetPointAtTime(0.5f));
        Assert.Equal(new Vector3(2, 0, 0), b.GetPointAtTime(1));
    }
}

public class GameUtilSceneTests : CoreTest
{
    // the generator is process-wide: replaced only inside the world's collection
    [Fact]
    public void Shuffle_moves_items_and_keeps_them_all()
    {
        // Kept so that the finally block can put the shared generator back even when an assertion
        // throws.
        var saved = GameUtil.random;
        try
        {
            // A fixed seed makes the order repeatable; otherwise the check that the list changed
            // could fail by chance.
            GameUtil.random = new Random(7);
            var list = Enumerable.Range(0, 20).ToList();
            GameUtil.Shuffle(list);
            Assert.NotEqual(Enumerable.Range(0, 20), list);
            // Sorting the shuffled list must give back 0 to 19, which shows that nothing was lost
            // or duplicated.
            Assert.Equal(Enumerable.Range(0, 20), list.Order());
        }
        finally { GameUtil.random = saved; }
    }

    [Fact]
    public void Animation_length_is_that_of_the_first_clip_with_the_name_or_0()
    {
        var c = new AnimatorController("case");
        c.AddState("idle", new AnimationClip("idle", 2f, isLooping: true));
        // The state plays at double speed, yet the expected length stays 0.75: the helper reports
        // the clip's own length, not the playing time.
        c.AddState("open", new AnimationClip("open", 0.75f), speed: 2f);
        // A second clip with the same name but another length, so the result shows which of the
        // two is taken.
        c.AddState("open_again", new AnimationClip("open", 5f));
        var animator = new SceneObject("case").AddComponent<Animator>();

        // An animator that has no controller yet gives 0 instead of throwing.
        Assert.Equal(0f, GameUtil.GetAnimationLength(animator, "open"));
        animator.RuntimeAnimatorController = c;
        Assert.Equal(0.75f, GameUtil.GetAnimationLength(animator, "open"));
        Assert.Equal(2f, GameUtil.GetAnimationLength(animator, "idle"));
        Assert.Equal(0f, GameUtil.GetAnimationLength(animator, "close"));
        Assert.Equal(0f, GameUtil.GetAnimationLength(null, "idle"));
    }

    /// <summary>
    /// Builds a UI object of a known size, so badge positions and pointer hits can be worked out by
    /// hand.
    /// </summary>
    private static SceneObject Ui(string name, Transform? parent, float w, float h)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.SizeDelta = new Vector2(w, h);
        return o;
    }

    [Fact]
    public void Badge_is_added_once_placed_by_corner_and_removed_by_its_own_name()
    {
        var template = Ui("dot", null, 20, 10);
        var button = Ui("button", null, 100, 50);
        Assert.True(GameUtil.AddRedDot(template, button, GameUtil.RedDotPos.TopLeft, new Vector3(1, 0, 0)));
        // Repeating a corner still reports success but adds no child and leaves the first badge
        // where it was, offset included. That is why three calls leave two children.
        Assert.True(GameUtil.AddRedDot(template, button, GameUtil.RedDotPos.TopLeft));
        Assert.True(GameUtil.AddRedDot(template, button, GameUtil.RedDotPos.BottomRight));
        Assert.Equal(2, button.Transform.ChildCount);
        // The badge sits inside the corner: half the button minus half the dot is 50 - 10 = 40
        // across and 25 - 5 = 20 up. The extra 1 is the offset passed on the first call.
        Assert.Equal(new Vector3(-40 + 1, 20, 0), button.Transform.Find("TopLeft")!.LocalPosition);
        Assert.Equal(new Vector3(40, -20, 0), button.Transform.Find("BottomRight")!.LocalPosition);
        Assert.False(GameUtil.AddRedDot(null, button, GameUtil.RedDotPos.Center));

        // These overloads find the button by its name in the scene, and a badge by the name of its
        // corner. The answer is false here because that corner is already taken.
        Assert.False(GameUtil.CheckCanAddRedDot("button", "TopLeft"));
        Assert.True(GameUtil.CheckCanAddRedDot("button", "Center"));
        GameUtil.RemoveRedDot("button", "TopLeft");
        // Removal has to be given a frame before the child is looked up.
        Frames();
        Assert.Null(button.Transform.Find("TopLeft"));
        Assert.NotNull(button.Transform.Find("BottomRight"));
        Assert.True(GameUtil.RemoveRedDot(button, GameUtil.RedDotPos.BottomRight));
        Frames();
        Assert.Equal(0, button.Transform.ChildCount);
        Assert.False(GameUtil.CheckCanAddRedDot("nowhere", "x"));
        Assert.Contains(Console, c => c.text.Contains("找不到节点: nowhere"));
    }

    /// <summary>
    /// Makes a 2 by 2 quad facing along z with a white texture in which one texel has the given
    /// alpha. The mesh collider lets a ray hit it, and the uv corners match the quad's corners, so
    /// a hit point maps directly to a texel.
    /// </summary>
    private static SceneObject Card(string name, float z, byte alpha)
    {
        var go = new SceneObject(name);
        go.Transform.Position = new Vector3(0, 0, z);
        var mesh = new Mesh("quad")
        {
            Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) },
            Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var tex = new Texture2D(4, 4);
        tex.Fill(new Color(1, 1, 1, 1));
        tex.SetPixel32(2, 2, new Color32(255, 255, 255, alpha)); // the texel under the ray (uv 0.6, 0.6)
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard") { MainTexture = tex };
        go.AddComponent<MeshCollider>();
        return go;
    }

    [Fact]
    public void Transparent_pick_passes_over_a_nearer_clear_texel_and_a_body()
    {
        // Seen from the ray's start at z = -5, the order is the box at -1, the card with a body at
        // -0.5, the clear card at 0 and the opaque one at 2. Each of the first three must be
        // passed over for a different reason.
        Card("near", 0, 0);
        Card("nearer with a body", -0.5f, 255).AddComponent<Rigidbody>().IsKinematic = true;   // only bodiless mesh colliders count
        var far = Card("far", 2, 255);
        var bare = new SceneObject("box no renderer");
        bare.Transform.Position = new Vector3(0, 0, -1);
        bare.AddComponent<BoxCollider>();
        // At x = y = 0.2 the uv is (0.2 + 1) / 2 = 0.6, and 0.6 * 4 = 2.4 falls in texel 2, the
        // one whose alpha Card sets.
        var ray = new Ray(new Vector3(0.2f, 0.2f, -5), Vector3.UnitZ);
        Assert.Same(far, GameUtil.RayFitterTransparency(ray, Physics.AllLayers, 100));
        // Six units from z = -5 end at z = 1, short of the far card at distance 7, so only
        // rejected hits remain and the result is null.
        Assert.Null(GameUtil.RayFitterTransparency(ray, Physics.AllLayers, 6));
    }

    [Fact]
    public void Height_helpers_and_touch_test_use_the_main_camera()
    {
        var camObj = new SceneObject("cam") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 10, 0);
        camObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // looking down
        camObj.AddComponent<Camera>();
        // The middle of the screen looks straight down from the camera, so the ray meets any
        // height directly below it, at x = 0.
        InputInjector.MouseMove(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        Frames();
        var p = GameUtil.GetWorldPositionByHeight(2);
        Assert.Equal(2f, p.Y, 3);
        Assert.InRange(p.X, -0.05f, 0.05f);
        Assert.Equal(2f, GameUtil.GetWorldPositionByHeightCenter(2).Y, 3);

        // Names a layer so that IsTouch can look it up by text; the names are shared and are reset
        // below.
        LayerMask.SetLayerName(10, "Plane");
        var ground = new SceneObject("ground") { Layer = 10 };
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 0.1f, 10);
        Assert.True(GameUtil.IsTouch("Plane"));
        // The only collider under the pointer is on layer 10, so asking for another layer must
        // miss.
        Assert.False(GameUtil.IsTouch("Default"));
        LayerMask.ResetNames();

        var other = new SceneObject("other");
        // The ground reaches x = 5 and the sphere's centre is at 4.5, so the two overlap. The
        // camera object used next has no collider and stands ten units above.
        other.Transform.Position = new Vector3(4.5f, 0, 0);
        other.AddComponent<SphereCollider>();
        Assert.True(GameUtil.ImpactScenode(ground, other));
        Assert.False(GameUtil.ImpactScenode(ground, camObj));
    }

    [Fact]
    public void Event_trigger_calls_back_on_a_click_only()
    {
        var canvas = SceneObject.CreateUI("canvas");
        // The pointer reaches the button only with all of these in place: a canvas, a raycaster on
        // it, an event system, and an image for the ray to hit.
        canvas.AddComponent<Engine.UI.Canvas>();
        canvas.AddComponent<Engine.UI.GraphicRaycaster>();
        new SceneObject("events").AddComponent<Engine.UI.EventSystem>();
        var button = Ui("button", canvas.Transform, 200, 200);
        button.AddComponent<Engine.UI.Image>();
        var clicks = new List<Engine.UI.PointerEventData>();
        GameUtil.AddEventTrigger(button, clicks.Add);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        InputInjector.MouseMove(centre);
        Frames();
        Assert.True(GameUtil.IsPointerOverUIObject());
        InputInjector.MouseButton(0, true);
        Frames();
        // Pressing alone must not count: the callback runs once the button is released over the
        // same object.
        Assert.Empty(clicks);
        InputInjector.MouseButton(0, false);
        Frames();
        Assert.Equal(centre, Assert.Single(clicks).Position);
        InputInjector.MouseMove(new Vector2(1, 1));
        Frames();
        Assert.False(GameUtil.IsPointerOverUIObject());
    }

    [Fact]
    public void Rect_resize_keeps_the_pivot_still_and_set_active_only_on_change()
    {
        var o = Ui("panel", null, 100, 50);
        // The pivot is put in the top left corner, away from the centre, so that a resize growing
        // from the centre would shift the anchored position and be noticed.
        o.RectTransform!.Pivot = new Vector2(0, 1);
        var before = o.RectTransform.AnchoredPosition;
        GameUtil.SetRectTransformSize(o.RectTransform, new Vector2(300, 80));
        Assert.Equal(new Vector2(300, 80), new Vector2(o.RectTransform.Rect.Width, o.RectTransform.Rect.Height));
        Assert.Equal(before, o.RectTransform.AnchoredPosition);
        o.CustomSetActive(false);
        Assert.False(o.ActiveSelf);
        GameUtil.LogObject(new Vector3(1, 2, 3), "v");
        Assert.Contains(Console, c => c.text.StartsWith("v->{") && c.text.Contains("\"X\":1"));
    }
}

public class GameUtilPostTests : CoreTest
{
    [Fact]
    public void Post_adds_device_fields_without_touching_the_callers_map()
    {
        // Disposed when the test ends, which is after the pumping below, so the server is still
        // there when the request arrives.
        using var server = new Vesk.Tests.Net.TestHttpServer();
        server.MapEcho("/post");
        _ = Runloop.Instance;
        // The "platform" key deliberately clashes with a device field: the posted form must carry
        // Android, while the caller's dictionary keeps "mine".
        var fields = new Dictionary<string, string> { ["score"] = "12", ["platform"] = "mine" };
        GameUtil.SendDataToServer(server.Url("/post"), fields);
        Assert.Equal(new Dictionary<string, string> { ["score"] = "12", ["platform"] = "mine" }, fields);
        // The reply arrives later, so frames are pumped until its log line appears.
        Vesk.Tests.Net.HttpRequestTests.PumpUntil(() => Console.Any(c => c.text.StartsWith("Post==>>>")));
        var line = Console.First(c => c.text.StartsWith("Post==>>>"));
        Assert.Equal(ConsoleLevel.Warning, line.level);
        Assert.Contains("score=12", line.text);
        Assert.Contains("platform=Android", line.text);
        // The key is compared in escaped form because the fields travel as an encoded form body.
        Assert.Contains("gamekey=" + Uri.EscapeDataString(VellIniter.GAMEKEY), line.text);
        Assert.Contains("device_model=", line.text);
    }
}
