using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Vesk;

namespace Game;

/// <summary>
/// The level screen shared by the levels: item list, finish and undo buttons, the hint banner,
/// the progress view, the hold-to-select gauge, the drop tip, the end banner and the next button.
/// It shows what the level scripts ask for on the cross bus and publishes the player's choices.
/// Every widget is a raycast target, so a press on it counts as a press on the UI; the window
/// itself is not, so the rest of the screen belongs to the level.
/// </summary>
public sealed partial class LevelScreen : GameView
{
    public const string WindowName = "LevelWindow";
    public const float ListHeight = 230f;
    internal const string ClickSound = "click";

    public static readonly Color Dark = new(0.2f, 0.12f, 0.05f);
    public static readonly Color ListColor = new(1f, 1f, 1f, 0.85f);
    public static readonly Color BannerColor = new(0.1f, 0.1f, 0.15f, 0.75f);

    private readonly LevelFlow _flow;
    private readonly List<(string evt, Action<object?> cb)> _listeners = new();

    // made in BindUI, which runs when the screen opens, before any level event reaches it
    public SceneObject ItemList = null!, FinishButton = null!, UndoButton = null!, Hint = null!, PercentView = null!, PercentGauge = null!, DropTip = null!, GameOver = null!, NextButton = null!;
    private Text _hintText = null!, _percentText = null!, _gameOverText = null!;
    private bool _caseOpenShown;
    private Image _percentFill = null!, _gaugeFill = null!;

    /// <summary>The list kind shown now (<see cref="ItemListType.Null"/> while hidden).</summary>
    public ItemListType ShownList { get; private set; } = ItemListType.Null;

    private LevelScreen(LevelFlow flow) => _flow = flow;

    public static LevelScreen Open(LevelFlow flow)
    {
        var screen = new LevelScreen(flow);
        Screens.OpenView(screen, WindowName, UILayer.MidLayer, animate: false);
        return screen;
    }

    public void Close()
    {
        foreach (var (evt, cb) in _listeners) CrossCtxEvtManager.RemoveEvtListener(evt, cb);
        _listeners.Clear();
        if (scenode != null && scenode.IsAlive) EngineObject.Destroy(scenode);
    }

    public override void BindUI()
    {
        // the view's object exists from Create on, before its parts are bound
        var t = scenode!.Transform;
        ItemList = Screens.Panel("ItemList", t, ListColor, new Vector2(0, ListHeight), Vector2.Zero);
        Anchor(ItemList, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, ListHeight), Vector2.Zero);
        FinishButton = Button("FinishButton", t, DemoTexts.Get("btn_finish", "Done"), new Vector2(220, 100), new Vector2(1, 0), new Vector2(-140, ListHeight + 80), () => Publish(CrossConst.FINISH_IMG_CHOOSE, true));
        UndoButton = Button("UndoButton", t, DemoTexts.Get("btn_undo", "Undo"), new Vector2(220, 100), new Vector2(0, 0), new Vector2(140, ListHeight + 80), () => Publish(CrossConst.UNDO_CLICK, true));
        NextButton = Button("NextButton", t, DemoTexts.Get("btn_next", "Next"), new Vector2(320, 110), new Vector2(0.5f, 0), new Vector2(0, 160), LevelRoad.LevelFinished);

        // two lines of room: a phase's instruction may be a sentence
        Hint = Screens.Panel("Hint", t, BannerColor, new Vector2(700, 110), Vector2.Zero);
        Anchor(Hint, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(700, 110), new Vector2(0, -90));
        _hintText = Screens.Label("Text", Hint.Transform, "", 32, Color.White);
        _hintText.RectTransform!.SizeDelta = new Vector2(-30, 0);
        _hintText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _hintText.VerticalOverflow = VerticalWrapMode.Overflow;

        DropTip = Screens.Panel("DropTip", t, new Color(1f, 0.85f, 0.1f, 0.9f), new Vector2(560, 70), Vector2.Zero);
        Anchor(DropTip, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(560, 80), new Vector2(0, -100));
        Screens.Label("Text", DropTip.Transform, DemoTexts.Get("tip_drop", "Drop it on the glowing part"), 30, Dark);

