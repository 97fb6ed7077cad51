/*
 * Tests a picture sticker that can be dragged, and the logic that spawns it and routes presses to
 * it. SetSprite fits the collider, handles and frame to a picture. Status then decides what a held
 * pointer does: 1 moves the sticker, 2 turns and scales it, 0 leaves it alone. The drag tests set
 * Status themselves, while the press test lets SpriteLogic choose it from the collider hit. A drag
 * needs at least two held frames, because the first only records where the pointer is.
 */
using System.Numerics;
using Engine;

namespace Vesk.Tests.tools;

public sealed class LomSpriteTests : WorldTest
{
    private readonly Camera _cam;
    private readonly Sprite _picture;

    public LomSpriteTests()
    {
        // looking along +z at the sticker plane (normal toward the camera)
        var o = new SceneObject("cam") { Tag = "MainCamera" };
        o.Transform.Position = new Vector3(0, 0, -10);
        _cam = o.AddComponent<Camera>();
        // 200 x 100 pixels at 100 per unit: 2 x 1 units
        _picture = Sprite.Create(new Texture2D(200, 100));
    }

    /// <summary>
    /// Builds the hierarchy LomSprite works with and adds LomSprite last, so that the renderer,
    /// collider and named children exist when it wakes. The local position of the Normal child
    /// gives the normal of the drag plane, by default toward the camera.
    /// </summary>
    private static LomSprite Sticker(Vector3 at, Vector3? normal = null)
    {
        var s = new SceneObject("Sticker");
        s.Transform.Position = at;
        s.AddComponent<SpriteRenderer>();
        s.AddComponent<BoxCollider>();
        var frame = new SceneObject("Frame");
        frame.Transform.SetParent(s.Transform, false);
        frame.AddComponent<SpriteRenderer>().DrawMode = SpriteDrawMode.Sliced;
        foreach (var handle in new[] { "Change", "Remove" })
        {
            var h = new SceneObject(handle);
            h.Transform.SetParent(s.Transform, false);
            h.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        }
        var n = new SceneObject("Normal");
        n.Transform.SetParent(s.Transform, false);
        n.Transform.LocalPosition = normal ?? new Vector3(0, 0, -1);
        return s.AddComponent<LomSprite>();
    }

    private void Pointer(Vector3 world, bool down) => _cam.Mouse(world, down);

    [Fact]
    public void SetSprite_lays_out_collider_handles_and_frame_for_the_picture()
    {
        var s = Sticker(new Vector3(1, 2, 0));
        s.SetSprite(_picture);

        ToolScene.Near(new Vector3(0, 0, -1), s.m_normal, "normal");
        ToolScene.Near(new Vector3(2, -1, -0.2f), s.m_boxCollider!.Size, "box");
        // The handles sit at half the box size: Change at the lower right corner, Remove at the
        // upper left, both on the side facing the camera.
        ToolScene.Near(new Vector3(1, -0.5f, -0.1f), s.m_change!.Transform.LocalPosition, "change");
        ToolScene.Near(new Vector3(-1, 0.5f, -0.1f), s.m_remove!.Transform.LocalPosition, "remove");
        Assert.Equal(new Vector2(2, 1), s.m_frame!.GetComponent<SpriteRenderer>()!.Size);
        Assert.Same(_picture, s.m_spriteRenderer!.Sprite);
        // the negative height is taken by magnitude: the body is hit anywhere on the picture
        Assert.True(Physics.Raycast(new Ray(new Vector3(1.7f, 2.4f, -5), Vector3.UnitZ), out var hit));
        // The ray passes 0.7 right of and 0.4 above the centre, inside the half sizes 1 and 0.5
        // and clear of both handles.
        Assert.Same(s.SceneObject, hit.SceneObject);
    }

    [Fact]
    public void SetSprite_without_a_picture_logs_and_changes_nothing()
    {
        var s = Sticker(Vector3.Zero);
        var logged = new List<string>();
        void Listen(ConsoleLevel level, string text) { if (level == ConsoleLevel.Error) logged.Add(text); }
        // The event is static, so the handler is taken off in the finally block even if SetSprite
        // throws.
        EngineConsole.MessageLogged += Listen;
        try { s.SetSprite(null!); }
        finally { EngineConsole.MessageLogged -= Listen; }

        Assert.Contains("图片未设置", logged);
        Assert.Null(s.m_spriteRenderer!.Sprite);
        Assert.Equal(Vector3.One, s.m_boxCollider!.Size);
    }

    [Fact]
    public void Move_drag_records_on_the_first_held_frame_moves_after_and_ends_on_release_anywhere()
    {
        var s = Sticker(new Vector3(1, 1, 0));
        s.SetSprite(_picture);
        s.Status = 1;

        Pointer(new Vector3(1, 1, 0), true);
        ToolScene.Near(new Vector3(1, 1, 0), s.Transform.Position, "first held frame");
        // The sticker follows the pointer's step since the recorded point, here (0.5, 1).
        Pointer(new Vector3(1.5f, 2, 0), true);
        ToolScene.Near(new Vector3(1.5f, 2, 0), s.Transform.Position, "second frame");
        // The release point is not applied as a move, and with Status back at 0 the later press at
        // (3, 3) has no effect.
        Pointer(new Vector3(4, -3, 0), false); // released away from the sticker
        Assert.Equal(0, s.Status);
        ToolScene.Near(new Vector3(1.5f, 2, 0), s.Transform.Position, "release");
        Pointer(new Vector3(3, 3, 0), true);
        ToolScene.Near(new Vector3(1.5f, 2, 0), s.Transform.Position, "after the drag");
    }

