/*
 * Checks a camera's conversions between world, screen and viewport, the static camera lists and
 * the culling mask. MakeCamera builds each camera on its own object. Screen positions are pixels
 * from the bottom left with the depth in front of the camera as Z, and viewport positions run from
 * 0 to 1 across the camera's own rectangle. Camera.Main and Camera.AllCameras cover the whole
 * world, so they depend on each camera a test has made, switched off or destroyed.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : WorldTest
{
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, string tag = "MainCamera")
    {
        var o = new SceneObject("cam") { Tag = tag };
        var c = o.AddComponent<Camera>();
        c.Orthographic = ortho;
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return c;
    }

    [Theory]
    [InlineData(false, 0, 0, 0)]
    [InlineData(false, 20, -35, 0)]
    [InlineData(true, 0, 0, 0)]
    [InlineData(true, 30, 60, 10)]
    public void World_to_screen_and_back_returns_the_point(bool ortho, float pitch, float yaw, float roll)
    {
        var cam = MakeCamera(ortho, new Vector3(1, 2, -10), new Vector3(pitch, yaw, roll));
        // Built from the camera's own axes, so the depth is 7 whatever the rotation, and the point
        // is off centre on both other axes.
        var world = cam.Transform.Position + cam.Transform.Forward * 7 + cam.Transform.Right * 1.5f + cam.Transform.Up * -0.75f;
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(7, screen.Z, 3);
        Assert.True(MathEx.Approximately(world, cam.ScreenToWorldPoint(screen), 1e-3f));
        var ray = cam.ScreenPointToRay(screen);
        // A ray has no depth of its own, so the point is projected on it to find how far along to
        // compare.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(MathEx.Approximately(world, ray.GetPoint(along), 1e-3f));
    }

    [Fact]
    public void Screen_convention_is_pixels_from_the_bottom_left_with_x_right_and_y_up()
    {
        var cam = MakeCamera(false, new Vector3(0, 0, -10), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(Screen.Width / 2f, centre.X, 2);
        Assert.Equal(Screen.Height / 2f, centre.Y, 2);
        var rightUp = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.True(rightUp.X > centre.X && rightUp.Y > centre.Y);
        var ray = cam.ScreenPointToRay(new Vector3(centre.X, centre.Y, 0));
        Assert.True(MathEx.Approximately(Vector3.UnitZ, ray.Direction, 1e-4f));
        // Screen rays start on the near plane, not at the camera's position.
        Assert.Equal(-10 + cam.NearClipPlane, ray.Origin.Z, 3);
    }

    [Fact]
    public void Orthographic_size_is_half_the_view_height_and_viewport_rect_scopes_the_pixels()
    {
        var cam = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero);
        cam.OrthographicSize = 2;
        // With size 2 the view reaches from y = -2 to 2, so y = 2 falls on the top edge of the
        // screen.
        Assert.Equal(Screen.Height, cam.WorldToScreenPoint(new Vector3(0, 2, 0)).Y, 2);
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        // The rectangle is the right half of the screen, so its centre is at 0.5 + 0.5 / 2 = 0.75
        // of the width. Viewport coordinates ignore that shift and still give 0.5.
        Assert.Equal(Screen.Width * 0.75f, cam.WorldToScreenPoint(Vector3.Zero).X, 2);
        Assert.Equal(new Vector3(0.5f, 0.5f, 10), cam.WorldToViewportPoint(Vector3.Zero));
        Assert.True(MathEx.Approximately(new Vector3(0, 0, 0), cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 10)), 1e-4f));
    }

    [Fact]
    public void Main_is_the_enabled_tagged_camera_and_all_cameras_go_by_depth()
    {
        var a = MakeCamera(false, Vector3.Zero, Vector3.Zero, tag: "Untagged");
        var b = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        var c = MakeCamera(false, Vector3.Zero, Vector3.Zero, tag: "Untagged");
        // The depths run against the order of creation, so a list in creation order would fail.
        a.Depth = 5; b.Depth = -1; c.Depth = 0;
        Assert.Same(b, Camera.Main);
        Assert.Equal(new[] { b, c, a }, Camera.AllCameras);
        b.Enabled = false;
        // The other cameras are enabled but lack the tag, and none of them steps in.
        Assert.Null(Camera.Main);
        c.SceneObject.SetActive(false);
        Assert.Equal(new[] { a }, Camera.AllCameras);
        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Empty(Camera.AllCameras);
    }

    [Fact]
    public void Culling_mask_selects_layers()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.CullingMask = 1 << 5;
        Assert.True(cam.Sees(5));
        Assert.False(cam.Sees(0));
        // Layer 40 has no bit in a 32-bit mask. A plain 1 << 40 would wrap to 1 << 8 in C#, so it
        // must be ruled out by range.
        Assert.False(cam.Sees(40));
    }
}
