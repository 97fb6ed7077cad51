/*
 * Answers the item, item index and finish messages according to _curStepIndex, and ignores a
 * message in a phase that has no case for it. A picked colour goes to the brush, the spray can and
 * the particles; a picked scatter item changes the visible jar and reloads the templates that
 * UpdateParticle's brush scatters. Finishing a phase hides its widgets and publishes STEP_NEXT,
 * while _curStepIndex itself is not changed by these handlers.
 */
using System.Globalization;
using Engine;
using Engine.Painting;
using Vesk;

public partial class StepLevel003
{
    public void EventItemClick(object? arg)
    {
        var name = arg as string ?? arg?.ToString() ?? "";
        switch (_curStepIndex)
        {
            case StepIndex003.PaintColor:
                // Item names in this phase have to be hex colours; for a name that does not parse,
                // c is transparent black and that is what gets applied.
                TryParseHtmlColor(name, out var c);
                SetHitColor(c);
                break;
            case StepIndex003.Particle:
                Log.LOM(" ========== : " + Log.Cut(name));
                ShowJar(name);
                LoadWafers(name);
                break;
            case StepIndex003.Pendant:
                Pub(CrossConst.SHOW_FINISH_IMG, true);
                break;
        }
    }

    public void EventItemIndex(object? arg)
    {
        if (_curStepIndex != StepIndex003.Particle || singleParticle == null) return;
        // An int is taken as it is and other convertible values are converted, so the string "3"
        // gives 3; null matches neither branch and keeps the previous index.
        if (arg is int i) singleParticle.particleIndex = i;
        else if (arg is IConvertible v) singleParticle.particleIndex = v.ToInt32(CultureInfo.InvariantCulture);
    }

    public void EventFinishClick(object? arg)
    {
        switch (_curStepIndex)
        {
            case StepIndex003.PaintColor:
                _guide.Disarm();
                Pub(CrossConst.GUIDE_FINGER, GuideType.Null);
                Pub(CrossConst.SHOW_ITEM_LIST, ItemListType.Null);
                Pub(CrossConst.SHOW_PERCENT_VIEW, false);
                // Published last, so the messages that hide this phase's widgets go out ahead of
                // anything the next phase shows.
                Pub(CrossConst.STEP_NEXT, null);
                break;
            case StepIndex003.Blur:
                _guide.Disarm();
                Pub(CrossConst.GUIDE_FINGER, GuideType.Null);
                Pub(CrossConst.SHOW_ITEM_LIST, ItemListType.Null);
                Pub(CrossConst.SHOW_PERCENT_VIEW, false);
                Pub(CrossConst.SHOW_FINISH_IMG, false);
                Pub(CrossConst.STEP_NEXT, null);
                break;
            case StepIndex003.Glue:
                _guide.Disarm();
                Pub(CrossConst.GUIDE_FINGER, GuideType.Null);
                Pub(CrossConst.SHOW_FINISH_IMG, false);
                Pub(CrossConst.SHOW_PERCENT_VIEW, false);
                Pub(CrossConst.STEP_NEXT, null);
                break;
            case StepIndex003.Particle:
                _guide.Disarm();
                Pub(CrossConst.GUIDE_FINGER, GuideType.Null);
                Pub(CrossConst.SHOW_ITEM_LIST, ItemListType.Null);
                Pub(CrossConst.SHOW_FINISH_IMG, false);
                Pub(CrossConst.STEP_NEXT, null);
                break;
            case StepIndex003.Pendant:
                Pub(CrossConst.SHOW_ITEM_LIST, ItemListType.Null);
                Pub(CrossConst.STEP_NEXT, null);
                break;
        }
    }