    /// <summary>
    /// The scale factor is the second distance from the centre over the first, so 2 / 1 doubles the
    /// size. A point on the centre has no direction and zero distance, so those rows expect no turn
    /// and no scaling, instead of a division by zero or a sticker shrunk to nothing.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float> TurnAndResize => new()
    {
        // case, first point, second point (relative to the centre), scale factor, turn about z
        { "twice as far", new(1, 0, 0), new(2, 0, 0), 2, 0 },
        { "quarter turn", new(1, 0, 0), new(0, 1, 0), 1, 90 },
        { "back a quarter", new(0, 1, 0), new(1, 0, 0), 1, -90 },
        { "from the centre", Vector3.Zero, new(1, 0, 0), 1, 0 },
        { "to the centre", new(1, 0, 0), Vector3.Zero, 1, 0 },
    };

    [Theory, MemberData(nameof(TurnAndResize))]
    public void Change_drag_turns_about_z_and_scales_by_the_distance_ratio(string what, Vector3 from, Vector3 to, float scale, float turn)
    {
        var centre = new Vector3(1, 1, 0); // not the origin, so a press at the centre still begins a drag
        var s = Sticker(centre);
        s.SetSprite(_picture);
        s.Status = 2;

        Pointer(centre + from, true);
        Pointer(centre + to, true);

        var size = s.Transform.LocalScale;
        Assert.True(float.IsFinite(size.X) && float.IsFinite(size.Y) && float.IsFinite(size.Z), what + ": scale " + size);
        ToolScene.Near(new Vector3(scale), size, what + " scale", 1e-3f);
        // Rotations are compared by the angle between them, since one turn can be written with
        // different Euler angles or quaternion signs.
        Assert.True(MathF.Abs(MathEx.Angle(MathEx.Euler(0, 0, turn), s.Transform.Rotation)) < 0.1f, $"{what}: rotation {s.Transform.EulerAngles}");
        ToolScene.Near(centre, s.Transform.Position, what + " stays put");
    }

    [Fact]
    public void A_ray_along_the_sticker_plane_changes_nothing()
    {
        // the plane's normal lies across the view, so the ray through the screen centre runs along it
        var s = Sticker(new Vector3(0, 0, 0), normal: new Vector3(1, 0, 0));
        s.SetSprite(_picture);
        s.Status = 1;
        var centre = new Vector2(_cam.PixelWidth / 2f, _cam.PixelHeight / 2f);
        // Three held frames go past the recording one, so a wrong move would show. Status stays 1:
        // the drag is not ended by a ray that misses the plane.
        for (int i = 0; i < 3; i++)
        {
            InputInjector.MouseMove(centre);
            InputInjector.MouseButton(0, true);
            World.Step(1 / 30f);
        }
        Assert.Equal(Vector3.Zero, s.Transform.Position);
        Assert.Equal(1, s.Status);
    }

    public static TheoryData<string, int> Presses => new()
    {
        // what is pressed, the sticker's status after (-1: destroyed)
        { "body", 1 },
        { "Change", 2 },
        { "Remove", -1 },
        { "nothing", 0 },
        { "plain box", 0 },
    };

    [Theory, MemberData(nameof(Presses))]
    public void ChecklomSprite_routes_a_press_by_what_it_hits(string pressed, int status)
    {
        var s = Sticker(new Vector3(0, 0, 0));
        s.SetSprite(_picture);
        // This box has a collider but no LomSprite, so a press on it must change nothing.
        new SceneObject("Box").AddComponent<BoxCollider>().Transform.Position = new Vector3(4, 0, 0);
        new SceneObject("logic").AddComponent<SpriteLogic>();
        World.Step(1 / 30f);
        // The handle boxes are 0.3 deep at z = -0.1 and reach to -0.25, while the body reaches
        // only to -0.1. The ray therefore meets a handle first where the two overlap.
        var at = pressed switch
        {
            "body" => new Vector3(0.2f, 0.1f, 0),
            "Change" => s.m_change!.Transform.Position,
            "Remove" => s.m_remove!.Transform.Position,
            "plain box" => new Vector3(4, 0, 0),
            _ => new Vector3(-4, 3, 0),
        };

        Pointer(at, true);

        if (status < 0) Assert.False(s.IsAlive);
        else Assert.Equal(status, s.Status);
    }

    [Fact]
    public void SpriteLogic_spawns_one_laid_out_sticker_from_its_template()
    {
        var holder = new SceneObject("templates");
        var template = Sticker(Vector3.Zero).SceneObject;
        template.Transform.SetParent(holder.Transform, false);
        // The inactive holder keeps the template out of FindObjectsOfType, so the single result is
        // the copy.
        holder.SetActive(false);
        var logic = new SceneObject("logic").AddComponent<SpriteLogic>();
        logic.m_prefab = template;
        logic.m_sprite = _picture;
        World.Step(1 / 30f);

        var live = SceneObject.FindObjectsOfType<LomSprite>();
        var copy = Assert.Single(live);
        Assert.NotSame(template, copy.SceneObject);
        Assert.Same(_picture, copy.m_spriteRenderer!.Sprite);
        // This size shows that SetSprite ran on the copy; the template still has its unit box.
        ToolScene.Near(new Vector3(2, -1, -0.2f), copy.m_boxCollider!.Size, "copy's box");
    }
}
