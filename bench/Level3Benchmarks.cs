using System.Numerics;
using BenchmarkDotNet.Attributes;
using Builder.Levels;
using Engine;
using Engine.Desktop;
using Engine.UI;

namespace Bench;

/// <summary>
/// Frames of the third level in a real window (run under Xvfb): an idle start-like screen (a canvas
/// with a backdrop, a title and a button), the level scene standing still, and the level scene while
/// the pointer sprays the case in every frame. Each frame is the whole step, update and drawing.
/// </summary>
public class Level3FrameBenchmarks
{
    private DesktopBackend? _window;
    private StepLevel003? _level;
    private int _frame;

    [Params("idle start screen", "level 3 idle", "level 3 spraying")]
    public string Case { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _window = DesktopBackend.Open(new DesktopOptions { WindowWidth = 450, WindowHeight = 800, Resizable = false }, out var error)
                  ?? throw new InvalidOperationException("no window: " + error);
        World.Backend = _window;
        if (Case == "idle start screen") StartLike();
        else
        {
            // as the game loads it: parts take their looks from saved fields when they wake, so the
            // built objects (woken before their fields were set) are captured and loaded again
            var built = Level3Scene.Build();
            var data = SceneSerializer.Capture(built, Level3Scene.Name);
            foreach (var r in built) EngineObject.DestroyImmediate(r);
            SceneManager.LoadScene(data);
            World.Step(1 / 30f);
            _level = SceneObject.FindObjectOfType<StepLevel003>();
            _level!.StartPaintColor();
            if (Case == "level 3 spraying")
            {
                InputInjector.MouseMove(Point(0));
                InputInjector.MouseButton(0, true);
            }
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // a spraying run that left no paint measured nothing
        if (Case == "level 3 spraying" && _level!.GetTextureCount(_level.objManager!.lsHitPropColor) <= 0)
            throw new InvalidOperationException("the spraying frames painted nothing");
        InputInjector.MouseButton(0, false);
        World.Reset();
        _window?.Dispose();
        World.Backend = new HeadlessBackend();
    }

    [Benchmark]
    public void LevelFrame() => Frame();

    /// <summary>Writes the last drawn frame as PNG; false when there is none.</summary>
    public bool SaveScreenshot(string path) => _window!.SaveScreenshot(path);

    /// <summary>Texels and vertices the window has sent to the GPU so far.</summary>
    public (long texels, long vertices) Uploaded => (_window!.TexelsUploaded, _window.VerticesUploaded);

    private void Frame()
    {
        if (Case == "level 3 spraying") InputInjector.MouseMove(Point(++_frame));
        World.Step(1 / 30f);
    }

    // a zigzag over the case's top face, one step a frame
    private static Vector2 Point(int frame)
    {
        var cam = Camera.Main!;
        float u = (frame % 40) / 40f, row = (frame / 40 % 6) / 5f;
        var world = new Vector3(-0.4f + 0.8f * u, Level3Scene.CaseTop, -0.55f + 1.1f * row);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static void StartLike()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.16f, 0.35f, 0.55f, 1);
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var back = SceneObject.CreateUI("Back", canvas.Transform);
        back.RectTransform!.Stretch();
        back.AddComponent<Image>().Color = new Color(0.16f, 0.35f, 0.55f);
        var title = SceneObject.CreateUI("Title", canvas.Transform);
        title.RectTransform!.SizeDelta = new Vector2(600, 120);
        title.RectTransform.AnchoredPosition = new Vector2(0, 300);
        var text = title.AddComponent<Text>();
        text.Value = "Clean & Craft";
        text.FontSize = 64;
        var button = SceneObject.CreateUI("Start", canvas.Transform);
        button.RectTransform!.SizeDelta = new Vector2(300, 100);
        button.AddComponent<Image>().Color = new Color(0.98f, 0.72f, 0.18f);
        button.AddComponent<Button>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }
}
