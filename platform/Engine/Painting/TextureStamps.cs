/*
 * Paints a soft round dab into a texel grid by computing one row of blend weights at a time.
 * Circle clips the dab's box to the grid, fills the shared row buffer with a weight per texel,
 * several at once where vectors fit, and hands that row to TexelBlend.Blend. The count changes
 * gather in a tally over the rows and are folded into the caller's delta at the end.
 */
using System.Numerics;

namespace Engine.Painting;

/// <summary>Stamps drawn straight in a texture's texel grid (no mesh): soft round dabs.</summary>
public static class TextureStamps
{
    /// <summary>
    /// Reused between calls to spare an allocation, so calls must run one at a time. It only grows,
    /// and each painted row overwrites the part it uses.
    /// </summary>
    private static uint[] s_row = new uint[64];

    /// <summary>
    /// A round dab centred at <paramref name="centre"/> (texel units, (0, 0) the bottom-left corner)
    /// whose strength falls off as (1 − distance / radius) × hardness, capped at 1. Returns the changed rectangle.
    /// </summary>
    public static RectInt Circle(Span<Color32> pixels, int width, int height, Vector2 centre, float radius, Color color,
        float opacity, float hardness, BlendMode blend, ref CountDelta delta)
    {
        if (radius <= 0 || width <= 0 || height <= 0) return default;
        if (pixels.Length < width * height) throw new ArgumentException("the pixels do not cover the grid");
        int x0 = Math.Max(0, (int)MathF.Floor(centre.X - radius)), x1 = Math.Min(width - 1, (int)MathF.Ceiling(centre.X + radius));
        int y0 = Math.Max(0, (int)MathF.Floor(centre.Y - radius)), y1 = Math.Min(height - 1, (int)MathF.Ceiling(centre.Y + radius));
        if (x0 > x1 || y0 > y1) return default;
        bool replace = blend == BlendMode.Replace;
        // Replace writes the colour's alpha into the texel as a target value, so alpha must not
        // weaken the strength as well. Otherwise opacity 0.5 and alpha 1 give 127.5, which rounds
        // to a weight of 128.
        float k255 = Math.Clamp(opacity, 0, 1) * (replace ? 1 : Math.Clamp(color.A, 0, 1)) * 255f;
        ReadOnlySpan<Color32> target = stackalloc Color32[]
        {
            new(StampRasterizer.Byte(color.R), StampRasterizer.Byte(color.G), StampRasterizer.Byte(color.B), replace ? StampRasterizer.Byte(color.A) : (byte)255),
        };
        int len = x1 - x0 + 1;
        if (s_row.Length < len) s_row = new uint[Math.Max(len, s_row.Length * 2)];
        var row = s_row.AsSpan(0, len);
        float inv = 1f / radius;
        int n = Vector<float>.Count;
        Span<float> laneInit = stackalloc float[n];
        for (int l = 0; l < n; l++) laneInit[l] = l;
        var lanes = new Vector<float>(laneInit);
        var one = Vector<float>.One; var zero = Vector<float>.Zero;
        var hv = new Vector<float>(hardness); var kv = new Vector<float>(k255); var half = new Vector<float>(0.5f);
        var rep = new Vector<uint>(0x01010101u);
        var pattern = TexelBlend.Pattern(target[0]);
        var tally = default(TexelBlend.Tally);
        for (int y = y0; y <= y1; y++)
        {
            float dy = (y + 0.5f - centre.Y) * inv;
            float dy2 = dy * dy;
            // Offsets are in radii, so 1 or more means that the whole row lies outside the circle.
            if (dy2 >= 1) continue;
            var dyv = new Vector<float>(dy2);
            var first = new Vector<float>((x0 + 0.5f - centre.X) * inv);
            var step = new Vector<float>(inv);
            int i = 0;
            for (; i + n <= len; i += n)
            {
                var dx = first + (new Vector<float>(i) + lanes) * step;
                var d2 = dx * dx + dyv;
                var f = Vector.Min(one, Vector.Max(zero, (one - Vector.SquareRoot(d2)) * hv));
                // Multiplying by 0x01010101 copies the weight into all four bytes: 128 becomes
                // 0x80808080. Weights above 127 wrap the signed product, but the bits read as
                // unsigned are still right.
                Vector.AsVectorUInt32(Vector.ConvertToInt32(f * kv + half) * Vector.AsVectorInt32(rep)).CopyTo(row.Slice(i, n));
            }
            // The texels left over after the last full vector use the same formula, so no seam
            // shows.
            for (; i < len; i++)
            {
                float dx = (x0 + i + 0.5f - centre.X) * inv;
                float f = Math.Clamp((1 - MathF.Sqrt(dx * dx + dy2)) * hardness, 0, 1);
                row[i] = TexelBlend.Replicate((int)(f * k255 + 0.5f));
            }
            TexelBlend.Blend(pixels.Slice(y * width + x0, len), row, target, pattern, ref tally, ref delta);
        }
        tally.Fold(ref delta);
        return new RectInt(x0, y0, len, y1 - y0 + 1);
    }
}
