using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Engine.Painting;

/// <summary>Texels whose red or alpha channel crossed the counting threshold, up (+) or down (−).</summary>
public struct CountDelta
{
    public long R, A;
}

/// <summary>
/// The SIMD kernels of painting. A weight is one byte replicated into the four channels of a
/// uint (w * 0x01010101), so blending runs lane by lane over the texel bytes: dst = target × w /
/// 255 (rounded) + dst × (255 − w) / 256 (rounded up), the 8-bit source-over of common 2D
/// rasterisers, so soft stamps come out as theirs do; w 0 keeps the texel, 255 replaces it.
/// Texels are straight (not premultiplied) alpha, as they are drawn: over a texel that is not
/// opaque the colours are mixed by how much of each is there (weight × alpha), so paint faded
/// into a clear texel keeps its own colour instead of darkening toward the clear texel's black.
/// Texels count as "set" in a channel at 128 and above.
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
        if (weights.Length < dst.Length || (target.Length != 1 && target.Length < dst.Length)) throw new ArgumentException("weights and targets must cover the texels");
        Blend(dst, weights, target, target.Length == 1 ? Pattern(target[0]) : default, ref delta);
    }

    /// <summary>Threshold counts gathered over many blends, folded into a <see cref="CountDelta"/> at the end.</summary>
    internal struct Tally
    {
        // per byte lane: texels at 128 or more before and after, counted up to 255 between folds
        private Vector<byte> _old, _new;
        private int _steps;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(Vector<byte> before, Vector<byte> after, ref CountDelta delta)
        {
            _old -= Vector.AsVectorByte(Vector.LessThan(Vector.AsVectorSByte(before), Vector<sbyte>.Zero));
            _new -= Vector.AsVectorByte(Vector.LessThan(Vector.AsVectorSByte(after), Vector<sbyte>.Zero));
            if (++_steps == 255) Fold(ref delta);
        }

        public void Fold(ref CountDelta delta)
        {
            if (_steps == 0) return;
            long r = 0, a = 0, ro = 0, ao = 0;
            SumLanes(_new, ref r, ref a);
            SumLanes(_old, ref ro, ref ao);
            delta.R += r - ro;
            delta.A += a - ao;
            _old = _new = Vector<byte>.Zero;
            _steps = 0;
        }
    }

    /// <summary>As above; <paramref name="tc"/> is the single target colour repeated across a vector (see <see cref="Pattern"/>).</summary>
    internal static void Blend(Span<Color32> dst, ReadOnlySpan<uint> weights, ReadOnlySpan<Color32> target, Vector<byte> tc, ref CountDelta delta)
    {
        var tally = default(Tally);
        Blend(dst, weights, target, tc, ref tally, ref delta);
        tally.Fold(ref delta);
    }

    /// <summary>The blend itself; vector-wide counts go to <paramref name="tally"/>, the tail's straight to <paramref name="delta"/>.</summary>
    internal static void Blend(Span<Color32> dst, ReadOnlySpan<uint> weights, ReadOnlySpan<Color32> target, Vector<byte> tc, ref Tally tally, ref CountDelta delta)
    {
        int n = dst.Length;
        bool single = target.Length == 1;
        int count = Vector<byte>.Count, i = 0;
        int bytes = n * 4;
        if (Vector.IsHardwareAccelerated && bytes >= count)
        {
            ref byte d = ref Unsafe.As<Color32, byte>(ref MemoryMarshal.GetReference(dst));
            ref byte w = ref Unsafe.As<uint, byte>(ref MemoryMarshal.GetReference(weights));
            ref byte t = ref single ? ref Unsafe.NullRef<byte>() : ref Unsafe.As<Color32, byte>(ref MemoryMarshal.GetReference(target));
            var opaque = s_alphaLanes;
            for (; i + count <= bytes; i += count)
            {
                var wv = Unsafe.ReadUnaligned<Vector<byte>>(ref Unsafe.Add(ref w, i));
                if (wv == Vector<byte>.Zero) continue;
                var dv = Unsafe.ReadUnaligned<Vector<byte>>(ref Unsafe.Add(ref d, i));
                var tv = single ? tc : Unsafe.ReadUnaligned<Vector<byte>>(ref Unsafe.Add(ref t, i));
                var r = Lerp(dv, tv, wv);
                // some texels are not opaque: those take the straight-alpha mix; on bare texels an
                // opaque colour simply stays itself
                var da = dv & opaque;
                if (da == Vector<byte>.Zero && (tv & opaque) == opaque)
                    r = Vector.ConditionalSelect(Vector.AsVectorByte(Vector.Equals(Vector.AsVectorUInt32(wv), Vector<uint>.Zero)), dv, (tv & ~opaque) | (r & opaque));
                else if (da != opaque) r = MixClear(dv, tv, wv, r);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref d, i), r);
                tally.Add(dv, r, ref delta);
            }
        }
        for (int k = i / 4; k < n; k++)
        {
            int wk = (int)(weights[k] & 0xFF);
            if (wk == 0) continue;
            var o = dst[k];
            var r = Mix(o, single ? target[0] : target[k], wk);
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
        int i = 0;
        ref byte start = ref MemoryMarshal.GetReference(b);
        if (Vector256.IsHardwareAccelerated && b.Length >= 128)
        {
            // a byte at 128 or more is negative as a signed byte: its compare mask (-1) is subtracted
            // from a byte counter per lane; every lane counts, only red (lane % 4 == 0) and alpha
            // (lane % 4 == 3) are read out, after at most 255 steps, into wider counters
            ref sbyte s0 = ref Unsafe.As<byte, sbyte>(ref start);
            var wide = Vector256<uint>.Zero;
            while (i + 128 <= b.Length)
            {
                var c0 = Vector256<byte>.Zero; var c1 = Vector256<byte>.Zero; var c2 = Vector256<byte>.Zero; var c3 = Vector256<byte>.Zero;
                int end = Math.Min(b.Length - 127, i + 255 * 128);
                for (; i < end; i += 128)
                {
                    c0 -= Vector256.LessThan(Vector256.LoadUnsafe(ref s0, (nuint)i), Vector256<sbyte>.Zero).AsByte();
                    c1 -= Vector256.LessThan(Vector256.LoadUnsafe(ref s0, (nuint)(i + 32)), Vector256<sbyte>.Zero).AsByte();
                    c2 -= Vector256.LessThan(Vector256.LoadUnsafe(ref s0, (nuint)(i + 64)), Vector256<sbyte>.Zero).AsByte();
                    c3 -= Vector256.LessThan(Vector256.LoadUnsafe(ref s0, (nuint)(i + 96)), Vector256<sbyte>.Zero).AsByte();
                }
                wide += Widen(c0) + Widen(c1) + Widen(c2) + Widen(c3);
            }
            // uint lane k of the widened sums holds channel k % 4
            for (int k = 0; k < Vector256<uint>.Count; k++)
            {
                if ((k & 3) == 0) r += wide.GetElement(k);
                else if ((k & 3) == 3) a += wide.GetElement(k);
            }
        }
        for (int k = i / 4; k < pixels.Length; k++)
        {
            r += pixels[k].R >> 7;
            a += pixels[k].A >> 7;
        }
        return (r, a);
    }

    /// <summary>One texel <paramref name="d"/> blended toward <paramref name="t"/> by weight <paramref name="w"/> (0..255).</summary>
    public static Color32 Mix(Color32 d, Color32 t, int w)
    {
        byte a = Lerp(d.A, t.A, w);
        if (d.A == 255) return new Color32(Lerp(d.R, t.R, w), Lerp(d.G, t.G, w), Lerp(d.B, t.B, w), a);
        // straight alpha: each colour counts by its share of the coverage
        int sw = t.A * w, dw = d.A * (255 - w);
        int sum = sw + dw;
        if (sum == 0) return w == 255 ? new Color32(t.R, t.G, t.B, a) : new Color32(d.R, d.G, d.B, a);
        float inv = 1f / sum, fs = sw * inv, fd = dw * inv;
        return new Color32(
            (byte)(t.R * fs + d.R * fd + 0.5f),
            (byte)(t.G * fs + d.G * fd + 0.5f),
            (byte)(t.B * fs + d.B * fd + 0.5f),
            a);
    }

    // Mix over whole vectors, a texel to each 32-bit lane; opaque texels keep the plain lerp
    // already in <paramref name="lerped"/>. Same arithmetic as the scalar Mix, so the results are equal.
    private static Vector<byte> MixClear(Vector<byte> dv, Vector<byte> tv, Vector<byte> wv, Vector<byte> lerped)
    {
        // signed lanes: every value fits, and int <-> float conversions are single instructions
        var ff = new Vector<int>(0xFF);
        var d = Vector.AsVectorInt32(dv); var t = Vector.AsVectorInt32(tv);
        var w = Vector.AsVectorInt32(wv) & ff;
        var dA = Vector.ShiftRightLogical(d, 24);
        var sw = Vector.ShiftRightLogical(t, 24) * w;
        var dw = dA * (ff - w);
        var sum = sw + dw;
        var inv = Vector<float>.One / Vector.ConvertToSingle(Vector.Max(sum, Vector<int>.One));
        var fs = Vector.ConvertToSingle(sw) * inv; var fd = Vector.ConvertToSingle(dw) * inv;
        var alpha = Vector.AsVectorInt32(lerped) & new Vector<int>(unchecked((int)0xFF000000));
        var mixed = Channel(d, t, fs, fd, 0) | Channel(d, t, fs, fd, 8) | Channel(d, t, fs, fd, 16) | alpha;
        // nothing on either side: the texel's own colour, or the target's at full weight
        var bare = (Vector.ConditionalSelect(Vector.Equals(w, ff), t, d) & new Vector<int>(0x00FFFFFF)) | alpha;
        mixed = Vector.ConditionalSelect(Vector.Equals(sum, Vector<int>.Zero), bare, mixed);
        return Vector.AsVectorByte(Vector.ConditionalSelect(Vector.Equals(dA, ff), Vector.AsVectorInt32(lerped), mixed));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<int> Channel(Vector<int> d, Vector<int> t, Vector<float> fs, Vector<float> fd, int shift)
    {
        var ff = new Vector<int>(0xFF);
        var tc = Vector.ConvertToSingle(Vector.ShiftRightLogical(t, shift) & ff);
        var dc = Vector.ConvertToSingle(Vector.ShiftRightLogical(d, shift) & ff);
        var c = Vector.ConvertToInt32(tc * fs + dc * fd + new Vector<float>(0.5f));
        return Vector.ShiftLeft(c, shift);
    }

    // the alpha byte of every texel in a vector
    private static readonly Vector<byte> s_alphaLanes = Pattern(new Color32(0, 0, 0, 255));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Lerp(int d, int t, int w)
    {
        int x = t * w + 128;
        return (byte)(((x + (x >> 8)) >> 8) + ((d * (255 - w) + 255) >> 8));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<byte> Lerp(Vector<byte> d, Vector<byte> t, Vector<byte> w)
    {
        Vector.Widen(d, out var dl, out var dh);
        Vector.Widen(t, out var tl, out var th);
        Vector.Widen(w, out var wl, out var wh);
        var full = new Vector<ushort>(255);
        var half = new Vector<ushort>(128);
        var sl = tl * wl + half;
        var sh = th * wh + half;
        sl = Vector.ShiftRightLogical(sl + Vector.ShiftRightLogical(sl, 8), 8);
        sh = Vector.ShiftRightLogical(sh + Vector.ShiftRightLogical(sh, 8), 8);
        var kl = Vector.ShiftRightLogical(dl * (full - wl) + full, 8);
        var kh = Vector.ShiftRightLogical(dh * (full - wh) + full, 8);
        return Vector.Narrow(sl + kl, sh + kh);
    }

    /// <summary>The colour repeated over a vector of bytes.</summary>
    internal static Vector<byte> Pattern(Color32 c)
    {
        Span<byte> p = stackalloc byte[Vector<byte>.Count];
        for (int i = 0; i < p.Length; i++) p[i] = (i & 3) switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A };
        return new Vector<byte>(p);
    }

    // byte counters to uint counters; every half starts on a texel, so channels stay in their lanes
    private static Vector256<uint> Widen(Vector256<byte> v)
    {
        var (lo, hi) = Vector256.Widen(v);
        var s = lo + hi;                    // ushort lane k: byte lanes k and k + 16, same channel
        var (l2, h2) = Vector256.Widen(s);
        return l2 + h2;                     // uint lane k: ushort lanes k and k + 8, same channel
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