        PercentView = Screens.Panel("PercentView", t, new Color(0, 0, 0, 0.5f), new Vector2(520, 44), Vector2.Zero);
        Anchor(PercentView, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(520, 44), new Vector2(0, -40));
        _percentFill = Fill(PercentView, new Color(0.3f, 0.85f, 0.35f));
        _percentText = Screens.Label("Text", PercentView.Transform, "0%", 28, Color.White);

        // the hold-to-choose gauge sits over the can's nozzle, where the player looks while aiming
        PercentGauge = Screens.Panel("PercentGauge", t, new Color(0, 0, 0, 0.6f), new Vector2(240, 34), Vector2.Zero);
        _gaugeFill = Fill(PercentGauge, new Color(1f, 0.8f, 0.2f));
        var gaugeText = Screens.Label("Text", PercentGauge.Transform, DemoTexts.Get("gauge_hold", "Hold still to choose"), 24, Color.White);
        gaugeText.RectTransform!.AnchoredPosition = new Vector2(0, 34);

        GameOver = Screens.Panel("GameOver", t, BannerColor, new Vector2(600, 130), Vector2.Zero);
        Anchor(GameOver, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(600, 130), new Vector2(0, -80));
        _gameOverText = Screens.Label("Text", GameOver.Transform, GameOverText(false), 36, Color.White);

        BuildFinger(t);
        foreach (var w in new[] { ItemList, FinishButton, UndoButton, NextButton, Hint, DropTip, PercentView, PercentGauge, GameOver }) w.SetActive(false);
        scenode.AddComponent<BehaviourBinder>().updateCallback = Tick;

