using System.Numerics;
using Engine;
using Engine.UI;
using Vesk;

// GameStart here is this assembly's entry class, which the system finds by the name "Game.GameStart";
// it hides the start component of the same name in Vesk on purpose.
#pragma warning disable CS0436

namespace Game;

/// <summary>Builds the demo's windows on the UI layers: the start screen and the window its button opens.</summary>
public static class Screens
{
    public const string StartWindowName = "StartWindow";
    public const string SecondWindowName = "SecondWindow";
    public const string EndWindowName = "EndWindow";

    public static readonly Color Background = new(0.16f, 0.35f, 0.55f);
    public static readonly Color ButtonColor = new(0.98f, 0.72f, 0.18f);
    public static readonly Color PanelColor = new(0.95f, 0.95f, 0.92f);

    public static ViewBinder OpenStart() => OpenView(new StartView(), StartWindowName, UILayer.MidLayer, animate: false);

    /// <summary>The window with the ad buttons, on its own: its Next counts the level and stays.</summary>
    public static ViewBinder OpenSecond() => OpenLevelEnd(null);

    /// <summary>The window with the ad buttons at a level's end: its Next (after the ad rule) closes it and calls <paramref name="onNext"/>.</summary>
    public static ViewBinder OpenLevelEnd(Action? onNext) => OpenView(new SecondView { OnNext = onNext }, SecondWindowName, UILayer.HighLayer, animate: true);

    public static ViewBinder OpenEnd() => OpenView(new EndView(), EndWindowName, UILayer.MidLayer, animate: true);

    public static void CloseStart() => Close("UIRoot/MidLayer/" + StartWindowName);

    public static void CloseEnd() => Close("UIRoot/MidLayer/" + EndWindowName);

    private static void Close(string path)
    {
        if (SceneObject.Find(path) is { } go) EngineObject.Destroy(go);
    }

    /// <summary>Opens <paramref name="view"/> in a new window of <paramref name="layer"/>, bound and started.</summary>
    public static ViewBinder OpenView(GameView view, string name, UILayer layer, bool animate)
    {
        var vb = OpenWindow(name, layer);
        view.scenode = vb.SceneObject;
        view.vb = vb;
        vb.SceneObject.AddHotFixViewComponent(view);
        view.BindUI();
        view.Start();
        if (animate) vb.RunDefaultAni();
        return vb;
    }

    /// <summary>Destroys the demo's windows (before a reload opens the new assembly's).</summary>
    public static void CloseAll()
    {
        foreach (var path in new[] { "UIRoot/MidLayer/" + StartWindowName, "UIRoot/HighLayer/" + SecondWindowName, "UIRoot/MidLayer/" + EndWindowName, "UIRoot/MidLayer/" + LevelScreen.WindowName })
            if (SceneObject.Find(path) is { } go) EngineObject.Destroy(go);
    }

    /// <summary>A full-layer window with its own sorting order, released when it is destroyed.</summary>
    private static ViewBinder OpenWindow(string name, UILayer layer)
    {
        var parent = UIRoot2d.Instance!.GetLayerByIndex((int)layer); // the UI root runs this assembly
        var go = SceneObject.CreateUI(name, parent);
        go.RectTransform!.Stretch();
        var vb = ViewBinder.Create(go);
        var order = UIRoot2d.SetOrder((int)layer, go, false);
        vb.SetSortingArg((int)layer, true, order);
        return vb;
    }

    public static SceneObject Panel(string name, Transform parent, Color color, Vector2 size, Vector2 position)
    {
        var go = SceneObject.CreateUI(name, parent);
        go.RectTransform!.SizeDelta = size;
        go.RectTransform.AnchoredPosition = position;
        go.AddComponent<Image>().Color = color;
        return go;
    }

    public static Text Label(string name, Transform parent, string text, int size, Color color)
    {
        var go = SceneObject.CreateUI(name, parent);
        go.RectTransform!.Stretch();
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
        return t;
    }
}

/// <summary>The start screen: background, the game's title and the start button.</summary>
public sealed class StartView : GameView
{
    public Button? StartButton;

    public override void BindUI()
    {
        var go = scenode!; // OpenView sets the window before it binds
        var t = go.Transform;
        go.AddComponent<Image>().Color = Screens.Background;
        var title = Screens.Panel("Title", t, new Color(0, 0, 0, 0), new Vector2(700, 160), new Vector2(0, 300));
        title.GetComponent<Image>()!.RaycastTarget = false;
        Screens.Label("Text", title.Transform, DemoTexts.Get("game_title", GameStart.Title), 72, Color.White);
        var button = Screens.Panel("StartButton", t, Screens.ButtonColor, new Vector2(360, 120), new Vector2(0, -200));
        Screens.Label("Text", button.Transform, DemoTexts.Get("btn_start", "Start"), 48, new Color(0.2f, 0.12f, 0.05f));
        var start = button.AddComponent<Button>();
        start.onClick.AddListener(OnStart);
        StartButton = start;
    }

    private void OnStart()
    {
        SoundMgr.Instance!.PlayAudio(GameStart.ClickSound, 1f, false); // made on demand
        LevelRoad.StartFirst();
    }
}

/// <summary>The window of a level's end: the ad buttons and a button that closes it again.</summary>
public sealed class SecondView : GameView
{
    public Action? OnNext;

    public override void BindUI()
    {
        var go = scenode!; // OpenView sets the window before it binds
        var t = go.Transform;
        go.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        var panel = Screens.Panel("Panel", t, Screens.PanelColor, new Vector2(600, 640), Vector2.Zero);
        DemoAds.AddTo(this, panel.Transform, OnNext == null ? null : () =>
        {
            EngineObject.Destroy(go);
            OnNext?.Invoke();
        });
        var close = Screens.Panel("CloseButton", panel.Transform, Screens.ButtonColor, new Vector2(260, 100), new Vector2(0, -230));
        Screens.Label("Text", close.Transform, DemoTexts.Get("btn_close", "Close"), 40, new Color(0.2f, 0.12f, 0.05f));
        close.AddComponent<Button>().onClick.AddListener(() =>
        {
            SoundMgr.Instance!.PlayAudio(GameStart.ClickSound, 1f, false); // made on demand
            EngineObject.Destroy(go);
        });
    }
}

/// <summary>The end of the road: every level played, and a button back to the start screen.</summary>
public sealed class EndView : GameView
{
    public override void BindUI()
    {
        var go = scenode!; // OpenView sets the window before it binds
        var t = go.Transform;
        go.AddComponent<Image>().Color = Screens.Background;
        var title = Screens.Panel("Title", t, new Color(0, 0, 0, 0), new Vector2(700, 260), new Vector2(0, 250));
        title.GetComponent<Image>()!.RaycastTarget = false;
        Screens.Label("Text", title.Transform, DemoTexts.Get("end_title", "All levels done!"), 64, Color.White);
        var button = Screens.Panel("RestartButton", t, Screens.ButtonColor, new Vector2(400, 120), new Vector2(0, -200));
        Screens.Label("Text", button.Transform, DemoTexts.Get("btn_again", "Play again"), 44, new Color(0.2f, 0.12f, 0.05f));
        button.AddComponent<Button>().onClick.AddListener(() =>
        {
            SoundMgr.Instance!.PlayAudio(LevelScreen.ClickSound, 1f, false); // made on demand
            LevelRoad.Restart();
        });
    }
}
