/*
 * Builds the demo's pictures in Awake through Circle, Rounded, Square and Arrow, and leaves Start
 * to attach callbacks, set first values and start whatever runs by itself. Button, bar, drop and
 * stick callbacks report through Say, which overwrites one status line. The countdown and the
 * count-up re-arm themselves from their own completion callbacks and stop once this behaviour is
 * no longer alive, while the ring's timer is cancelled through its handle in OnDestroy. The stick
 * places its cube relative to a position stored in Start.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vesk.Demo;

/// <summary>
/// Wires the widgets of the "widgets" demo scene: makes their pictures (drawn here, so the scene
/// needs no image files), hangs callbacks on the buttons, bars, tabs, drag and drop, joystick and
/// currency fly, and keeps the timed widgets and the ring running.
/// </summary>
public sealed class WidgetsDemo : Behaviour
{
    public const float RingWindow = 40f;
    public const string TitleCodes = "#GWidgets #Ydemo: #Rcolour #Bcodes";

    /// <summary>
    /// Awake and Start test a widget reference before using it, so a scene that leaves one unset
    /// only loses that widget's wiring.
    /// </summary>
    public Text? title;
    public Text? richLine;
    public Text? coinCounter;
    public Text? status;
    public Button? alertButton;
    public QoLongTouchButton? holdButton;
    public QoDoubleClick? doubleButton;
    public Button? coinsButton;
    public QoDynamicNodeProg? nodes;
    public GameSlider? slider;
    public Image? ringImage;
    public Image? ringWedge;
    public Image? ringHole;
    public QoRingMarker? ring;
    public QoImageCountDown? countdown;
    public QoTypewriterEffect? typewriter;
    public QoObjLoopShow? loop;
    public QoTextChange? textChange;
    public QoFrameImg? flipBook;
    public QoTabCRLike? tabs;
    public QoDropable? dropSlot;
    public PlayerHud? hud;
    public Transform? hudLayer;
    public SceneObject? hudTemplate;
    public List<Transform> followed = new();
    public Image? stickBg;
    public Image? stickImage;
    public QoJoystick? joystick;
    public Transform? movedByStick;
    public UICurrencyCollect? currency;
    public SceneObject? alertTemplate;
    public MouseImg? cursor;

    [NoSave] public int coins;
    [NoSave] public int alertsOpened;
    /// <summary>
    /// Rest position of movedByStick, read once in Start; stick moves are offsets from it and
    /// letting go returns to it.
    /// </summary>
    private Vector3 m_stickHome;
    // how far the stick moves its cube (world units at the rim): little upward room is left below
    // the tab page, so the cube's head-up label never reaches it
    private static readonly Vector2 StickTravel = new(0.5f, 0.12f);
    /// <summary>
    /// Handed to the ring's timer so OnDestroy can cancel it. The countdown and count-up timers
    /// have no handle and test IsAlive when they fire instead.
    /// </summary>
    private readonly QoTimer.Handle m_ringTimer = new();

    // pictures first: the widgets read them when they start
    public override void Awake()
    {
        // One white disc serves the stick, ring hole, coin, dots and countdown; what differs
        // between them is set on each Image, not in the picture.
        var circle = Sprite.Create(Circle(64, 0));
        var donut = Sprite.Create(Circle(160, 0.62f));
        foreach (var img in new[] { stickBg, stickImage, ringHole })
            if (img != null) img.Sprite = circle;
        if (ringImage != null) ringImage.Sprite = donut;
        if (ringWedge != null) ringWedge.Sprite = donut;
        if (currency?.prefab?.SceneObject.GetComponent<Image>() is { } coin) coin.Sprite = circle;
        if (loop?.objTab != null)
            foreach (var dot in loop.objTab)
                if (dot?.GetComponent<Image>() is { } d) d.Sprite = circle;
        if (countdown?.circleImg != null) countdown.circleImg.Sprite = circle;

        var rounded = Rounded(48, 48, 14, Color.White);
        // the colour button tints its image white again on release: its blue is in the picture
        if (alertButton?.GetComponent<Image>() is { } alertImg)
        {
            // The image's colour must be baked in before it is set to white below; in the other
            // order the picture itself would come out white.
            alertImg.Sprite = Rounded(48, 48, 14, alertImg.Color, "rounded blue");
            alertImg.Type = Image.ImageType.Sliced;
            alertImg.Color = Color.White;
        }
        foreach (var b in new Component?[] { holdButton, doubleButton, coinsButton })
            if (b?.GetComponent<Image>() is { } img) { img.Sprite = rounded; img.Type = Image.ImageType.Sliced; }
        if (doubleButton?.GetComponent<QoBgImgButton>() is { } bgButton)
        {
            // The resting sprites share the white picture; hover and press get tinted copies of
            // the same size and radius, so the outline stays put when the state changes.
            bgButton.btnSprite = bgButton.upSprite = rounded;
            bgButton.hoverSprite = Rounded(48, 48, 14, new Color(0.8f, 0.9f, 1f));
            bgButton.pressSprite = Rounded(48, 48, 14, new Color(0.55f, 0.6f, 0.75f));
        }
        if (tabs != null)
        {
            // The selected picture is 16 pixels taller than the normal one (66 against 50) with
            // the same corner radius. Every button starts with the normal one.
            tabs.normalSprite = Rounded(48, 50, 12, new Color(0.7f, 0.75f, 0.85f), "tab");
            tabs.selectSprite = Rounded(48, 66, 12, Color.White, "tab selected");
            foreach (var b in tabs.buttons)
                if (b?.GetComponent<Image>() is { } img) { img.Sprite = tabs.normalSprite; img.Type = Image.ImageType.Sliced; }
        }
        // The index reaches Square as well as the colour, so neighbouring frames differ in stripe
        // phase too.
        if (flipBook != null)
            flipBook.sprites = new[] { new Color(0.9f, 0.3f, 0.3f), new Color(0.95f, 0.75f, 0.2f), new Color(0.3f, 0.8f, 0.4f), new Color(0.3f, 0.5f, 0.95f) }
                .Select((c, i) => Sprite.Create(Square(24, c, i))).ToArray();
        if (cursor != null) cursor.textureMouse = Arrow(28, 40);
    }

    public override void Start()
    {
        if (title != null) title.Value = title.Fix(TitleCodes);
        alertButton?.onClick.AddListener(OpenAlert);
        if (holdButton != null)
        {
            holdButton.onLongClickUpHandler = _ => Say("Hold: a tap");
            holdButton.onLongClickEnterHandler = _ => Say("Hold: long press");
            // Captured by the handler below, so the number carries on from one hold to the next
            // instead of starting again at 1.
            int repeats = 0;
            holdButton.onLongClickExectuteHandler = _ => Say("Hold: repeat " + ++repeats);
        }
        if (doubleButton != null)
        {
            doubleButton.onClick = () => Say("Double: one tap");
            doubleButton.onDoubleClick = () => Say("Double: double tap");
        }
        // With no currency widget the click does nothing. cnt is read when the completion callback
        // runs, not at the click, and the total is kept in coins, so the counter text is only a
        // display of it.
        coinsButton?.onClick.AddListener(() => currency?.PlayCurrencyFly(() =>
        {
            coins += currency.cnt;
            if (coinCounter != null) coinCounter.Value = coins.ToString(CultureInfo.InvariantCulture);
            Say("Coins landed");
        }));
        // The cast cuts the fraction off instead of rounding: 0.756 shows as 75%.
        if (slider != null)
            slider.onValueChanged.AddListener(v => { nodes?.SetValue(v); Say("Bar " + (int)(v * 100) + "%"); });
        nodes?.Init(new List<float> { 0.25f, 0.5f, 0.75f }, true, null);
        if (ring != null)
        {
            // Init and the angle come before the timer is set up, so the first StartRun finds both
            // in place. The timer callback checks the ring again because it may be destroyed in
            // the meantime.
            ring.Init();
            ring.m_markerAngle = RingWindow;
            QoTimer.In(0.2f, () => { if (ring != null && ring.IsAlive) ring.StartRun(150); }, 10000, 3f, m_ringTimer);
        }
        StartCountdown();
        loop?.StartPlayImg();
        CountUp();
        if (flipBook != null) { flipBook.SetUp(); flipBook.Play(); }
        if (tabs != null && stickImage != null)
        {
            // the effect lands on the tab's centre: its bar underlines the label instead of crossing it
            var glow = SceneObject.CreateUI("Tab Glow");
            var bar = SceneObject.CreateUI("Bar", glow.Transform);
            var img = bar.AddComponent<Image>();
            img.Color = new Color(1f, 0.85f, 0.2f);
            // Keeps the bar from catching pointer events meant for the tab it lies over.
            img.RaycastTarget = false;
            bar.RectTransform!.SizeDelta = new Vector2(120, 6);
            // The offset belongs to the child, because the parent is what SetEffect places on the
            // tab.
            bar.RectTransform.AnchoredPosition = new Vector2(0, -22);
            tabs.SetEffect(glow);
        }
        if (dropSlot != null)
        {
            // A null object is tolerated: the message then ends after its fixed words.
            dropSlot.enterHandler = go => Say("Over the slot: " + go?.Name);
            dropSlot.dropHandler = go =>
            {
                Say("Dropped " + go?.Name);
                if (dropSlot.GetComponent<Image>() is { } slotImg) slotImg.Color = new Color(0.3f, 0.75f, 0.4f);
            };
        }
        if (hud != null && hudTemplate != null)
        {
            // Root and canvas are set before the first AddPlayer call in the loop below.
            hud.m_root = hudLayer;
            hud.m_uiCanvas = GetComponent<Canvas>();
            // Names go by list position and wrap round, so a third entry would be "left cube"
            // again. A null entry is skipped but still uses up its name.
            string[] names = { "left cube", "right cube" };
            for (int i = 0; i < followed.Count; i++)
            {
                if (followed[i] == null) continue;
                hud.AddPlayer(followed[i], hudTemplate);
                // The label exists only after AddPlayer, so it is looked up here; without a hook
                // entry or a Text on it, the name is left out.
                if (hud.m_playerHook.TryGetValue(followed[i], out var label) && label.GetComponent<Text>() is { } t) t.Value = names[i % names.Length];
                hud.ShowHub(followed[i], true);
            }
        }
        if (joystick != null)
        {
            if (movedByStick != null) m_stickHome = movedByStick.Position;
            joystick.OnJoyStickTouchMove += axis =>
            {
                Say($"Stick ({axis.X.ToString("0.00", CultureInfo.InvariantCulture)}, {axis.Y.ToString("0.00", CultureInfo.InvariantCulture)})");
                // Computed from the stored home, not from the current position, so repeated moves
                // don't add up. An axis of (1, 0.5) puts the cube 0.5 right of home and 0.06 above
                // it.
                if (movedByStick != null) movedByStick.Position = m_stickHome + new Vector3(axis.X * StickTravel.X, axis.Y * StickTravel.Y, 0);
            };
            joystick.OnJoyStickTouchEnd += () => { if (movedByStick != null) movedByStick.Position = m_stickHome; };
        }
    }

    /// <summary>
    /// Loops by calling itself from a timer started when a countdown from 5 completes. The IsAlive
    /// test ends the loop, since nothing cancels that timer.
    /// </summary>
    private void StartCountdown() => countdown?.CountDown(() => QoTimer.In(1f, () => { if (IsAlive) StartCountdown(); }), 5);

    /// <summary>
    /// Same loop as StartCountdown, counting from 0 to 999 with a pause of 1.5 between runs.
    /// </summary>
    private void CountUp() => textChange?.UpdateTextValue(0, 999, () => QoTimer.In(1.5f, () => { if (IsAlive) CountUp(); }));

    private void Say(string text)
    {
        if (status != null) status.Value = text;
    }

    /// <summary>Opens a copy of the alert template, bound to two buttons.</summary>
    public void OpenAlert()
    {
        if (alertTemplate == null) return;
        // The template is only copied, so it can be opened again and several alerts can exist at
        // once. The copy is activated explicitly, which lets the template itself stay inactive.
        var copy = Instantiate(alertTemplate, alertTemplate.Transform.Parent);
        copy.Name = "Alert Open";
        copy.SetActive(true);
        copy.Transform.SetAsLastSibling();
        // Counts copies made, including one that carries no Alter and is therefore left unbound by
        // the next line.
        alertsOpened++;
        if (copy.GetComponent<Alter>() is not { } alert) return;
        alert.Bind("Alert", TextExtention.Fix(alert.m_txtCtx, "Opened by the Alert button: #GOK#U or #RCancel#U closes it."),
            () => Say("Alert: OK"), () => Say("Alert: cancelled"), "OK", "Cancel");
    }

    public override void OnDestroy() => m_ringTimer.Cancel();

    // ---- pictures ----

    private static Texture2D Circle(int size, float hole)
    {
        var t = new Texture2D(size, size) { Name = hole > 0 ? "ring" : "circle" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre as a fraction of the radius: 0 in the middle, 1 at the
                // rim. The 0.5 measures from pixel centres.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
                // Multiplying by r turns the fraction back into pixels, so alpha fades over one
                // pixel at the rim and one at the hole. For size 160 and hole 0.62, r is 80 and
                // the hole's edge lies 49.6 pixels from the centre.
                float a = Math.Clamp((1 - d) * r, 0, 1) * (hole > 0 ? Math.Clamp((d - hole) * r, 0, 1) : 1);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }

    private static Sprite Rounded(int w, int h, int radius, Color color, string name = "rounded")
    {
        var t = new Texture2D(w, h) { Name = name };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Nearest point of the rectangle inset by radius: corners measure to a corner
                // centre, straight sides straight inwards. Clamp throws if the inset turns
                // negative, so w and h must be at least twice radius.
                float cx = Math.Clamp(x + 0.5f, radius, w - radius), cy = Math.Clamp(y + 0.5f, radius, h - radius);
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                // Replaces the colour's own alpha with the coverage. With radius 14, the outermost
                // pixel of a straight side is 13.5 away and gets 0.5, while the corner pixel is
                // about 19.1 away and gets 0.
                t.SetPixel(x, y, color with { A = Math.Clamp(radius - d, 0, 1) });
            }
        t.Apply();
        // The border equals the radius, so the Sliced image type stretches only the part between
        // the rounded corners.
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, new Vector4(radius, radius, radius, radius));
    }

    private static Texture2D Square(int size, Color color, int index)
    {
        var t = new Texture2D(size, size) { Name = "frame " + index };
        // Diagonal stripes four pixels wide: for an even index, x + y of 0 to 3 gets the full
        // colour and 4 to 7 gets 70% of it; an odd index swaps them.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, (x + y) / 4 % 2 == index % 2 ? color : new Color(color.R * 0.7f, color.G * 0.7f, color.B * 0.7f));
        t.Apply();
        return t;
    }

    // an arrow whose tip is the picture's top-left corner (the hotspot)
    private static Texture2D Arrow(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "arrow" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Rows count from the bottom, so this flips y to measure down from the tip: y = 39
                // of 40 gives 0, where only x = 0 is filled.
                int down = h - 1 - y;
                bool body = x <= down * 0.62f && down < h * 0.78f;
                bool tail = x >= down * 0.18f && x <= down * 0.18f + 5 && down >= h * 0.55f;
                bool inside = body || tail;
                // Outlines the left side, the slanted side, the last rows of the body and the
                // whole tail where it leaves the body. At height 40 the body ends at row 31, with
                // rows 30 and 31 black.
                bool edge = inside && (x == 0 || x >= down * 0.62f - 1.5f || down >= h * 0.78f - 2 || (tail && !body));
                t.SetPixel(x, y, inside ? (edge ? Color.Black : Color.White) : Color.Clear);
            }
        t.Apply();
        return t;
    }
}
