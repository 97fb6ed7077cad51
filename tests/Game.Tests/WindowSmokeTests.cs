/*
 * Checks the game from outside by running it as a child process and looking at its exit code,
 * output and last frame. The window tests build a scene in this process, write it to a scratch
 * content folder and work out where objects should appear. The game then draws the same scene and
 * the screenshot is sampled at those points. This works because the in-process world has the same
 * 750 by 1334 size as the screenshot, so screen points serve directly as pixel coordinates. The
 * command-line tests at the end need no window and judge exit codes and printed text. Both classes
 * sit in the "world" collection because the engine world is static and shared.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests;

/// <summary>
/// Runs the real game executable in a window (under Xvfb on CI) on content written here, and
/// checks the pixels of its screenshot against where the engine says things are.
/// </summary>
[Collection("world")]
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each test its own folder and no
    /// screenshot or save data carries over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vesk-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The Scenes folder has to exist before WriteFirstScene, since File.WriteAllText does not
    /// create folders. The backend's size must equal the screenshot's, or the projected points
    /// would name other pixels.
    /// </summary>
    public WindowSmokeTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "content", "Scenes"));
        World.Backend = new HeadlessBackend(750, 1334);
        World.Reset();
    }

    /// <summary>
    /// Resets the static world so that this test's objects do not reach the next one. A folder that
    /// cannot be deleted because of an IOException is left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        World.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string ContentDir => Path.Combine(_dir, "content");

    /// <summary>
    /// The file is named after FirstScene, the constant that the game's own program class holds, so
    /// the child process opens this scene and not a packaged one.
    /// </summary>
    private void WriteFirstScene(SceneData data) =>
        File.WriteAllText(Path.Combine(ContentDir, "Scenes", GameHost.Program.FirstScene + ".scene.json"), data.ToJson());

    /// <summary>
    /// Runs the game on this test's content and returns its last frame. The exit code is checked
    /// before the file, so a crash is reported with the game's own output instead of as a missing
    /// screenshot. The size check protects the callers, which index pixels without scaling.
    /// </summary>
    private Texture2D RunAndShoot(int frames = 60)
    {
        var shot = Path.Combine(_dir, "shot.png");
        var r = GameProcess.Run(new[] { "--frames", frames.ToString(), "--screenshot", shot, "--content-dir", ContentDir, "--data-dir", Path.Combine(_dir, "data") });
        Assert.True(r.ExitCode == 0, $"game exit code {r.ExitCode}\n{r.Error}\n{r.Output}");
        Assert.True(File.Exists(shot), "no screenshot written\n" + r.Error);
        var t = Texture2D.FromImage(File.ReadAllBytes(shot));
        Assert.NotNull(t);
        Assert.Equal((750, 1334), (t!.Width, t.Height));
        return t;
    }

    // screen points have their origin bottom-left, as the texture's pixels do
    private static Color32 At(Texture2D shot, Vector3 screen) => shot.GetPixel32((int)screen.X, (int)screen.Y);

    [WindowFact]
    public void Placeholder_scene_shows_the_lit_mesh_and_the_title_text()
    {
        var data = Builder.PlaceholderScene.Build(GameHost.Program.FirstScene);
        WriteFirstScene(data);
        // The same data goes to disk for the game and into this world, so both place the objects
        // alike. Loading must come before Camera.Main and Find.
        SceneManager.LoadScene(data);
        var cube = Camera.Main!.WorldToScreenPoint(SceneObject.Find("Cube")!.Transform.Position);
        // Layout has to be brought up to date before the corners are read, or they could predate
        // the title's final rectangle.
        Canvas.UpdateLayouts();
        Span<Vector3> corners = stackalloc Vector3[4];
        SceneObject.Find("Title")!.RectTransform!.GetWorldCorners(corners);

        var shot = RunAndShoot();

        var c = At(shot, cube);
        // Tests the hue loosely, because lighting changes the exact shade: (200, 120, 40) passes,
        // while a grey (130, 130, 130) fails as red does not exceed blue by 60.
        Assert.True(c.R > 120 && c.R > c.B + 60 && c.G > c.B, $"cube centre is {c}, not a lit orange");
        int white = 0, total = 0;
        // Corner 0 is the bottom left, corner 1 gives the top edge and corner 2 the right edge, so
        // the loops cover the title's rectangle.
        for (int y = (int)corners[0].Y; y < (int)corners[1].Y; y++)
            for (int x = (int)corners[0].X; x < (int)corners[2].X; x++, total++)
            {
                var p = shot.GetPixel32(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200) white++;
            }
        // The lower bound asks for real glyph strokes; the upper bound rejects a rectangle that is
        // simply filled with white.
        Assert.True(white > 400 && white < total / 2, $"title area has {white} white pixels of {total}: no text drawn");
        var background = shot.GetPixel32(5, 5);
        Assert.True(background.B > background.R && background.R < 60, $"background is {background}");
    }

    [WindowFact]
    public void Packaged_content_runs_sixty_frames_in_a_window_and_draws_a_picture()
    {
        // No --content-dir is passed here, unlike in RunAndShoot, so the game runs on its default
        // content and the test can only ask for a varied picture.
        var shot = Path.Combine(_dir, "packaged.png");
        var r = GameProcess.Run(new[] { "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") });
        Assert.True(r.ExitCode == 0, $"game exit code {r.ExitCode}\n{r.Error}");
        var t = Texture2D.FromImage(File.ReadAllBytes(shot))!;
        Assert.Equal((750, 1334), (t.Width, t.Height));
        var colours = new HashSet<Color32>();
        // A step of 7 samples 108 columns by 191 rows, about 20,600 pixels. A frame that was
        // merely cleared would give a single colour.
        for (int y = 0; y < t.Height; y += 7)
            for (int x = 0; x < t.Width; x += 7)
                colours.Add(t.GetPixel32(x, y));
        Assert.True(colours.Count > 20, $"the frame has only {colours.Count} colours: nothing was drawn");
    }

    [WindowFact]
    public void Window_pixels_agree_with_camera_projection_and_UI_layout()
    {
        var data = BuildProjectionScene();
        WriteFirstScene(data);
        SceneManager.LoadScene(data);
        var cam = Camera.Main!;
        var red = cam.WorldToScreenPoint(SceneObject.Find("Red")!.Transform.Position);
        var blue = cam.WorldToScreenPoint(SceneObject.Find("Blue")!.Transform.Position);
        // The window's centre is (375, 667). This guards the prediction itself: were the
        // projection mirrored, the pixel checks below could agree with a wrong expectation.
        Assert.True(red.X > 375 && red.Y > 667, "the red cube sits up and to the right");

        // Ten frames are enough because nothing in this scene moves.
        var shot = RunAndShoot(frames: 10);

        var r = At(shot, red);
        Assert.True(r.R > 150 && r.G < 80 && r.B < 80, $"red cube pixel is {r}");
        var b = At(shot, blue);
        Assert.True(b.B > 150 && b.R < 80 && b.G < 80, $"blue cube pixel is {b}");
        // The green image starts at (20, 20) and is 100 wide and high, so its centre is pixel (70,
        // 70).
        var g = shot.GetPixel32(20 + 50, 20 + 50);
        Assert.True(g.G > 150 && g.R < 80 && g.B < 80, $"UI image pixel is {g}");
        // A point near the top middle, clear of both cubes and the image, must still show the
        // camera's black background.
        var empty = shot.GetPixel32(375, 1300);
        Assert.True(empty.R < 40 && empty.G < 40 && empty.B < 40, $"cleared pixel is {empty}");
    }

    [WindowFact]
    public void Bodies_demo_shows_the_particles_and_the_walking_character()
    {
        // Build leaves its objects live in this world, so the camera and the named objects can be
        // found without loading the captured data.
        var roots = Builder.Demo.BodiesScene.Build();
        var data = SceneSerializer.Capture(roots, GameHost.Program.FirstScene);
        WriteFirstScene(data);
        var cam = Camera.Main!;
        var torso = cam.WorldToScreenPoint(SceneObject.Find("Torso")!.Transform.Position + new Vector3(0, 0.35f, 0));
        var fountain = cam.WorldToScreenPoint(SceneObject.Find("Fountain")!.Transform.Position + new Vector3(0, 1.2f, 0));

        // The torso's place was computed before the run, so the shirt check holds only while the
        // walker still covers that point after 120 frames.
        var shot = RunAndShoot(120);
        var shirt = At(shot, torso);
        Assert.True(shirt.R > 150 && shirt.G < 110 && shirt.B < 110, $"walker's shirt at {torso}: {shirt}");
        int sparks = 0;
        // Particles have no predictable position, so a square of 81 by 81 samples around the
        // fountain is searched. The colour test takes orange to yellow: (255, 160, 40) counts,
        // white does not because of its blue.
        for (int y = -80; y <= 80; y += 2)
            for (int x = -80; x <= 80; x += 2)
            {
                var c = At(shot, fountain + new Vector3(x, y, 0));
                if (c.R > 200 && c.G is > 90 and < 240 && c.B < 110) sparks++;
            }
        Assert.True(sparks > 40, $"only {sparks} particle pixels around {fountain}");
    }

    /// <summary>
    /// Builds the scene live, captures it and destroys the live objects, so that after LoadScene
    /// the test's Find calls meet the loaded copies alone.
    /// </summary>
    private static SceneData BuildProjectionScene()
    {
        var roots = new List<SceneObject>();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Engine.Color(0, 0, 0, 1);
        // The cubes stand at z = 0, ten units in front of the camera, which looks along +Z.
        cam.Transform.Position = new Vector3(0, 0, -10);
        roots.Add(cam);
        var light = new SceneObject("Light");
        light.AddComponent<Light>();
        roots.Add(light); // shines along +Z, straight onto the faces the camera sees
        foreach (var (name, pos, tint) in new[] { ("Red", new Vector3(2, 3, 0), new Engine.Color(1, 0, 0)), ("Blue", new Vector3(-2, -3, 0), new Engine.Color(0, 0, 1)) })
        {
            var o = new SceneObject(name);
            o.AddComponent<MeshFilter>().SharedMesh = BuiltinAssets.GetMesh(BuiltinAssets.Cube);
            o.AddComponent<MeshRenderer>().SharedMaterial = (Material)BuiltinAssets.Resolve(BuiltinAssets.DefaultMaterial, typeof(Material))!;
            // Both cubes use the default material, so the tint on this component is what tells
            // them apart. Zero speed keeps their faces square to the light and the camera.
            var s = o.AddComponent<Vesk.Demo.PlaceholderSpinner>();
            s.DegreesPerSecond = 0;
            s.Tint = tint;
            o.Transform.Position = pos;
            roots.Add(o);
        }
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        roots.Add(canvas);
        var img = SceneObject.CreateUI("Green", canvas.Transform);
        var rt = img.RectTransform!;
        // With anchors and pivot at zero, AnchoredPosition runs from the canvas's bottom-left
        // corner to the image's own. The image is a child of the canvas, so it is captured without
        // being listed in roots.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(100, 100);
        rt.AnchoredPosition = new Vector2(20, 20);
        img.AddComponent<Image>().Color = new Engine.Color(0, 1, 0);
        var data = SceneSerializer.Capture(roots, GameHost.Program.FirstScene);
        foreach (var o in roots) EngineObject.DestroyImmediate(o);
        return data;
    }
}

/// <summary>The game's command line and its start without a display; no window needed.</summary>
[Collection("world")]
public sealed class GameCommandLineTests
{
    /// <summary>
    /// The cases are a value that is not a number, a count below one, an unknown option and an
    /// option without its value. The usage text is expected on the error stream.
    /// </summary>
    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "0")]
    [InlineData("--bogus")]
    [InlineData("--screenshot")]
    public void Bad_options_print_usage_and_exit_2(params string[] args)
    {
        var r = GameProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage:", r.Error);
    }

    [LinuxFact]
    public void Without_a_display_the_game_says_so_and_exits()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vesk-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both display variables are overridden, as either could lead to a display. Exit code
            // 1 keeps this failure apart from the 2 for bad options.
            var r = GameProcess.Run(new[] { "--frames", "1", "--data-dir", dir }, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("no display: set DISPLAY or run under xvfb-run", r.Error);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Headless_run_steps_the_frames_and_exits_cleanly()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vesk-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = GameProcess.Run(new[] { "--headless", "--frames", "5", "--frame-lines", "--data-dir", dir });
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Error}");
            // Trimming removes a carriage return at a line's end, and the filter below ignores
            // other output, so extra log lines do not break the order check.
            var lines = r.Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // "ready" after the first frame, then one line per stepped frame, in order
            Assert.Equal(new[] { "ready", "frame 1", "frame 2", "frame 3", "frame 4", "frame 5" },
                lines.Where(l => l == "ready" || l.StartsWith("frame ", StringComparison.Ordinal)));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