        Listen(CrossConst.SHOW_ITEM_LIST, a => ShowList(a is ItemListType k ? k : ItemListType.Null));
        // A drop the level takes hides its highlight without a word, and a new list is a new task:
        // the next instruction replaces the drop tip and the old hint.
        Listen(CrossConst.SHOW_ITEM_LIST, a => { DropTip.SetActive(false); if (a is ItemListType k && k != ItemListType.Null) ShowListHint(k); });
        Listen(CrossConst.SHOW_FINISH_IMG, a => FinishButton.SetActive(IsTrue(a)));
        Listen(CrossConst.SHOW_UNDO_BUTTON, a => UndoButton.SetActive(IsTrue(a)));
        Listen(CrossConst.GUIDE_FINGER, a => { DropTip.SetActive(false); ShowHint(a is GuideType g ? g : GuideType.Null); });
        Listen(CrossConst.GAME_OVER, a => { if (IsTrue(a)) ShowHint(GuideType.Null); }); // the end banner takes the hint's place
        Listen(CrossConst.SHOW_PERCENT_VIEW, a => PercentView.SetActive(IsTrue(a)));
        Listen(CrossConst.REFRESH_PERCENT_VIEW, a => SetPercentView(_flow == null ? ToFloat(a) : _flow.PercentShown(ToFloat(a))));
        Listen(CrossConst.SHOW_PERCENT, a => PercentGauge.SetActive(IsTrue(a)));
        Listen(CrossConst.REFRESH_PERCENT, a => SetGauge(ToFloat(a)));
        Listen(CrossConst.REFRESH_PERCENT_POS, a => { if (a is Vector3 p) PlaceGauge(p); });
        Listen(CrossConst.SHOW_HIGH_MASK, a => DropTip.SetActive(a is MeshType m && m != MeshType.Null));
        Listen(CrossConst.GAME_OVER, a => GameOver.SetActive(IsTrue(a)));
        Listen(CrossConst.SHOW_NEXT_BUTTON, a => NextButton.SetActive(IsTrue(a)));
    }

    private void Listen(string evt, Action<object?> cb)
    {
        CrossCtxEvtManager.AddEvtListener(evt, cb);
        _listeners.Add((evt, cb));
    }

    private static void Publish(string evt, object arg)
    {
        SoundMgr.Instance?.PlayAudio(ClickSound, 1f, false);
        CrossCtxEvtManager.PubEvt(evt, arg);
    }

    private static bool IsTrue(object? a) => a is bool b && b;

    private static float ToFloat(object? a) => a switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        _ => 0f,
    };

    /// <summary>The banner and the finger for a hint gesture; <see cref="GuideType.Null"/> hides both.</summary>
    public void ShowHint(GuideType type)
    {
        if (type == GuideType.Null)
        {
            Hint.SetActive(false);
            ShowFinger(GuideType.Null);
            return;
        }
        SetHint(_flow == null ? HintText(type) : _flow.HintText(type));
        ShowFinger(type);
    }

    /// <summary>A new list is a new task: the banner says what to pick.</summary>
    public void ShowListHint(ItemListType type)
    {
        ShowFinger(GuideType.Null);
        SetHint(_flow == null ? LevelFlow.DefaultListHint(type) : _flow.ListHint(type));
    }

    /// <summary>The banner's text now ("" while hidden).</summary>
    public string HintShown => Hint.ActiveSelf ? _hintText.Value : "";

    private void SetHint(string text)
    {
        if (text.Length == 0) { Hint.SetActive(false); return; }
        _hintText.Value = text;
        Hint.SetActive(true);
        EngineConsole.Log("[hint] " + text); // the play-through reads what each phase said
    }

    private static string GameOverText(bool open) => DemoTexts.Get("level_done", "Well done!") + "\n" +
        (open ? DemoTexts.Get("tip_tap_close", "Tap the case to close it") : DemoTexts.Get("tip_tap_case", "Tap the case to open it"));

    private void Tick()
    {
        AnimateFinger(Time.UnscaledDeltaTime);
        bool open = _flow?.CaseOpen ?? false;
        if (open != _caseOpenShown)
        {
            _caseOpenShown = open;
            _gameOverText.Value = GameOverText(open);
        }
    }

    public static string HintText(GuideType type) => type switch
    {
        GuideType.Up => DemoTexts.Get("hint_up", "Drag a piece up onto the case"),
        GuideType.Down => DemoTexts.Get("hint_down", "Drag down"),
        GuideType.LongClick => DemoTexts.Get("hint_long", "Press and hold"),
        GuideType.Right => DemoTexts.Get("hint_right", "Drag to the right"),
        GuideType.Click => DemoTexts.Get("hint_click", "Tap"),
        GuideType.Ray => DemoTexts.Get("hint_ray", "Hold to spray"),
        GuideType.RightUp => DemoTexts.Get("hint_right_up", "Drag up and to the right"),
        GuideType.Slide => DemoTexts.Get("hint_slide", "Swipe up"),
        GuideType.Zoom => DemoTexts.Get("hint_zoom", "Drag the sticker; hold A and drag to turn and size it"),
        _ => "",
    };

    private void SetPercentView(float value)
    {
        float v = Math.Clamp(value, 0f, 1f);
        _percentFill.FillAmount = v;
        _percentText.Value = ((int)(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void SetGauge(float value) => _gaugeFill.FillAmount = value < 0 ? 0 : Math.Clamp(value, 0f, 1f);

    private void PlaceGauge(Vector3 world)
    {
        if (DesignPoint(world) is not { } at || PercentGauge.RectTransform is not { } rt) return;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        var size = scenode!.RectTransform!.Rect.Size;
        // beside the nozzle, kept inside the screen
        rt.AnchoredPosition = new Vector2(Math.Clamp(at.X, 130, size.X - 130), Math.Clamp(at.Y - 70, ListHeight + 30, size.Y - 200));
    }

    private static void Anchor(SceneObject go, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 pos)
    {
        var rt = go.RectTransform!;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.Pivot = pivot;
        rt.SizeDelta = min.X == max.X ? size : new Vector2(0, size.Y);
        rt.AnchoredPosition = pos;
    }

    private static Image Fill(SceneObject bar, Color color)
    {
        var go = SceneObject.CreateUI("Fill", bar.Transform);
        go.RectTransform!.Stretch();
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Type = Image.ImageType.Filled;
        img.Method = Image.FillMethod.Horizontal;
        img.FillAmount = 0;
        img.RaycastTarget = false;
        return img;
    }

    private static SceneObject Button(string name, Transform parent, string caption, Vector2 size, Vector2 anchor, Vector2 pos, Action onClick)
    {
        var go = Screens.Panel(name, parent, Screens.ButtonColor, size, Vector2.Zero);
        Anchor(go, anchor, anchor, new Vector2(0.5f, 0.5f), size, pos);
        Screens.Label("Text", go.Transform, caption, 40, Dark);
        go.AddComponent<Button>().onClick.AddListener(() => onClick());
        return go;
    }
}
