/*
 * Sizes and places UI objects in rows and columns. LayoutRebuilder drives it one axis at a time:
 * Measure lets each active group store its own sizes from the leaves up, then Apply lets fitters
 * and groups set sizes from the root down. Both passes read children through LayoutUtility, which
 * merges the answers of an object's layout elements into one number. A group is an element to its
 * parent and a controller to its children, so its stored sizes must be measured before the parent
 * reads them. ContentSizeFitter starts a rebuild of its subtree from LateUpdate. Axis 0 is
 * horizontal and 1 vertical throughout.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>What a UI object asks of the layout: minimum, preferred and flexible sizes (-1: no say).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Of several elements on one object, the highest priority that has a say wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets the sizes or positions of rect transforms when the layout is rebuilt.</summary>
public interface ILayoutController
{
    /// <summary>
    /// In a rebuild this runs over the whole subtree before heights are measured, so the vertical
    /// step can rely on final widths.
    /// </summary>
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Overrides the sizes the other layout elements of its object report.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    /// <summary>
    /// Has two effects while the component is active: a parent group leaves the object out of its
    /// row or column, and LayoutUtility.Get passes over the sizes set here.
    /// </summary>
    [Save] private bool _ignoreLayout;
    [Save] private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// Higher than the 0 of images and groups, so a size of 0 or more set here replaces theirs,
    /// even when it is smaller. A size left at -1 lets theirs through.
    /// </summary>
    [Save] private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set => _ignoreLayout = value; }
    public float MinWidth { get => _minWidth; set => _minWidth = value; }
    public float MinHeight { get => _minHeight; set => _minHeight = value; }
    public float PreferredWidth { get => _preferredWidth; set => _preferredWidth = value; }
    public float PreferredHeight { get => _preferredHeight; set => _preferredHeight = value; }
    public float FlexibleWidth { get => _flexibleWidth; set => _flexibleWidth = value; }
    public float FlexibleHeight { get => _flexibleHeight; set => _flexibleHeight = value; }
    public int LayoutPriority { get => _layoutPriority; set => _layoutPriority = value; }
}

/// <summary>Reads the layout sizes of an object from its layout elements.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? Get(rect, e => e.FlexibleWidth, 0) : Get(rect, e => e.FlexibleHeight, 0);

    public static float GetMinWidth(RectTransform rect) => Get(rect, e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, e => e.MinHeight, 0);
    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, e => e.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, e => e.PreferredHeight, 0));

    /// <summary>
    /// Picks the value of the highest priority that has a say, and the larger one on a tie. Two
    /// elements of priority 0 saying 40 and 60 give 60; adding one of priority 1 saying 20 gives
    /// 20. Negative values are skipped before priorities are compared, so a silent element cannot
    /// hide a lower one. With no answer the fallback stands.
    /// </summary>
    private static float Get(RectTransform rect, Func<ILayoutElement, float> value, float fallback)
    {
        if (rect == null) return fallback;
        float result = fallback; int best = int.MinValue;
        foreach (var c in rect.SceneObject.Components)
        {
            if (c is not ILayoutElement e || c.Destroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            if (c is LayoutElement { IgnoreLayout: true }) continue;
            float v = value(e);
            if (v < 0) continue;
            if (e.LayoutPriority > best) { best = e.LayoutPriority; result = v; }
            else if (e.LayoutPriority == best && v > result) result = v;
        }
        return result;
    }

    internal static bool Ignored(RectTransform rect) =>
        rect.SceneObject.GetComponent<LayoutElement>() is { IgnoreLayout: true, IsActiveAndEnabled: true };
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect transform to its layout minimum or preferred size on each axis.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    [Save] private FitMode _horizontalFit = FitMode.Unconstrained;
    [Save] private FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit { get => _horizontalFit; set => _horizontalFit = value; }
    public FitMode VerticalFit { get => _verticalFit; set => _verticalFit = value; }

    /// <summary>
    /// Null on an object with a plain transform, in which case the fitter does nothing.
    /// </summary>
    private RectTransform? Rect => Transform as RectTransform;

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Rect is not { } rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis == 0, size);
    }

    /// <summary>
    /// Runs the whole subtree again on each LateUpdate, so changed content is picked up without
    /// anyone marking it.
    /// </summary>
    public override void LateUpdate()
    {
        if (Rect is { } rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }
}

/// <summary>
/// Runs the layout of a subtree, the horizontal axis first (wrapped texts need their width before
/// their height): the groups measure their children from the leaves up, then fitters and groups
/// set sizes and places from the top down.
/// </summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (root == null || !root.SceneObject.ActiveInHierarchy) return;
        // Each axis is measured and applied before the next begins; measuring both first would
        // take heights from the old widths.
        for (int axis = 0; axis < 2; axis++)
        {
            Measure(root, axis);
            Apply(root, axis);
        }
    }

    /// <summary>Rebuilds the layout of the rect transform's subtree; here, at once.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => ForceRebuildLayoutImmediate(rect);

    /// <summary>
    /// Children go first because a group's sizes are worked out from those its child groups have
    /// just stored.
    /// </summary>
    private static void Measure(RectTransform rt, int axis)
    {
        foreach (var child in rt.Children)
            if (child is RectTransform r && r.SceneObject.ActiveInHierarchy) Measure(r, axis);
        foreach (var c in rt.SceneObject.Components)
            if (c is LayoutGroup g && g.IsActiveAndEnabled) g.CalculateLayout(axis, measureOnly: true);
    }

    private static void Apply(RectTransform rt, int axis)
    {
        // a fitter sizes the object before its group places the children in it
        foreach (var c in rt.SceneObject.Components)
            if (c is ContentSizeFitter f && f.IsActiveAndEnabled) Run(f, axis);
        // The fitters have already run and are skipped here. Children come last, since a nested
        // group divides the size that this object's group has just given it; a fitter on a child
        // then sets that child's size again.
        foreach (var c in rt.SceneObject.Components)
        {
            if (c is ContentSizeFitter || c is not ILayoutController lc || c.Destroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            Run(lc, axis);
        }
        foreach (var child in rt.Children)
            if (child is RectTransform r && r.SceneObject.ActiveInHierarchy) Apply(r, axis);
    }

    private static void Run(ILayoutController lc, int axis)
    {
        if (axis == 0) lc.SetLayoutHorizontal(); else lc.SetLayoutVertical();
    }
}

/// <summary>Base of the groups that place their children in a row or a column.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// The order differs from a sprite's border, which is left, bottom, right, top.
    /// </summary>
    [Save] private Vector4 _padding; // left, right, top, bottom
    [Save] private float _spacing;
    [Save] private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    [Save] private bool _childControlWidth = true, _childControlHeight = true;
    /// <summary>
    /// Expanding raises a child's flexible size to at least 1, so it shares in spare room even when
    /// it asks for none.
    /// </summary>
    [Save] private bool _childForceExpandWidth = true, _childForceExpandHeight = true;

    public float PaddingLeft { get => _padding.X; set => _padding.X = value; }
    public float PaddingRight { get => _padding.Y; set => _padding.Y = value; }
    public float PaddingTop { get => _padding.Z; set => _padding.Z = value; }
    public float PaddingBottom { get => _padding.W; set => _padding.W = value; }
    public float Spacing { get => _spacing; set => _spacing = value; }
    public TextAnchor ChildAlignment { get => _childAlignment; set => _childAlignment = value; }
    public bool ChildControlWidth { get => _childControlWidth; set => _childControlWidth = value; }
    public bool ChildControlHeight { get => _childControlHeight; set => _childControlHeight = value; }
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => _childForceExpandWidth = value; }
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => _childForceExpandHeight = value; }

    /// <summary>0: children left to right; 1: top to bottom.</summary>
    protected abstract int MainAxis { get; }

    /// <summary>
    /// Indexed by axis and written by CalculateLayout. The size properties below only read these,
    /// so they give 0 before the first measure and the last result after it.
    /// </summary>
    private readonly float[] _min = new float[2], _preferred = new float[2], _flexible = new float[2];

    public float MinWidth => _min[0];
    public float PreferredWidth => _preferred[0];
    public float FlexibleWidth => _flexible[0];
    public float MinHeight => _min[1];
    public float PreferredHeight => _preferred[1];
    public float FlexibleHeight => _flexible[1];
    public int LayoutPriority => 0;

    private RectTransform Rect => (RectTransform)Transform;

    /// <summary>
    /// Inactive and ignored children are dropped here, so they take neither room nor spacing.
    /// </summary>
    private List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        foreach (var c in Rect.Children)
            if (c is RectTransform r && r.SceneObject.ActiveInHierarchy && !LayoutUtility.Ignored(r)) list.Add(r);
        return list;
    }

    private float Pad(int axis, bool start) => axis == 0 ? (start ? _padding.X : _padding.Y) : (start ? _padding.Z : _padding.W);
    private bool Controls(int axis) => axis == 0 ? _childControlWidth : _childControlHeight;
    private bool Expands(int axis) => axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;

    private (float min, float pref, float flex) ChildSizes(RectTransform c, int axis)
    {
        // A child whose size is not controlled counts with its current size as both minimum and
        // preferred, so it is not shrunk.
        if (!Controls(axis)) { float s = c.SizeDelta.GetAxis(axis); return (s, s, Expands(axis) ? 1 : 0); }
        float min = LayoutUtility.GetMinSize(c, axis), pref = MathF.Max(min, LayoutUtility.GetPreferredSize(c, axis));
        float flex = LayoutUtility.GetFlexibleSize(c, axis);
        if (Expands(axis)) flex = MathF.Max(flex, 1);
        return (min, pref, flex);
    }

    /// <summary>Works out the group's own sizes on one axis (and, unless only measuring, places the children).</summary>
    internal void CalculateLayout(int axis, bool measureOnly)
    {
        var children = Children();
        bool along = axis == MainAxis;
        float pad = Pad(axis, true) + Pad(axis, false);
        float min = 0, pref = 0, flex = 0;
        foreach (var c in children)
        {
            var (cm, cp, cf) = ChildSizes(c, axis);
            // Sizes add up along the row and the largest counts across it. Minimums of 30 and 50
            // with spacing 10 and padding 5 on each side make 100 along and 60 across.
            if (along) { min += cm; pref += cp; flex += cf; }
            else { min = MathF.Max(min, cm); pref = MathF.Max(pref, cp); flex = MathF.Max(flex, cf); }
        }
        if (along && children.Count > 1) { min += _spacing * (children.Count - 1); pref += _spacing * (children.Count - 1); }
        _min[axis] = min + pad; _preferred[axis] = pref + pad; _flexible[axis] = flex;
        if (!measureOnly) Place(axis, children);
    }

    /// <summary>
    /// Works the sizes out afresh before placing, so the stored ones also reflect what has been
    /// applied since the measure.
    /// </summary>
    public void SetLayoutHorizontal() { CalculateLayout(0, measureOnly: false); }
    public void SetLayoutVertical() { CalculateLayout(1, measureOnly: false); }

    private void Place(int axis, List<RectTransform> children)
    {
        var rect = Rect.Rect;
        float size = axis == 0 ? rect.Width : rect.Height;
        float inner = size - Pad(axis, true) - Pad(axis, false);
        // Reads the anchor as a 3 by 3 grid counted row by row from the upper left: the remainder
        // is the column, the quotient the row. Value 4 gives 0.5 on both axes, value 2 gives 1
        // across and 0 down.
        float align = axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;
        if (axis == MainAxis)
        {
            float min = 0, pref = 0, flex = 0;
            var sizes = children.Select(c => ChildSizes(c, axis)).ToList();
            foreach (var s in sizes) { min += s.min; pref += s.pref; flex += s.flex; }
            float spacing = _spacing * Math.Max(0, children.Count - 1);
            // Children with minimums 20 and 40 and preferred sizes 60 and 80 show the steps. With
            // 100 available, toPref is (100 - 60) / (140 - 60) = 0.5 and they get 40 and 60. With
            // 200, both reach their preferred size and the extra 60 is split by flexible weight:
            // weights 1 and 2 add 20 and 40. With less than 60 they keep their minimums and run
            // past the edge.
            float avail = inner - spacing;
            // between min and preferred first, then the rest to the flexible ones
            float toPref = pref > min ? Math.Clamp((avail - min) / (pref - min), 0, 1) : 1;
            float extra = MathF.Max(0, avail - pref);
            float used = 0;
            var placed = new List<float>(sizes.Count);
            foreach (var s in sizes)
            {
                float v = s.min + (s.pref - s.min) * toPref;
                if (flex > 0 && extra > 0) v += extra * s.flex / flex;
                placed.Add(v); used += v;
            }
            // Alignment matters only when room is left and no child is flexible; an overfull row
            // starts at the padding.
            float offset = flex > 0 || used + spacing >= inner ? 0 : (inner - used - spacing) * align;
            float pos = Pad(axis, true) + offset;
            for (int i = 0; i < children.Count; i++)
            {
                Set(children[i], axis, pos, placed[i], size);
                pos += placed[i] + _spacing;
            }
        }
        else
        {
            foreach (var c in children)
            {
                var s = ChildSizes(c, axis);
                // A flexible child fills the inner size but not less than its minimum; any other
                // takes the inner size held between minimum and preferred. With 20 and 60, an
                // inner size of 100 gives 60 and one of 10 gives 20.
                float v = Controls(axis) ? (s.flex > 0 ? MathF.Max(s.min, inner) : Math.Clamp(inner, s.min, MathF.Max(s.min, s.pref))) : c.SizeDelta.GetAxis(axis);
                if (!Controls(axis) && Expands(axis)) v = c.SizeDelta.GetAxis(axis);
                Set(c, axis, Pad(axis, true) + (inner - v) * align, v, size);
            }
        }
    }

    // positions are measured from the left edge (axis 0) or the top edge (axis 1) of the group
    private static void Set(RectTransform c, int axis, float from, float length, float parentSize)
    {
        if (axis == 0)
        {
            // Both anchors go to the left edge so that SizeDelta is the child's full width; with
            // anchors apart it would be added to the span between them.
            c.AnchorMin = c.AnchorMin with { X = 0 }; c.AnchorMax = c.AnchorMax with { X = 0 };
            c.SizeDelta = c.SizeDelta with { X = length };
            // The anchored position is that of the pivot, not the edge: from 10 with length 40 and
            // pivot 0.5 gives 30.
            c.AnchoredPosition = c.AnchoredPosition with { X = from + length * c.Pivot.X };
        }
        else
        {
            c.AnchorMin = c.AnchorMin with { Y = 1 }; c.AnchorMax = c.AnchorMax with { Y = 1 };
            c.SizeDelta = c.SizeDelta with { Y = length };
            // Y points up while the offset runs down from the top, hence the minus signs: from 10
            // with length 40 gives -30 for pivot 0.5 and -10 for pivot 1.
            c.AnchoredPosition = c.AnchoredPosition with { Y = -from - length * (1 - c.Pivot.Y) };
        }
        _ = parentSize;
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup { protected override int MainAxis => 0; }
public sealed class VerticalLayoutGroup : LayoutGroup { protected override int MainAxis => 1; }

internal static class LayoutVectorExtensions
{
    public static float GetAxis(this Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
