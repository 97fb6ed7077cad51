using System.Numerics;
using Engine;
using Vesk;

namespace Game;

/// <summary>
/// The first level's flow: background and stickers on the image table, then the case view for
/// the two halves and the pendant, then the end. The sticker phase ends with two "StepNext"
/// events (at once, and when the paper has flown off); the second one moves to the case.
/// </summary>
public sealed class Level1Flow : LevelFlow
{
    public const string CamImage = "CamImage";
    public const string CamCase = "CamCase";

    public static readonly string[] Backgrounds = { "bg_stripes", "bg_dots", "bg_sunset" };
    public static readonly string[] Stickers = { "sticker_star", "sticker_heart", "sticker_flower", "sticker_moon" };
    public static readonly (string Name, string Caption, Color Color)[] Pendants =
    {
        ("pendant_star", "Star", new Color(1f, 0.8f, 0.1f)),
        ("pendant_heart", "Heart", new Color(0.9f, 0.15f, 0.3f)),
        ("pendant_ball", "Ball", new Color(0.2f, 0.6f, 1f)),
    };

    private StepLevel001? _level;
    private List<LevelItem>? _backgrounds, _stickers, _pendants;

    public StepLevel001? Level => _level;

    public override IReadOnlyList<LevelItem> Items(ItemListType type) => type switch
    {
        ItemListType.ImgBg => _backgrounds ??= Backgrounds.Select(n => Picture(n)).ToList(),
        ItemListType.ImgSmall => _stickers ??= Stickers.Select(n => Picture(n)).ToList(),
        ItemListType.Pendant => _pendants ??= Pendants.Select(p => new LevelItem { Name = p.Name, Caption = Caption(p.Caption), Color = p.Color }).ToList(),
        _ => Array.Empty<LevelItem>(),
    };

    public override string ListHint(ItemListType type) => type == ItemListType.ImgSmall
        ? DemoTexts.Get("hint_pick_stickers", "Pick stickers, then Done")
        : base.ListHint(type);

    public override bool CaseOpen => _level is { IsAlive: true } l && l.IsOpen;

    // the sticker's drag on the image; a piece's way up to its glowing area
    public override FingerGesture? Finger(GuideType type)
    {
        var m = _level is { IsAlive: true } l ? l.objManager : null;
        if (m == null) return null;
        if (type == GuideType.Zoom && OnScreen(m.vecPiantInitPos) is { } at)
            return FingerGesture.Move(at, at + new Vector2(140, 60));
        if (type != GuideType.Up) return null;
        foreach (var (piece, area) in new[] { (m.objProjectMeshUp, m.objHightUp), (m.objProjectMeshDown, m.objHightDown) })
            if (piece is { IsAlive: true, ActiveInHierarchy: true } && OnScreen(piece) is { } from && OnScreen(area) is { } to)
                return FingerGesture.Move(from, to);
        return null;
    }

    protected override void OnEnter()
    {
        _level = SceneObject.FindObjectOfType<StepLevel001>();
        if (_level == null)
        {
            Log.Error("Level1Flow: the scene has no StepLevel001");
            return;
        }
        MoveCamera(CamImage, 0);
        _level.OnShowList();
    }

    protected override void OnStepNext(int count)
    {
        if (_level == null || !_level.IsAlive) return;
        switch (count)
        {
            case 1:
                // the stickers are done: the paper flies off, the tools of the image table go
                Screen.ShowHint(GuideType.Null);
                break;
            case 2:
                _level.SetMetialProtect();
                _level.StartGuideFingerMesh();
                MoveCamera(CamCase, CameraMoveSeconds);
                break;
            case 3:
                _level.ShowPendantList();
                break;
            case 4:
                _level.ShowEndView();
                _level.GameEnd();
                break;
        }
    }
}
