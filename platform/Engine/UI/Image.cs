/*
 * Builds the triangles of a sprite or a plain colour for one UI rectangle, and reports the
 * sprite's size to the layout. PopulateMesh picks a path by type: one stretched quad, or a split
 * of the rectangle in which the texture coordinates are cut to match. Positions stay in the
 * rectangle's local space until AddRect or ToScreen moves them to the screen. Sprite borders are
 * in pixels, so they are divided by the texture size wherever they are applied to texture
 * coordinates. No geometry is kept between calls, so a changed property shows in the next mesh
 * built.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a sprite (or plain colour) over the rectangle: stretched, nine-sliced, or filled by an
/// amount horizontally, vertically or radially, or tiled at the sprite's own size (the borders of a
/// sliced sprite kept round the tiled centre).
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    public enum ImageType { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    /// <summary>Where a horizontal or vertical fill starts: 0 left/bottom, 1 right/top.</summary>
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    [Save] private Sprite? _sprite;
    [Save] private ImageType _type = ImageType.Simple;
    [Save] private bool _preserveAspect;
    [Save] private bool _fillCenter = true;
    [Save] private FillMethod _fillMethod = FillMethod.Radial360;
    [Save] private float _fillAmount = 1f;
    [Save] private bool _fillClockwise = true;
    /// <summary>
    /// The same number reads differently under each fill method: 1 is Right, Top, TopLeft, Left or
    /// Right, in the order of FillMethod.
    /// </summary>
    [Save] private int _fillOrigin;
    [Save] private float _alphaHitTestMinimumThreshold;

    /// <summary>
    /// A sprite that is no longer alive reads as null, so the drawing code tests this property and
    /// not the field.
    /// </summary>
    public Sprite? Sprite { get => _sprite is { IsAlive: true } s ? s : null; set => _sprite = value; }
    public Sprite? OverrideSprite { get => Sprite; set => Sprite = value; }
    public ImageType Type { get => _type; set => _type = value; }
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }
    public bool FillCenter { get => _fillCenter; set => _fillCenter = value; }
    public FillMethod Method { get => _fillMethod; set => _fillMethod = value; }
    /// <summary>0 to 1 (clamped).</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    public bool FillClockwise { get => _fillClockwise; set => _fillClockwise = value; }
    /// <summary>Start side or corner; its meaning depends on <see cref="Method"/> (see the Origin enums).</summary>
    public int FillOrigin { get => _fillOrigin; set => _fillOrigin = value; }
    /// <summary>Above 0, points over pixels with lower alpha let pointer rays through.</summary>
    public float AlphaHitTestMinimumThreshold { get => _alphaHitTestMinimumThreshold; set => _alphaHitTestMinimumThreshold = value; }

    public override Texture? MainTexture => Sprite?.Texture ?? base.MainTexture;

    /// <summary>
    /// The borders of a sliced or tiled sprite need their left plus right pixels, so 10 and 12 give
    /// a minimum of 22. The other types, or no sprite, ask for 0.
    /// </summary>
    public float MinWidth => _type is ImageType.Sliced or ImageType.Tiled && Sprite is { } s ? s.Border.X + s.Border.Z : 0;
    public float MinHeight => _type is ImageType.Sliced or ImageType.Tiled && Sprite is { } s ? s.Border.Y + s.Border.W : 0;
    public float PreferredWidth => Sprite?.Rect.Width ?? 0;
    public float PreferredHeight => Sprite?.Rect.Height ?? 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    /// <summary>
    /// Below LayoutElement's default priority of 1, so a size set there wins over the sprite's.
    /// </summary>
    public int LayoutPriority => 0;

    public void SetNativeSize()
    {
        if (Sprite is { } s) SetNativeSizeFrom(new Vector2(s.Rect.Width, s.Rect.Height));
    }

    // sprite rectangle as texture coordinates
    private Rect SpriteUv()
    {
        if (Sprite is not { } s) return new Rect(0, 0, 1, 1);
        var (min, max) = s.UvRect;
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    // the drawn rectangle: the whole rect, or the largest one of the sprite's aspect inside it
    private Rect DrawRect()
    {
        var r = RectTransform.Rect;
        // Empty or negative sizes return the rectangle as it is, which also keeps zero out of the
        // divisions below.
        if (!_preserveAspect || Sprite is not { } s || s.Rect.Width <= 0 || s.Rect.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float spriteAspect = s.Rect.Width / s.Rect.Height, rectAspect = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        // A sprite of wider shape than the rectangle keeps the full width and gives up height. A
        // 200x100 sprite in a 100x100 rectangle compares 2 with 1, so h is 50, and a pivot of 0.5
        // puts 25 of the spare 50 below it.
        if (spriteAspect > rectAspect)
        {
            float h = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteAspect;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    public override void PopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        var color = DrawColor;
        switch (_type)
        {
            case ImageType.Sliced when Sprite is { Border: var b } && b != Vector4.Zero:
                Sliced(mesh, RectTransform.Rect, color);
                break;
            case ImageType.Filled:
                Filled(mesh, DrawRect(), color);
                break;
            case ImageType.Tiled when Sprite != null:
                Tiled(mesh, RectTransform.Rect, color);
                break;
            default:
                // Sliced without borders and Tiled without a sprite also end here; they stretch
                // over the full rectangle, as the aspect is applied to Simple alone in this case.
                AddRect(mesh, _type == ImageType.Simple ? DrawRect() : RectTransform.Rect, SpriteUv(), color);
                break;
        }
    }

    private void Sliced(UIMesh mesh, Rect r, Color color)
    {
        var s = Sprite!;
        var uv = SpriteUv();
        var b = s.Border; // left, bottom, right, top in pixels
        // borders shrink together when the rectangle is smaller than them
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        // Borders of 10 and 30 in a height of 20 scale by 0.5 to 5 and 15, so the two inner lines
        // meet instead of crossing and the middle row has no height.
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        float[] xs = { r.XMin, r.XMin + b.X * sx, r.XMax - b.Z * sx, r.XMax };
        float[] ys = { r.YMin, r.YMin + b.Y * sy, r.YMax - b.W * sy, r.YMax };
        float tw = s.Texture.Width, th = s.Texture.Height;
        // The texture cuts use the unscaled borders, so a squeezed border still shows its whole
        // picture.
        float[] us = { uv.XMin, uv.XMin + b.X / tw, uv.XMax - b.Z / tw, uv.XMax };
        float[] vs = { uv.YMin, uv.YMin + b.Y / th, uv.YMax - b.W / th, uv.YMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !_fillCenter) continue;
                AddRect(mesh, Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]), color);
            }
    }

    // The centre of the sprite repeats at its pixel size (the last tile in each direction cut
    // short, its texture coordinates cut with it); a sprite with borders keeps them at the edges.
    private void Tiled(UIMesh mesh, Rect r, Color color)
    {
        var s = Sprite!;
        var uv = SpriteUv();
        var b = s.Border;
        float tw = s.Texture.Width, th = s.Texture.Height;
        var inner = Rect.MinMax(r.XMin + b.X, r.YMin + b.Y, r.XMax - b.Z, r.YMax - b.W);
        var innerUv = Rect.MinMax(uv.XMin + b.X / tw, uv.YMin + b.Y / th, uv.XMax - b.Z / tw, uv.YMax - b.W / th);
        // One tile is the sprite without its borders: 64 wide with borders of 8 and 8 repeats
        // every 48 pixels.
        float tileW = s.Rect.Width - b.X - b.Z, tileH = s.Rect.Height - b.Y - b.W;
        if (b != Vector4.Zero)
        {
            float[] xs = { r.XMin, inner.XMin, inner.XMax, r.XMax };
            float[] ys = { r.YMin, inner.YMin, inner.YMax, r.YMax };
            float[] us = { uv.XMin, innerUv.XMin, innerUv.XMax, uv.XMax };
            float[] vs = { uv.YMin, innerUv.YMin, innerUv.YMax, uv.YMax };
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                    if (i != 1 || j != 1)
                        AddRect(mesh, Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]), color);
            if (!_fillCenter) return;
        }
        // A tile size of zero would never advance the loops, and borders that use up the rectangle
        // leave no centre to fill.
        if (tileW <= 0 || tileH <= 0 || inner.Width <= 0 || inner.Height <= 0) return;
        // a tile count that would flood the mesh is drawn stretched instead
        if (inner.Width / tileW * (inner.Height / tileH) > 10000) { AddRect(mesh, inner, innerUv, color); return; }
        // The 1e-3 tolerance keeps rounding in the running sum from adding a sliver at the far
        // edge. An inner width of 250 with tiles of 100 gives columns at 0, 100 and 200, the last
        // 50 wide and sampling half the tile.
        for (float y = inner.YMin; y < inner.YMax - 1e-3f; y += tileH)
        {
            float h = MathF.Min(tileH, inner.YMax - y);
            for (float x = inner.XMin; x < inner.XMax - 1e-3f; x += tileW)
            {
                float w = MathF.Min(tileW, inner.XMax - x);
                AddRect(mesh, new Rect(x, y, w, h),
                    new Rect(innerUv.X, innerUv.Y, innerUv.Width * (w / tileW), innerUv.Height * (h / tileH)), color);
            }
        }
    }

    private void Filled(UIMesh mesh, Rect r, Color color)
    {
        float amount = _fillAmount;
        if (amount <= 0) return;
        var uv = SpriteUv();
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // The quad and its texture area shrink by the same share, so the sprite is
                // uncovered, not squashed: 0.25 of a 200 wide rectangle draws 50 pixels with a
                // quarter of the texture.
                float w = r.Width * amount, uw = uv.Width * amount;
                if (_fillOrigin == (int)OriginHorizontal.Right)
                    AddRect(mesh, new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), color);
                else
                    AddRect(mesh, new Rect(r.X, r.Y, w, r.Height), new Rect(uv.X, uv.Y, uw, uv.Height), color);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * amount, uh = uv.Height * amount;
                if (_fillOrigin == (int)OriginVertical.Top)
                    AddRect(mesh, new Rect(r.X, r.YMax - h, r.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh), color);
                else
                    AddRect(mesh, new Rect(r.X, r.Y, r.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh), color);
                return;
            }
        }
        if (amount >= 1) { AddRect(mesh, r, uv, color); return; }

        // Radial: a fan from the centre point over the swept angle, its rim on the rectangle's edge.
        Vector2 center; float start, range;
        // Angles are in degrees, counter-clockwise from the right. Each start is where a clockwise
        // fill begins: from BottomLeft it runs from 90 (straight up) down to 0 (right), which
        // stays inside the rectangle.
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                (center, start) = ((Origin90)(_fillOrigin & 3)) switch
                {
                    Origin90.BottomLeft => (new Vector2(r.XMin, r.YMin), 90f),
                    Origin90.TopLeft => (new Vector2(r.XMin, r.YMax), 0f),
                    Origin90.TopRight => (new Vector2(r.XMax, r.YMax), -90f),
                    _ => (new Vector2(r.XMax, r.YMin), 180f),
                };
                range = 90;
                break;
            case FillMethod.Radial180:
                (center, start) = ((Origin180)(_fillOrigin & 3)) switch
                {
                    Origin180.Bottom => (new Vector2(r.Center.X, r.YMin), 180f),
                    Origin180.Left => (new Vector2(r.XMin, r.Center.Y), 90f),
                    Origin180.Top => (new Vector2(r.Center.X, r.YMax), 0f),
                    _ => (new Vector2(r.XMax, r.Center.Y), -90f),
                };
                range = 180;
                break;
            default:
                center = r.Center;
                start = ((Origin360)(_fillOrigin & 3)) switch
                {
                    Origin360.Bottom => -90f, Origin360.Right => 0f, Origin360.Top => 90f, _ => 180f,
                };
                range = 360;
                break;
        }
        // Counter-clockwise fills start from the other end of the range.
        float dir = _fillClockwise ? -1 : 1;
        // From BottomLeft the start moves from 90 to 0 and the fill rises back to 90, covering the
        // same quarter. A full circle needs no shift, since both directions can leave from the
        // same side.
        if (!_fillClockwise && range < 360) start -= range;
        float sweep = range * amount;

        // Holds offsets from the start, measured in the direction of the fill, so the range 0 to
        // sweep serves both directions.
        var angles = new List<float> { 0 };
        // the rim's corners, so it follows the edges
        foreach (var a in CornerAngles(r, center))
        {
            // On a square with start 90 going clockwise, the top-right corner at 45 gives 45 and
            // the top-left at 135 gives 315. A sweep of 90 keeps the first and drops the second.
            float rel = Normalize((a - start) * dir);
            if (rel > 0 && rel < sweep) angles.Add(rel);
        }
        angles.Add(sweep);
        // Corners arrive in their order round the rectangle, not by offset, and the loop below
        // joins neighbours into triangles.
        angles.Sort();

        var m = Transform.LocalToWorldMatrix;
        // Texture coordinates follow the point's place in the rectangle, so the sprite stays still
        // while the fan opens over it. The width and height tests avoid dividing by zero.
        UIVertex V(Vector2 p) => new(ToScreen(m, p.X, p.Y),
            new Vector2(uv.X + (r.Width > 0 ? (p.X - r.X) / r.Width : 0) * uv.Width, uv.Y + (r.Height > 0 ? (p.Y - r.Y) / r.Height : 0) * uv.Height), color);
        var c = V(center);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            if (angles[i + 1] - angles[i] < 1e-4f) continue;
            var p0 = Rim(r, center, start + dir * angles[i]);
            var p1 = Rim(r, center, start + dir * angles[i + 1]);
            mesh.AddTriangle(c, V(p0), V(p1));
        }
    }

    /// <summary>
    /// A corner that coincides with the centre, as in Radial90, has no direction and is left out.
    /// </summary>
    private static IEnumerable<float> CornerAngles(Rect r, Vector2 c)
    {
        foreach (var p in new[] { new Vector2(r.XMin, r.YMin), new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.YMin) })
            if (Vector2.DistanceSquared(p, c) > 1e-8f) yield return MathF.Atan2(p.Y - c.Y, p.X - c.X) * MathEx.Rad2Deg;
    }

    private static float Normalize(float a) { a %= 360; return a < 0 ? a + 360 : a; }

    // where a ray from c at angle (degrees) leaves the rectangle
    private static Vector2 Rim(Rect r, Vector2 c, float degrees)
    {
        var d = new Vector2(MathF.Cos(degrees * MathEx.Deg2Rad), MathF.Sin(degrees * MathEx.Deg2Rad));
        float t = float.MaxValue;
        // Each edge the ray faces gives a distance, and the nearest wins. The 1e-6 limits matter
        // when the centre lies on an edge: the cosine of 90 degrees comes out tiny but not zero,
        // and counting it could meet the left edge at distance 0 and collapse the point onto the
        // centre.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - c.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        return c + d * t;
    }

    /// <summary>With an alpha threshold, pointer rays pass where the sprite is more transparent than it.</summary>
    public override bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!base.ContainsScreenPoint(screenPoint)) return false;
        if (_alphaHitTestMinimumThreshold <= 0 || Sprite is not { } s) return true;
        var local = Transform.InverseTransformPoint(new Vector3(screenPoint, 0));
        var r = RectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var uv = SpriteUv();
        // The point's share of the rectangle picks the same share of the sprite's texture area.
        float u = uv.X + (local.X - r.X) / r.Width * uv.Width, v = uv.Y + (local.Y - r.Y) / r.Height * uv.Height;
        return s.Texture.GetPixelBilinear(u, v).A >= _alphaHitTestMinimumThreshold;
    }
}
