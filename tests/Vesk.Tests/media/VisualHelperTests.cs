/*
 * Checks camera, sprite, light, shader and event helpers by building small scenes, stepping them
 * with Frames and reading back what the helpers wrote. Tests that depend on the screen install a
 * HeadlessBackend with a chosen pixel size before the camera is made, because the expected sizes
 * follow from the screen's proportions. The first class also records console output for the
 * lifetime of each test, and the shader test reads it. Subscriptions to static events are undone
 * again, so that they do not reach later tests.
 */
using System.Numerics;
using Engine;

namespace Vesk.Tests.media;

public class VisualHelperTests : WorldTest
{
    private readonly List<(ConsoleLevel, string)> _console = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate the constructor added; a second
    /// lambda with the same body would not match it.
    /// </summary>
    private readonly Action<ConsoleLevel, string> _listen;

    public VisualHelperTests()
    {
        _listen = (l, t) => _console.Add((l, t));
        EngineConsole.MessageLogged += _listen;
    }

    public override void Dispose()
    {
        EngineConsole.MessageLogged -= _listen;
        base.Dispose();
    }

    private static Camera NewCamera(bool orthographic = true)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.SceneObject.Tag = "MainCamera";
        cam.Orthographic = orthographic;
        return cam;
    }

    /// <summary>
    /// The expected size is half the view height that shows the full width: width * h / w / 2. For
    /// 1080 x 2400 that is 7.5 * 2400 / 1080 / 2 = 8.3333, for 1536 x 2048 it is 5.
    /// </summary>
    [Theory]
    [InlineData(750, 1334, 7.5f, 13.34f, 6.67f)]
    [InlineData(1080, 2400, 7.5f, 13.34f, 8.33333f)]
    [InlineData(1536, 2048, 7.5f, 13.34f, 5f)]
    public void Camera_size_keeps_the_width_and_the_bottom_edge(int w, int h, float width, float height, float expectedSize)
    {
        World.Backend = new HeadlessBackend(w, h);
        var cam = NewCamera();
        cam.Transform.Position = new Vector3(0, 2, -10);
        // With height 13.34 the bottom edge starts at 2 - 6.67 = -4.67. On the 1080 x 2400 screen
        // the camera must rise to about 3.663 to keep it there.
        var bottomBefore = 2 - height / 2;
        var handler = cam.SceneObject.AddComponent<CameraSizeHandler>();
        handler.cam = cam;
        handler.width = width;
        handler.height = height;

        Frames(1);

        Assert.Equal(expectedSize, cam.OrthographicSize, 3);
        Assert.Equal(width, cam.OrthographicSize * 2 * w / h, 3);
        Assert.Equal(bottomBefore, cam.Transform.Position.Y - cam.OrthographicSize, 3);
    }

    [Fact]
    public void A_full_screen_sprite_covers_the_view()
    {
        var cam = NewCamera();
        cam.OrthographicSize = 2.5f;
        cam.Aspect = 2f; // a view of 10 x 5 units
        var sr = new SceneObject("bg").AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(new Texture2D(200, 100)); // 2 x 1 units
        sr.SceneObject.AddComponent<FullScreenSpriteRenderer>();

        Frames(1);

        // Both axes need a factor of five: 10 / 2 and 5 / 1. The z scale is expected to be 0, not
        // the usual 1.
        Assert.Equal(new Vector3(5, 5, 0), sr.Transform.LocalScale);
    }

    [Fact]
    public void A_shake_jolts_every_long_frame_then_puts_the_viewport_back()
    {
        var cam = NewCamera();
        var shake = CameraShake.Instance;
        // Each jolt uses one draw: 0 gives a left edge of -0.005 and 1 gives 0.01, as the checks
        // on the first two entries show. Dequeue throws if an eighth value is asked for.
        var draws = new Queue<float>(new[] { 0f, 1f, 0.5f, 0.25f, 0.75f, 1f, 0f });
        shake!.random = () => draws.Dequeue();
        Frames(1);
        shake.Shake(cam, 3, 0.2f);
        var lefts = new List<float>();

        for (int i = 0; i < 8; i++)
        {
            Frames(1);
            if (shake.isShake) lefts.Add(cam.Rect.X);
        }

        Assert.InRange(lefts.Count, 5, 6);
        Assert.All(lefts, x => Assert.InRange(x, -0.005f, 0.01f));
        Assert.Equal(-0.005f, lefts[0], 5);
        Assert.Equal(0.01f, lefts[1], 5);
        Assert.Equal(new Rect(0, 0, 1, 1), cam.Rect);
        Assert.False(shake.isShake);
    }

    [Fact]
    public void The_virtual_light_writes_the_direction_only_when_it_changes()
    {
        var mat = new Material("Standard");
        // The light writes only to materials that already have the property, so one material gets
        // it here and the other stays without.
        mat.SetVector(VirtualLight.LIGHT_DIRECTION, Vector4.Zero);
        var plain = new Material("Standard");
        var model = new SceneObject("model");
        model.AddComponent<MeshRenderer>().SharedMaterials = new[] { mat, plain };
        var light = model.AddComponent<VirtualLight>();
        Frames(1);
        Assert.Equal(Vector4.Zero, mat.GetVector(VirtualLight.LIGHT_DIRECTION)); // no target: nothing

        var sun = new SceneObject("sun");
        sun.Transform.Position = new Vector3(0, 10, 0);
        light.virtualLightTarget = sun;
        Frames(1);
        Assert.Equal(new Vector4(0, 1, 0, 0), mat.GetVector(VirtualLight.LIGHT_DIRECTION));
        Assert.False(plain.HasProperty(VirtualLight.LIGHT_DIRECTION));

        // An equal version after three still frames proves that no write took place; comparing the
        // vector alone could not tell a skipped write from a repeated one.
        var version = mat.Version;
        Frames(3);
        Assert.Equal(version, mat.Version);
        sun.Transform.Position = new Vector3(10, 0, 0);
        Frames(1);
        Assert.Equal(new Vector4(1, 0, 0, 0), mat.GetVector(VirtualLight.LIGHT_DIRECTION));
    }

    [Fact]
    public void Shaders_are_found_only_after_loading_listed_first_then_the_engine_s()
    {
        var mgr = new SceneObject("shaders").AddComponent<ShaderMgr>();
        var custom = Shader.Register("Custom/Glow");
        mgr.m_shaderList.Add(custom);
        // A null entry in the list must not break loading or lookup.
        mgr.m_shaderList.Add(null!);
        Assert.Null(mgr.FindShader("Custom/Glow"));

        mgr.LoadAndCompilerAllShaders("");

        Assert.Same(custom, mgr.FindShader("Custom/Glow"));
        Assert.Same(Shader.Find("Unlit/Color"), mgr.FindShader("Unlit/Color"));
        Assert.Null(mgr.FindShader("UI/Default Grey"));
        Assert.Contains(_console, m => m.Item2.Contains("Could not find a shader named UI/Default Grey"));
    }

    [Fact]
    public void Enum_buses_publish_under_the_member_names()
    {
        var got = new List<object?>();
        // Held in a variable because the same delegate has to be passed again for removal.
        Action<object?> cb = got.Add;
        BaseEvtManager<FXEventManager>.AddEventCallback("kSpawn", cb);
        BaseEvtManager<RoleEditEventManager>.AddEventCallback("kShakeScreen", cb);
        try
        {
            Assert.True(FXEventManager.DispatchEvt(FXEventManager.FXEvtEnum.kSpawn, 1));
            Assert.False(FXEventManager.DispatchEvt(FXEventManager.FXEvtEnum.kDestroy, 2));
            Assert.True(RoleEditEventManager.DispatchEvt(RoleEditEventManager.RoleEditEvtEnum.kShakeScreen, 3));
            Assert.Equal(new object[] { 1, 3 }, got);
        }
        finally
        {
            // The buses are static, so a callback left behind would still be called by later
            // tests.
            FXEventManager.RemoveEvtListener(FXEventManager.FXEvtEnum.kSpawn, cb);
            RoleEditEventManager.RemoveEvtListener(RoleEditEventManager.RoleEditEvtEnum.kShakeScreen, cb);
        }
    }
}

