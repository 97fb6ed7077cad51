using System.Numerics;
using Engine;
using Engine.Painting;
using Vesk;

namespace Game;

/// <summary>
/// The third level's flow: the spray can for the colour, the sponge for the smudge, the glue tube,
/// the jars over the case's scatter zone, the pendant list, then the end show, after which it calls
/// <c>GameEnd</c>. Only the phase's paint layer takes paint.
/// </summary>
public sealed class Level3Flow : LevelFlow
{
    public const string SprayZoneName = "SprayZone";
    public const string SpongeName = "BlurSponge";
    public const string TubeName = "GlueTube";
    public const string PendantsName = "Pendants";
    /// <summary>Seconds past the end spin before the next-level button.</summary>
    public const float EndPause = 0.5f;
    /// <summary>How far toward white the glue lightens the chosen colour.</summary>
    public const float GlueSheen = 0.35f;

    public static readonly (string Caption, Color Color)[] Colours =
    {
        ("Pink", new Color(1f, 0.42f, 0.62f)),
        ("Sky", new Color(0.25f, 0.6f, 1f)),
        ("Mint", new Color(0.3f, 0.85f, 0.6f)),
        ("Sun", new Color(1f, 0.78f, 0.2f)),
    };
    public static readonly (string Name, string Caption, Color Color)[] Pieces =
    {
        ("star", "Stars", new Color(1f, 0.82f, 0.2f)),
        ("heart", "Hearts", new Color(0.95f, 0.25f, 0.4f)),
    };
    public static readonly (string Name, string Caption, Color Color)[] Pendants =
    {
        ("pendant_bow", "Bow", new Color(0.95f, 0.45f, 0.7f)),
        ("pendant_bell", "Bell", new Color(1f, 0.85f, 0.3f)),
        ("pendant_moon", "Moon", new Color(0.6f, 0.7f, 1f)),
    };

    // every working phase is a stroke over the case, each with its own tool
    public override string HintText(GuideType type) => type != GuideType.Slide || _level is not { IsAlive: true } l ? base.HintText(type) : l.CurStepIndex switch
    {
        StepIndex003.PaintColor => DemoTexts.Get("hint_spray_case", "Drag over the case to spray it"),
        StepIndex003.Blur => DemoTexts.Get("hint_smudge", "Rub the sponge over the paint to smudge it"),
        StepIndex003.Glue => DemoTexts.Get("hint_glue", "Drag the tube over the case to spread glue"),
        StepIndex003.Particle => _jarPicked
            ? DemoTexts.Get("hint_scatter", "Drag over the case to scatter; drag beside it to turn it")
            : DemoTexts.Get("hint_pick_pieces", "Pick a jar and drag over the case to scatter it"),
        _ => base.HintText(type),
    };

    public override string ListHint(ItemListType type) => type switch
    {
        ItemListType.PaintColor => DemoTexts.Get("hint_pick_paint", "Pick a colour and drag over the case to spray it"),
        ItemListType.Particle => DemoTexts.Get("hint_pick_pieces", "Pick a jar and drag over the case to scatter it"),
        _ => base.ListHint(type),
    };

    // a stroke to and fro over the case's top
    public override FingerGesture? Finger(GuideType type)
    {
        if (type != GuideType.Slide || _level is not { IsAlive: true } || OnScreen(SceneObject.Find(SprayZoneName)) is not { } at) return null;
        return FingerGesture.Move(at - new Vector2(110, 40), at + new Vector2(110, 40));
    }

    public override bool CaseOpen => _level is { IsAlive: true } l && l.IsOpen;

    private StepLevel003? _level;
    // set in OnEnter; steps are ignored while the level has no object table
    private ObjManager003 _m = null!;
    private List<LevelItem>? _colours, _pieces, _pendants;
    private bool _left;
    private Transform? _pendantRoot;
    private readonly Action<object?> _onItem;

    private bool _jarPicked;

    public Level3Flow() => _onItem = a => { if (a is string name) OnItem(name); };

    public StepLevel003? Level => _level;

    public override IReadOnlyList<LevelItem> Items(ItemListType type) => type switch
    {
        ItemListType.PaintColor => _colours ??= Colours.Select(c => new LevelItem { Name = c.Caption, Caption = Caption(c.Caption), Color = c.Color }).ToList(),
        ItemListType.Particle => _pieces ??= Pieces.Select(p => new LevelItem { Name = p.Name, Caption = Caption(p.Caption), Color = p.Color }).ToList(),
        ItemListType.Pendant => _pendants ??= Pendants.Select(p => new LevelItem { Name = p.Name, Caption = Caption(p.Caption), Color = p.Color }).ToList(),
        _ => Array.Empty<LevelItem>(),
    };

