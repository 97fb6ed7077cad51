/*
 * Rebuilds the row of items a level offers and turns a tap on one into cross-bus events. ShowList
 * takes the entries from the flow and gives each a button whose tap first runs Mark, which moves
 * the frame, and then OnItem, which publishes the pick. MarkedItem belongs to the row now built,
 * so each rebuild resets it. The panel and the flow must exist before the first call.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Vesk;

namespace Game;

public sealed partial class LevelScreen
{
    public const float ItemSize = 170f;
    public const float ItemGap = 14f;

    /// <summary>Fills the item list with the flow's items of <paramref name="type"/>; Null hides it.</summary>
    public void ShowList(ItemListType type)
    {
        ShownList = type;
        MarkedItem = null;
        // ToArray takes a snapshot, so destroying children cannot disturb the sequence being
        // walked.
        foreach (var child in ItemList.Transform.Children.ToArray()) EngineObject.Destroy(child.SceneObject);
        var items = type == ItemListType.Null ? Array.Empty<LevelItem>() : _flow.Items(type);
        ItemList.SetActive(items.Count > 0);
        // Three items give 3 * 170 + 2 * 14 = 538, so their centres fall at -184, 0 and 184. With
        // no items the width is negative, but the loop that uses it does not run.
        float width = items.Count * ItemSize + (items.Count - 1) * ItemGap;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // The click handler needs its own copy: a captured i would equal items.Count by the
            // time of a tap.
            int index = i;
            var x = -width / 2 + ItemSize / 2 + i * (ItemSize + ItemGap);
            // Pictures keep their proportions at a fixed width: 200 x 100 becomes 170 x 85.
            var size = item.Sprite is { } sp ? new Vector2(ItemSize, ItemSize * sp.Rect.Height / sp.Rect.Width) : new Vector2(ItemSize, ItemSize);
            var go = Screens.Panel("Item_" + item.Name, ItemList.Transform, item.Sprite != null ? Color.White : item.Color, size, new Vector2(x, 0));
            if (item.Sprite != null) go.GetComponent<Image>()!.Sprite = item.Sprite;
            if (item.Caption != null) Screens.Label("Text", go.Transform, item.Caption, 30, Dark);
            go.AddComponent<Button>().onClick.AddListener(() => { Mark(go); OnItem(type, index, item); });
        }
    }

    public const float MarkWidth = 9f;
    public static readonly Color MarkColor = new(0.15f, 0.15f, 0.2f);

    /// <summary>The list item taken last (null before a pick in this list).</summary>
    public SceneObject? MarkedItem { get; private set; }

    // a frame round the item taken, lifted a little; the one before loses its frame
    private void Mark(SceneObject item)
    {
        if (MarkedItem is { IsAlive: true } old && old != item)
        {
            if (old.Transform.Find("Mark") is { } frame) EngineObject.Destroy(frame.SceneObject);
            old.RectTransform!.AnchoredPosition -= new Vector2(0, 14);
        }
        // A second tap on the marked item stops here, or it would rise another 14 units and gain a
        // second frame.
        if (MarkedItem == item) return;
        MarkedItem = item;
        item.RectTransform!.AnchoredPosition += new Vector2(0, 14);
        var mark = SceneObject.CreateUI("Mark", item.Transform);
        mark.RectTransform!.Stretch();
        var size = item.RectTransform.SizeDelta;
        // Top, bottom, left and right bars, each set in by half its thickness so its outer side
        // meets the item's edge: at height 170 the top bar is centred at 85 - 4.5 = 80.5.
        foreach (var (pos, bar) in new[]
        {
            (new Vector2(0, size.Y / 2 - MarkWidth / 2), new Vector2(size.X, MarkWidth)),
            (new Vector2(0, -size.Y / 2 + MarkWidth / 2), new Vector2(size.X, MarkWidth)),
            (new Vector2(-size.X / 2 + MarkWidth / 2, 0), new Vector2(MarkWidth, size.Y)),
            (new Vector2(size.X / 2 - MarkWidth / 2, 0), new Vector2(MarkWidth, size.Y)),
        })
        {
            var side = Screens.Panel("Side", mark.Transform, MarkColor, bar, pos);
            side.GetComponent<Image>()!.RaycastTarget = false;
        }
    }

    private static void OnItem(ItemListType type, int index, LevelItem item)
    {
        // Sent before the click event, so the index is already out when the name follows.
        if (type == ItemListType.Particle) CrossCtxEvtManager.PubEvt(CrossConst.ITEM_INDEX, index);
        var value = type is ItemListType.Color or ItemListType.PaintColor ? HtmlColour(item.Color) : item.Name;
        Publish(CrossConst.ITEM_CLICK, value);
    }

    /// <summary>"#RRGGBB" of a colour.</summary>
    public static string HtmlColour(Color c)
    {
        // Clamping keeps each channel to two hex digits; alpha is dropped. MarkColor gives 38, 38,
        // 51, hence "#262633".
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255);
        return "#" + B(c.R).ToString("X2", CultureInfo.InvariantCulture) + B(c.G).ToString("X2", CultureInfo.InvariantCulture) + B(c.B).ToString("X2", CultureInfo.InvariantCulture);
    }
}