public class CamAdjustTests : WorldTest
{
    /// <summary>
    /// A taller screen scales the view by 1667 / 1334, where 1667 is 750 * 2400 / 1080 = 1666.67
    /// rounded; the unrounded value would differ in the third decimal. For 1536 x 2048 the same sum
    /// gives 1000, below 1334, so the size stays as it was.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, true, 5f, 5f * 1667f / 1334f)]
    [InlineData(1536, 2048, true, 5f, 5f)]
    [InlineData(750, 1334, false, 60f, 60f)]
    [InlineData(1080, 2400, false, 60f, 60f * 1667f / 1334f)]
    [InlineData(1440, 1334, false, 60f, 60f)]
    public void The_camera_keeps_the_design_width_on_taller_screens(int w, int h, bool ortho, float before, float expected)
    {
        World.Backend = new HeadlessBackend(w, h);
        new SceneObject("app").AddComponent<GameApp>().Enabled = false; // registered, never started
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = ortho ? before : 5f;
        cam.FieldOfView = ortho ? 60f : before;
        cam.SceneObject.AddComponent<CamAdjust>();

        Frames(1);

        Assert.Equal(expected, ortho ? cam.OrthographicSize : cam.FieldOfView, 3);
    }

    [Fact]
    public void Without_the_app_the_camera_is_left_alone()
    {
        World.Backend = new HeadlessBackend(1080, 2400);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.SceneObject.AddComponent<CamAdjust>();
        Frames(1);
        // The same screen gives about 6.248 when a GameApp exists, so an unchanged 5 shows that
        // the component held back.
        Assert.Equal(5f, cam.OrthographicSize);
    }
}