    protected override void OnEnter()
    {
        _level = SceneObject.FindObjectOfType<StepLevel003>();
        if (_level == null || _level.objManager == null)
        {
            Log.Error("Level3Flow: the scene has no StepLevel003 with its ObjManager003");
            return;
        }
        _m = _level.objManager;
        // the script switches no pendant: this side shows the chosen one, as in the other levels
        _pendantRoot = SceneObject.Find(PendantsName)?.Transform;
        CrossCtxEvtManager.AddEvtListener(CrossConst.ITEM_CLICK, _onItem);
        Layer(0);
        Tools(can: true, sponge: false, tube: false, jars: false);
        _level.StartPaintColor();
    }

    public override void Leave()
    {
        _left = true;
        CrossCtxEvtManager.RemoveEvtListener(CrossConst.ITEM_CLICK, _onItem);
        base.Leave();
    }

    protected override void OnStepNext(int count)
    {
        if (_level == null || !_level.IsAlive || _level.objManager == null) return;
        switch (count)
        {
            case 1:
                Layer(1); // the smudge paints only its blur mask: its colour does not show
                Tools(can: false, sponge: true, tube: false, jars: false);
                _level.StartBlur();
                break;
            case 2:
                Layer(2);
                TakeColour(_m.objHitScreenGlue, GlueSheen);
                Tools(can: false, sponge: false, tube: true, jars: false);
                _level.CopyRenderTexture();
                _level.StartGlue();
                break;
            case 3:
                Layer(-1);
                Tools(can: false, sponge: false, tube: false, jars: true);
                SprayZone(true);
                _level.StartParticle();
                break;
            case 4:
                SprayZone(false);
                Tools(can: false, sponge: false, tube: false, jars: false);
                _level.StartPendant();
                break;
            case 5:
                Screen?.FinishButton?.SetActive(false);
                if (_m.dragBrush != null) _m.dragBrush.SceneObject.SetActive(false);
                float z = _m.objAirPodParticle != null ? _m.objAirPodParticle.Transform.LocalEulerAngles.Z : 0f;
                float spin = StepLevel003.ShowTurn(z) / _m.rotateSpeedShow;
                _level.ShowEndView();
                QoTimer.In(spin + EndPause, () =>
                {
                    if (!_left && _level.IsAlive) _level.GameEnd();
                });
                break;
        }
    }

    private void OnItem(string name)
    {
        if (_level is not { IsAlive: true } level) return;
        if (level.CurStepIndex == StepIndex003.Particle && !_jarPicked)
        {
            // with pieces in the brush the hint moves on to the stroke
            _jarPicked = true;
            Screen?.ShowHint(GuideType.Slide);
        }
        if (level.CurStepIndex != StepIndex003.Pendant || _pendantRoot is not { } root || !root.SceneObject.IsAlive) return;
        foreach (var p in root.Children) p.SceneObject.SetActive(p.SceneObject.Name == name);
    }

    // The glue layer lies over the colour: painted in a neutral tint it would wash it out, so its
    // painters take the chosen colour, a little lighter for its sheen, and keep their own opacity.
    private void TakeColour(SceneObject? painters, float sheen)
    {
        var chosen = _m.objHitScreen?.GetComponent<SpherePainter>();
        if (chosen == null || painters == null || !painters.IsAlive) return;
        var c = Color.Lerp(chosen.Color, Color.White, sheen);
        foreach (var p in painters.GetComponents<SpherePainter>()) p.Color = c with { A = p.Color.A };
        foreach (var p in painters.GetComponents<DecalPainter>()) p.Color = c with { A = p.Color.A };
    }

    // -1: no layer
    private void Layer(int index)
    {
        var layers = new[] { _m.lsHitPropColor, _m.lsBlurPropColor, _m.lsGluePropColor };
        for (int i = 0; i < layers.Length; i++)
            foreach (var o in layers[i])
                if (o != null && o.IsAlive && o.GetComponent<PaintableTexture>() is { } pt) pt.Enabled = i == index;
    }

    private void Tools(bool can, bool sponge, bool tube, bool jars)
    {
        _m.objSpray?.SetActive(can);
        var hand = _m.dragBrush != null ? _m.dragBrush.Transform : null;
        hand?.Find(SpongeName)?.SceneObject.SetActive(sponge);
        hand?.Find(TubeName)?.SceneObject.SetActive(tube);
        _m.objParticle?.SetActive(jars);
    }

    private static void SprayZone(bool on)
    {
        if (SceneObject.Find(SprayZoneName)?.GetComponent<BoxCollider>() is { } box) box.Enabled = on;
    }
}
