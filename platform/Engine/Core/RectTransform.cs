using System.Numerics;

namespace Engine;

/// <summary>
/// A UI transform: anchors and pivot in the parent's rectangle (0..1, origin bottom-left), a size
/// delta and an anchored position, in canvas units.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100, 100);

    public Vector2 AnchoredPosition
    {
        get => new(LocalPosition.X - AnchorOffset().X, LocalPosition.Y - AnchorOffset().Y);
        set { var o = AnchorOffset(); LocalPosition = new Vector3(value.X + o.X, value.Y + o.Y, LocalPosition.Z); }
    }

    /// <summary>The rectangle in local space (relative to this transform's own position).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var pr = ParentRect();
            return new Vector2(pr.Width * (AnchorMax.X - AnchorMin.X) + SizeDelta.X, pr.Height * (AnchorMax.Y - AnchorMin.Y) + SizeDelta.Y);
        }
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var pr = ParentRect();
        if (horizontal) SizeDelta = new Vector2(size - pr.Width * (AnchorMax.X - AnchorMin.X), SizeDelta.Y);
        else SizeDelta = new Vector2(SizeDelta.X, size - pr.Height * (AnchorMax.Y - AnchorMin.Y));
    }

    /// <summary>Stretches to fill the parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; Pivot = new(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
    }

    private Rect ParentRect() => Parent is RectTransform p ? p.Rect : RootRect;

    /// <summary>Size of the rectangle that root UI objects lay out in (the canvas sets it).</summary>
    internal Rect RootRect => new(0, 0, 0, 0);

    // Offset of the anchor reference point from the parent's pivot, in the parent's local space.
    private Vector2 AnchorOffset()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var pr = p.Rect;
        var ax = pr.X + pr.Width * (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X);
        var ay = pr.Y + pr.Height * (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y);
        return new Vector2(ax, ay);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = TransformPoint(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.YMin, 0));
    }
}
