/*
 * Times UI frames, whole scene frames and text relayout without a window. Each benchmark class
 * takes its canvas from UIBench.FreshCanvas, which resets the static World, and then fills the
 * scene in its own setup. UIFrameBenchmarks calls the hit test and the draw-list build by hand,
 * whereas SteadyFrameBenchmarks goes through World.Step, so its time includes component updates.
 * RichTextLayoutBenchmarks calls Layout directly on one text object at a time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Vesk;

namespace Bench;

internal static class UIBench
{
    /// <summary>A fresh headless world with one screen canvas.</summary>
    public static SceneObject FreshCanvas()
    {
        // World is static and outlives a benchmark instance, so every setup sets both the backend
        // and the scene again.
        World.Backend = new HeadlessBackend();
        World.Reset();
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        return canvas;
    }
}

/// <summary>
/// One UI frame of a 500-widget screen (images, texts, buttons, bars) headless: layout, a pointer
/// raycast and the draw list's render prep (every graphic's triangles, every text's glyph runs),
/// with 50 widgets changed each frame against none changed.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmarks
{
    private readonly List<Text> _texts = new();
    private readonly List<QoProgressBar> _bars = new();
    private readonly List<RectTransform> _moving = new();
    private readonly DrawList _draw = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var canvas = UIBench.FreshCanvas();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("events").AddComponent<EventSystem>();
        // 125 cells of four widgets make the 500. Ten cells fill a row, so i = 124 lands at x = 30
        // + 4 * 70 = 310, y = 40 + 12 * 100 = 1240.
        for (int i = 0; i < 125; i++)
        {
            float x = 30 + i % 10 * 70, y = 40 + i / 10 * 100;
            var img = SceneObject.CreateUI("image" + i, canvas.Transform);
            Place(img, x, y, 60, 20).AddComponent<Image>();
            _moving.Add(img.RectTransform!);
            var text = SceneObject.CreateUI("text" + i, canvas.Transform);
            var t = Place(text, x, y + 25, 60, 24).AddComponent<Text>();
            t.Value = "<color=#4eff00>item</color> " + i;
            t.FontSize = 14;
            _texts.Add(t);
            var button = SceneObject.CreateUI("button" + i, canvas.Transform);
            Place(button, x, y + 50, 60, 20).AddComponent<Image>();
            button.AddComponent<Button>();
            var bar = SceneObject.CreateUI("bar" + i, canvas.Transform);
            Place(bar, x, y + 75, 60, 10);
            var fill = bar.AddComponent<Image>();
            fill.Type = Image.ImageType.Filled;
            fill.Method = Image.FillMethod.Horizontal;
            var b = bar.AddComponent<QoProgressBar>();
            b.forground = fill;
            _bars.Add(b);
        }
        // One step and one frame run here to keep first-time work on the new widgets out of the
        // measurements.
        World.Step(0.02f);
        Frame();
    }

    /// <summary>
    /// Needs an object with a RectTransform, which is why the callers use CreateUI; returns it so
    /// that AddComponent can be chained.
    /// </summary>
    private static SceneObject Place(SceneObject o, float x, float y, float w, float h)
    {
        o.RectTransform!.SizeDelta = new Vector2(w, h);
        o.RectTransform.Position = new Vector3(x, y, 0);
        return o;
    }

    /// <summary>
    /// World.Step is left out, so component updates are not timed. The hit result is dropped, as
    /// only its cost counts.
    /// </summary>
    private void Frame()
    {
        EventSystem.Hit(new Vector2(375, 667));
        _draw.Build();
    }

    [Benchmark(Baseline = true)]
    public void UnchangedFrame() => Frame();

    [Benchmark]
    public void FrameWith50Changes()
    {
        _frame++;
        for (int i = 0; i < 50; i++)
        {
            // 7 shares no factor with 125, so the 50 values of i pick 50 different cells, and
            // _frame shifts the pattern by one cell per frame. In frame 1, i = 0, 1 and 2 pick
            // cells 1, 8 and 15: a new text, a bar value of 0.02 and an image moved by -1.
            int k = (i * 7 + _frame) % 125;
            switch (i % 3)
            {
                case 0: _texts[k].Value = "<color=#e83828>item</color> " + (_frame + i); break;
                case 1: _bars[k].SetValue((_frame + i) % 100 / 100f); break;
                // The sign follows the parity of the frame. As 125 is odd, the same i meets the
                // same image with the opposite sign 125 frames later, so the shifts cancel over
                // 250 frames and the images do not drift away.
                default: _moving[k].AnchoredPosition += new Vector2((_frame & 1) == 0 ? 1 : -1, 0); break;
            }
        }
        Frame();
    }
}

/// <summary>
/// Whole still frames (World.Step, headless, render prep included) of the scenes a steady frame
/// must not allocate in: UI images with an event system and a hit test per frame as the input
/// helpers ask, 50 mesh renderers, texts, lines; against an empty world's frame.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmarks
{
    /// <summary>
    /// Empty has no case in Setup, yet its frame still holds the canvas, event system, pointer
    /// asker and camera. The other scenes have these too, so the difference from Empty is the cost
    /// of the added objects.
    /// </summary>
    public enum Scene { Empty, Images100, Images1000, Meshes50, Texts100, Lines50 }

    [Params(Scene.Empty, Scene.Images100, Scene.Images1000, Scene.Meshes50, Scene.Texts100, Scene.Lines50)]
    public Scene Kind;

    private sealed class PointerAsker : Behaviour
    {
        public override void Update() => UIRaycast.IsPointerOverUI();
    }

    [GlobalSetup]
    public void Setup()
    {
        var canvas = UIBench.FreshCanvas();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject("events").AddComponent<EventSystem>();
        new SceneObject("asker").AddComponent<PointerAsker>();
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        switch (Kind)
        {
            case Scene.Images100: Images(canvas, 100); break;
            case Scene.Images1000: Images(canvas, 1000); break;
            case Scene.Texts100:
                for (int i = 0; i < 100; i++)
                {
                    var o = SceneObject.CreateUI("text" + i, canvas.Transform);
                    o.RectTransform!.SizeDelta = new Vector2(200, 30);
                    o.RectTransform.AnchoredPosition = new Vector2(i % 3 * 220 - 220, i / 3 * 35 - 600);
                    o.AddComponent<Text>().Value = "<color=#4eff00>item</color> <b>" + i + "</b>";
                }
                break;
            case Scene.Meshes50:
                var mesh = BuiltinAssets.GetMesh(BuiltinAssets.Cube);
                for (int i = 0; i < 50; i++)
                {
                    var o = new SceneObject("cube" + i);
                    o.Transform.Position = new Vector3(i % 10 - 5, i / 10 - 2, 0);
                    o.AddComponent<MeshFilter>().SharedMesh = mesh;
                    o.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard");
                }
                break;
            case Scene.Lines50:
                for (int i = 0; i < 50; i++)
                {
                    var line = new SceneObject("line" + i).AddComponent<LineRenderer>();
                    line.SetPositions(new[] { new Vector3(-3, i * 0.1f, 0), new Vector3(0, i * 0.1f + 1, 0), new Vector3(3, i * 0.1f, 0) });
                    line.WidthMultiplier = 0.05f;
                }
                break;
        }
        // The pointer is placed once and then left alone. The five frames after it absorb the move
        // and the first-time work, so the measured frames are still ones.
        InputInjector.MouseMove(new Vector2(375, 667));
        World.StepFrames(5, 1 / 30f);
    }

    /// <summary>
    /// Images are 20 wide and 22 apart, 30 to a row, so they do not overlap. With 1,000 of them, i
    /// = 999 falls in row 33, column 9, at (-132, 126).
    /// </summary>
    private static void Images(SceneObject canvas, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var o = SceneObject.CreateUI("image" + i, canvas.Transform);
            o.RectTransform!.SizeDelta = new Vector2(20, 20);
            o.RectTransform.AnchoredPosition = new Vector2(i % 30 * 22 - 330, i / 30 * 22 - 600);
            o.AddComponent<Image>();
        }
    }

    [Benchmark]
    public void StillFrame() => World.Step(1 / 30f);
}

/// <summary>
/// Relayout of a 200-character rich text (colours, bold, sizes) after its text changed (parse,
/// break, place), against the same text without tags.
/// </summary>
[MemoryDiagnoser]
public class RichTextLayoutBenchmarks
{
    private Text _rich = null!, _plain = null!;
    private string[] _richValues = null!, _plainValues = null!;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        var canvas = UIBench.FreshCanvas();
        // The slices below cut at 50 and 100, so this text must keep at least 100 characters; it
        // has 111.
        const string words = "Take the case apart, clean it, spray it, paint it and fill it with colour before you put it back together again";
        string Rich(char c) => TextExtention.Fix(null!, "#G" + words[..50] + "#R" + words[50..100] + "#Y" + words[100..]) + " <b>bold</b> <size=30>big</size> " + c;
        _richValues = new[] { Rich('1'), Rich('2') };
        _plainValues = new[] { words + " bold big 1", words + " bold big 2" };
        _rich = Make(canvas, _richValues[0]);
        _plain = Make(canvas, _plainValues[0]);
    }

    private static Text Make(SceneObject canvas, string value)
    {
        var o = SceneObject.CreateUI("text", canvas.Transform);
        o.RectTransform!.SizeDelta = new Vector2(400, 300);
        var t = o.AddComponent<Text>();
        t.FontSize = 24;
        t.Value = value;
        return t;
    }

    [Benchmark(Baseline = true)]
    public int PlainRelayout()
    {
        // Setup left string 0 in place and the first call picks string 1, so successive calls
        // alternate and there is a changed text to lay out. The mask keeps the index at 0 or 1
        // even after the counter wraps.
        _plain.Value = _plainValues[++_flip & 1];
        return _plain.Layout().lines.Count;
    }

    [Benchmark]
    public int RichRelayout()
    {
        _rich.Value = _richValues[++_flip & 1];
        return _rich.Layout().lines.Count;
    }
}