    /// <summary>The colour brush, the spray can's colour slot and the spray's particles take <paramref name="c"/>.</summary>
    public void SetHitColor(Color c)
    {
        var brush = Objs.objHitScreen;
        if (brush != null && brush.IsAlive)
        {
            // The brush object may carry a decal painter, a sphere painter or both, and each one
            // present takes the colour.
            if (brush.GetComponent<DecalPainter>() is { } decal) decal.Color = c;
            if (brush.GetComponent<SpherePainter>() is { } sphere) sphere.Color = c;
        }
        if (Objs.objSpray?.GetComponent<Renderer>() is { } r)
        {
            var mats = r.Materials;
            // Slot 1 is the coloured part, as on the "can" shape of Level003Look, whose cap is
            // sub-mesh 1. A renderer with a single material is logged instead of being indexed out
            // of range.
            if (mats.Length > 1) mats[1].SetColor(Material.MainColorName, c);
            else Log.Error("StepLevel003.SetHitColor: the spray can has no colour slot 1");
        }
        // Collected on first use and then kept, so particle systems added under the spray later
        // are not recoloured.
        if (m_particles == null && Objs.sprayCtrl != null)
            m_particles = Objs.sprayCtrl.GetComponentsInChildren<ParticleSystem>(true).ToList();
        if (m_particles == null) return;
        // The second colour is 10% brighter with half the alpha: red 0.5 and alpha 1 become 0.55
        // and 0.5. A full channel reaches 1.1, so the values are not held to 1.
        var spread = new MinMaxGradient(c, new Color(1.1f * c.R, 1.1f * c.G, 1.1f * c.B, 0.5f * c.A));
        foreach (var ps in m_particles)
            if (ps != null && ps.IsAlive) ps.StartColor = spread;
    }

    private void ShowJar(string item)
    {
        if (Objs.objParticle == null) return;
        var wanted = JarPrefix + item;
        // Exactly the children named prefix plus item stay active; an item with no matching jar
        // hides them all.
        foreach (var child in Objs.objParticle.Transform.Children)
            child.SceneObject.SetActive(child.SceneObject.Name == wanted);
    }

    /// <summary>The name of piece template <paramref name="n"/> (from 1) of an item: "star_001" … "star_009", "star_010" ….</summary>
    public static string WaferName(string item, int n) =>
        item + (n <= 9 ? "_00" : "_0") + n.ToString(CultureInfo.InvariantCulture);

    private void LoadWafers(string item)
    {
        var brush = Objs.objParticle?.GetComponent<BrushInstantiate>();
        if (brush == null)
        {
            Log.Error("StepLevel003: objParticle has no BrushInstantiate; nothing to scatter with");
            return;
        }
        // The brush lets go of the old templates before their holder is destroyed, so it is not
        // left with dead objects to clone.
        brush.RemoveAllPrefabs();
        if (_waferHolder != null && _waferHolder.IsAlive) Destroy(_waferHolder);
        // The brush clones scene objects: each template is copied once under an inactive holder.
        _waferHolder = new SceneObject("Wafer templates");
        // Switched off before any copy is parented to it, so the templates stay out of the visible
        // scene.
        _waferHolder.SetActive(false);
        _waferHolder.Transform.SetParent(Transform, false);
        for (int n = 1; n <= _particleNum; n++)
        {
            var asset = AssetBundleManager.LoadResource<Template>(WaferDir, WaferName(item, n));
            // A piece number with no asset is skipped, so an item may have fewer than _particleNum
            // pieces or gaps in its numbering.
            if (asset?.asset is not Template template) continue;
            var copy = EngineObject.Instantiate(template, _waferHolder.Transform);
            brush.AddPrefab(copy, PieceWeight);
        }
    }

    /// <summary>
    /// "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA"; anything else gives false and transparent black,
    /// the parser's failure value.
    /// </summary>
    public static bool TryParseHtmlColor(string text, out Color color)
    {
        color = new Color(0, 0, 0, 0);
        if (string.IsNullOrEmpty(text) || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            // Each short digit is doubled: "#F80" is read as "FF8800", giving about (1, 0.53, 0).
            for (int i = 0; i < hex.Length; i++) wide[2 * i] = wide[2 * i + 1] = hex[i];
            return TryParseHex(wide, out color);
        }
        return hex.Length is 6 or 8 && TryParseHex(hex, out color);
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = new Color(0, 0, 0, 0);
        Span<float> ch = stackalloc float[4];
        // Alpha starts at 1, so forms without alpha digits come out opaque; a fourth pair
        // overwrites it.
        ch[3] = 1f;
        for (int i = 0; i < hex.Length / 2; i++)
        {
            // Channels gather in ch and reach color after the last pair, so a bad digit anywhere
            // leaves transparent black and not a half-read colour. A valid pair such as "80" is
            // 128, stored as 128 / 255, about 0.5.
            if (!byte.TryParse(hex.Slice(2 * i, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b)) return false;
            ch[i] = b / 255f;
        }
        color = new Color(ch[0], ch[1], ch[2], ch[3]);
        return true;
    }
}
