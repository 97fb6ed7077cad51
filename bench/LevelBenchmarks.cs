using System.Numerics;
using BenchmarkDotNet.Attributes;
using Builder;
using Engine;
using Engine.Desktop;

namespace Bench;

/// <summary>
/// The built game in a real window (run under Xvfb), booted from its loader scene with the hot-fix
/// assembly as the player gets it: frames of the idle start screen, of level 1's first phase and of
/// levels 2 and 3 while the pointer sprays the case in every frame; and the Start click up to level
/// 1's first drawn frame. Each frame is the whole step, update and drawing.
/// </summary>
public class LevelRoadFrameBenchmarks
{
    private const string Window = "UIRoot/MidLayer/LevelWindow/";
    private LevelRoadGame? _game;
    private Func<int, Vector2>? _spray;
    private int _frame;

    [Params("start screen", "level 1", "level 2 spraying", "level 3 spraying")]
    public string Case { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _game = new LevelRoadGame();
        switch (Case)
        {
            case "level 1":
                _game.Click("UIRoot/MidLayer/StartWindow/StartButton");
                break;
            case "level 2 spraying":
                _game.Enter(1);
                _game.Click(Window + "ItemList/Item_case_02");
                _game.Click(Window + "FinishButton");
                _game.Hold(new Vector2(375, 736), 110); // the printer
                _game.Frames(45);
                _game.Click(Window + "ItemList/" + SceneObject.Find(Window + "ItemList")!.Transform.GetChild(1).SceneObject.Name);
                _game.Press(new Vector2(195, 910), 40); // held on the lid until it is chosen
                if (SceneObject.FindObjectOfType<StepLevel002>()!.CurStep != StepIndex002.PaintColor) throw new InvalidOperationException("level 2 is not spraying");
                _spray = f => new Vector2(106 + 36 * (f % 16), 856 + 54 * (f / 16 % 3));
                break;
            case "level 3 spraying":
                _game.Enter(2);
                _game.Click(Window + "ItemList/Item_Mint");
                _game.Press(new Vector2(240, 520), 1);
                _spray = f => new Vector2(240 + 18 * (f % 15), 520 + 26 * (f / 15 % 11));
                break;
        }
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // spraying frames that left no paint measured nothing
        float painted = Case switch
        {
            "level 2 spraying" => SceneObject.FindObjectOfType<StepLevel002>()!.SelectObj!.GetComponent<ObjPendant>()!.percentCur,
            "level 3 spraying" => SceneObject.FindObjectOfType<StepLevel003>() is { } l3 ? l3.GetTextureCount(l3.objManager!.lsHitPropColor) : 0,
            _ => 1,
        };
        _game?.Dispose();
        if (painted <= 0) throw new InvalidOperationException(Case + ": the frames painted nothing");
    }

    [Benchmark]
    public void LevelFrame() => Frame();

    private void Frame()
    {
        if (_spray != null) InputInjector.MouseMove(_spray(++_frame));
        World.Step(1 / 30f);
    }
}

/// <summary>The start screen's Start button up to the first drawn frame of level 1, once a run.</summary>
public class Level1StartBenchmarks
{
    private LevelRoadGame? _game;

    [GlobalSetup]
    public void Setup() => _game = new LevelRoadGame();

    [GlobalCleanup]
    public void Cleanup() => _game?.Dispose();

    [IterationSetup]
    public void BackToStart()
    {
        _game!.Road("Restart");
        _game.Frames(20);
        var at = _game.ScreenOf("UIRoot/MidLayer/StartWindow/StartButton");
        InputInjector.MouseMove(at);
        _game.Frames(1);
        InputInjector.MouseButton(0, true);
        _game.Frames(1);
    }

    [Benchmark]
    public void StartClickToLevelOneFrame()
    {
        InputInjector.MouseButton(0, false);
        for (int i = 0; i < 10 && SceneManager.GetActiveScene().Name != "level1"; i++) World.Step(1 / 30f);
        if (SceneManager.GetActiveScene().Name != "level1") throw new InvalidOperationException("the Start click did not open level 1");
        World.Step(1 / 30f); // the level's first frame drawn whole
    }
}

/// <summary>The game booted in a window from freshly built content, to its start screen; pointer helpers in design points.</summary>
internal sealed class LevelRoadGame : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vesk-bench-road-" + Guid.NewGuid().ToString("N"));
    private readonly DesktopBackend _window;

    public LevelRoadGame()
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(content);
        EnginePaths.ResetForTests(Path.Combine(_dir, "data"), content);
        World.Reset();
        PackageReader.Init();
        ContentBuilder.BuildAll(content);
        Vesk.PathHelper.m_s_streamingAssetsPath = Vesk.PathHelper.m_s_persistentDataPath = "";
        Application.Facts = new ApplicationFacts { Language = SystemLanguage.English };
        _window = DesktopBackend.Open(new DesktopOptions { WindowWidth = 450, WindowHeight = 800, Resizable = false }, out var error)
                  ?? throw new InvalidOperationException("no window: " + error);
        World.Backend = _window;
        SceneManager.LoadScene(StartScenes.LoaderScene);
        for (int i = 0; i < 200 && SceneObject.Find("UIRoot/MidLayer/StartWindow/StartButton") == null; i++) World.Step(1 / 30f);
        if (SceneObject.Find("UIRoot/MidLayer/StartWindow/StartButton") == null) throw new InvalidOperationException("no start screen");
        Frames(20);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(1 / 30f);
    }

    public Vector2 ScreenOf(string path)
    {
        var go = SceneObject.Find(path) ?? throw new InvalidOperationException("no " + path);
        var p = go.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    public void Click(string path)
    {
        var at = ScreenOf(path);
        InputInjector.MouseMove(at);
        Frames(1);
        InputInjector.MouseButton(0, true);
        Frames(1);
        InputInjector.MouseButton(0, false);
        Frames(2);
    }

    public void Press(Vector2 at, int frames)
    {
        InputInjector.MouseMove(at);
        Frames(1);
        InputInjector.MouseButton(0, true);
        Frames(frames);
    }

    public void Hold(Vector2 at, int frames)
    {
        Press(at, frames);
        InputInjector.MouseButton(0, false);
        Frames(1);
    }

    /// <summary>Straight into a level as the road enters it (index in the road's level table).</summary>
    public void Enter(int level)
    {
        Road("CloseStart", "Game.Screens");
        Road("Enter", "Game.LevelRoad", level);
        Frames(3);
    }

    public void Road(string method, string type = "Game.LevelRoad", params object[] args)
    {
        var t = Vesk.HotfixManager.Instance.GetTypes()!.Single(x => x.FullName == type);
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)
                ?? throw new InvalidOperationException("no " + type + "." + method);
        m.Invoke(null, args);
    }

    public void Dispose()
    {
        InputInjector.MouseButton(0, false);
        World.Reset();
        _window.Dispose();
        World.Backend = new HeadlessBackend();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
