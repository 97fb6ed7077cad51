using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Painting;

/// <summary>Texels whose red or alpha channel crossed the counting threshold, up (+) or down (−).</summary>
public struct CountDelta
{
    public long R, A;
}

/// <summary>
/// The SIMD kernels of painting. A weight is one byte replicated into the four channels of a
/// uint (w * 0x01010101), so blending runs lane by lane over the texel bytes: dst = lerp(dst,
/// target, w / 255), rounded. Texels count as "set" in a channel at 128 and above.
/// </summary>
public static class TexelBlend
{
    public const byte Threshold = 128;

    /// <summary>Weight byte replicated into the four channels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Replicate(int w) => (uint)w * 0x01010101u;

    /// <summary>
    /// Blends <paramref name="dst"/> toward <paramref name="target"/> by <paramref name="weights"/>
    /// (replicated bytes), texel by texel, and adds the threshold crossings to <paramref name="delta"/>.
    /// <paramref name="target"/> holds one colour per texel, or a single colour used for all.
    /// </summary>
    public static void Blend(Span<Color32> dst, ReadOnlySpan<uint> weights, ReadOnlySpan<Color32> target, ref CountDelta delta)
    {
        int n = dst.Length;
        if (weights.Length < n || (target.Length != 1 && target.Length < n)) throw new ArgumentException("weights and targets must cover the texels");
        var d = MemoryMarshal.Cast<Color32, byte>(dst);
        var w = MemoryMarshal.Cast<uint, byte>(weights[..n]);
        bool single = target.Length == 1;
        var t = single ? default : MemoryMarshal.Cast<Color32, byte>(target[..n]);
        int count = Vector<byte>.Count, i = 0;
        int bytes = n * 4;
        if (Vector.IsHardwareAccelerated && bytes >= count)
        {
            var tc = single ? Pattern(target[0]) : default;
            var mask = LaneMask();
            var accOld = Vector<byte>.Zero; var accNew = Vector<byte>.Zero;
            int folded = 0;
            for (; i + count <= bytes; i += count)
            {
                var wv = new Vector<byte>(w.Slice(i, count));
                if (wv == Vector<byte>.Zero) continue;
                var dv = new Vector<byte>(d.Slice(i, count));
                var tv = single ? tc : new Vector<byte>(t.Slice(i, count));
                var r = Lerp(dv, tv, wv);
                r.CopyTo(d.Slice(i, count));
                accOld += Vector.ShiftRightLogical(dv, 7) & mask;
                accNew += Vector.ShiftRightLogical(r, 7) & mask;
                if (++folded == 255) { Fold(accOld, accNew, ref delta); accOld = accNew = Vector<byte>.Zero; folded = 0; }
            }
            Fold(accOld, accNew, ref delta);
        }
        for (int k = i / 4; k < n; k++)
        {
            int wk = (int)(weights[k] & 0xFF);
            if (wk == 0) continue;
            var o = dst[k];
            var tk = single ? target[0] : target[k];
            var r = new Color32(Lerp(o.R, tk.R, wk), Lerp(o.G, tk.G, wk), Lerp(o.B, tk.B, wk), Lerp(o.A, tk.A, wk));
            dst[k] = r;
            delta.R += (r.R >> 7) - (o.R >> 7);
            delta.A += (r.A >> 7) - (o.A >> 7);
        }
    }

    /// <summary>Texels with red at 128 or more and with alpha at 128 or more.</summary>
    public static (long r, long a) Count(ReadOnlySpan<Color32> pixels)
    {
        var b = MemoryMarshal.Cast<Color32, byte>(pixels);
        long r = 0, a = 0;
        int count = Vector<byte>.Count, i = 0;
        if (Vector.IsHardwareAccelerated && b.Length >= count)
        {
            var mask = LaneMask();
            var acc = Vector<byte>.Zero;
            int folded = 0;
            ref byte start = ref MemoryMarshal.GetReference(b);
            for (; i + count <= b.Length; i += count)
            {
                var v = Unsafe.ReadUnaligned<Vector<byte>>(ref Unsafe.Add(ref start, i));
                acc += Vector.ShiftRightLogical(v, 7) & mask;
                if (++folded == 255) { SumLanes(acc, ref r, ref a); acc = Vector<byte>.Zero; folded = 0; }
            }
            SumLanes(acc, ref r, ref a);
        }
        for (int k = i / 4; k < pixels.Length; k++)
        {
            r += pixels[k].R >> 7;
            a += pixels[k].A >> 7;
        }
        return (r, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Lerp(int d, int t, int w)
    {
        int x = d * (255 - w) + t * w + 128;
        return (byte)((x + (x >> 8)) >> 8);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<byte> Lerp(Vector<byte> d, Vector<byte> t, Vector<byte> w)
    {
        Vector.Widen(d, out var dl, out var dh);
        Vector.Widen(t, out var tl, out var th);
        Vector.Widen(w, out var wl, out var wh);
        var full = new Vector<ushort>(255);
        var half = new Vector<ushort>(128);
        var xl = dl * (full - wl) + tl * wl + half;
        var xh = dh * (full - wh) + th * wh + half;
        xl = Vector.ShiftRightLogical(xl + Vector.ShiftRightLogical(xl, 8), 8);
        xh = Vector.ShiftRightLogical(xh + Vector.ShiftRightLogical(xh, 8), 8);
        return Vector.Narrow(xl, xh);
    }

    private static Vector<byte> Pattern(Color32 c)
    {
        Span<byte> p = stackalloc byte[Vector<byte>.Count];
        for (int i = 0; i < p.Length; i++) p[i] = (i & 3) switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A };
        return new Vector<byte>(p);
    }

    // ones on the red and alpha lanes
    private static Vector<byte> LaneMask()
    {
        Span<byte> p = stackalloc byte[Vector<byte>.Count];
        for (int i = 0; i < p.Length; i++) p[i] = (byte)((i & 3) is 0 or 3 ? 1 : 0);
        return new Vector<byte>(p);
    }

    private static void Fold(Vector<byte> accOld, Vector<byte> accNew, ref CountDelta delta)
    {
        long r = 0, a = 0;
        SumLanes(accNew, ref r, ref a);
        long ro = 0, ao = 0;
        SumLanes(accOld, ref ro, ref ao);
        delta.R += r - ro;
        delta.A += a - ao;
    }

    private static void SumLanes(Vector<byte> acc, ref long r, ref long a)
    {
        if (acc == Vector<byte>.Zero) return;
        // both halves start on a texel boundary, so ushort lane i of each holds channel i % 4
        Vector.Widen(acc, out var lo, out var hi);
        var sum = lo + hi;
        Span<ushort> s = stackalloc ushort[Vector<ushort>.Count];
        sum.CopyTo(s);
        for (int i = 0; i < s.Length; i++)
        {
            if ((i & 3) == 0) r += s[i];
            else if ((i & 3) == 3) a += s[i];
        }
    }
}
