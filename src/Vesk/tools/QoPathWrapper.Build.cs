using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Vesk;

public sealed partial class QoPathWrapper
{
    /// <summary>
    /// The arrays of the last build and the path frames they came from. They are kept for the next build
    /// (the mesh copies them in), and remade only when their sizes change.
    /// </summary>
    private sealed class Built
    {
        public List<Vector3> P = new(), N = new(), T = new(), B = new();
        public readonly List<Vector3> Samples = new();
        // a loop's samples with the first again at the end, and its frames taken round the loop
        public List<Vector3> LoopP = new(), LoopN = new(), LoopT = new(), LoopB = new();
        public bool Closed;
        public int Sides, StripLength;
        public Vector3[][] Strips = Array.Empty<Vector3[]>();
        public Vector3[] Along = Array.Empty<Vector3>();
        // each sample's turn about its tangent (twist and closing turn), the same for every strip
        public Ring[] Rings = Array.Empty<Ring>();
        public Vector3[] Vertices = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public Vector2[] Uv = Array.Empty<Vector2>();
        public int[] Triangles = Array.Empty<int>();
        public int SampleCount => P.Count;
    }

    private readonly Built _built = new();

    /// <summary>A turn about a sample's tangent, built once and applied to every strip's point there.</summary>
    private readonly struct Ring
    {
        private readonly Quaternion _rotation;
        private readonly bool _turns;

        public Ring(Vector3 axis, float degrees)
        {
            // a zero axis or a zero angle is no turn, as the engine's angle-axis gives
            _turns = axis.LengthSquared() >= 1e-20f && degrees != 0;
            _rotation = _turns ? MathEx.AngleAxis(degrees, axis) : Quaternion.Identity;
        }

        public Vector3 Turn(Vector3 position, Vector3 center) =>
            _turns ? center + Vector3.Transform(position - center, _rotation) : center + (position - center);
    }

    private static T[] Sized<T>(ref T[] array, int length)
    {
        if (array.Length != length) array = new T[length];
        return array;
    }

    private Built? Build(QoPathMagic path)
    {
        // one sampling serves the points and the frames (the path's getters would sample again)
        var b = _built;
        var p = b.Samples;
        path.SampleInto(p);
        if (p.Count < 2) return null;
        b.Closed = path.loop && p.Count >= 3;
        if (b.Closed) CloseLoop(b, p);
        else
        {
            MathUtils.CalcVectors(p, path.normalList, path.tangentList, path.bitangentList);
            (b.P, b.N, b.T, b.B) = (p, path.normalList, path.tangentList, path.bitangentList);
        }
        b.Sides = sides;
        b.StripLength = 2 * b.SampleCount - 2;
        CalcVertex(b);
        CalcUV(b);
        CalcTriangle(b);
        return b;
    }

    /// <summary>
    /// A loop's samples stop short of its start: the tube is swept on to the first sample again, and
    /// every frame (the ends' too) is taken from both neighbours round the loop, so the tube closes
    /// without a gap or a crease.
    /// </summary>
    private static void CloseLoop(Built b, List<Vector3> p)
    {
        var ring = b.LoopP;
        ring.Clear();
        ring.Add(p[^1]);
        ring.AddRange(p);
        ring.Add(p[0]);
        ring.Add(p[1]);
        MathUtils.CalcVectors(ring, b.LoopN, b.LoopT, b.LoopB);
        Trim(ring); Trim(b.LoopN); Trim(b.LoopT); Trim(b.LoopB);
        (b.P, b.N, b.T, b.B) = (ring, b.LoopN, b.LoopT, b.LoopB);

        // the neighbours were there only for the end frames
        static void Trim(List<Vector3> list)
        {
            list.RemoveAt(list.Count - 1);
            list.RemoveAt(0);
        }
    }

    /// <summary>
    /// The turn about the start's tangent that the sweep gathers round a closed loop (degrees): a
    /// point walked from plane to plane comes back turned by the loop's own twist. Spread along the
    /// way, it brings the last ring back onto the first.
    /// </summary>
    private static float ClosingTurn(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector3> N, ReadOnlySpan<Vector3> T, ReadOnlySpan<Vector3> along)
    {
        int n = p.Length;
        var walk = p[0] + N[0];
        for (int k = 0; k <= n - 2; k++)
        {
            var hit = MathUtils.RayPlaneIntersect(walk, along[k], T[k + 1], p[k + 1] + N[k + 1]);
            if (IsFinite(hit)) walk = hit;
        }
        var t = T[0];
        var w = walk - p[n - 1];
        w -= t * Vector3.Dot(w, t);
        var a = N[0];
        return MathF.Atan2(Vector3.Dot(t, Vector3.Cross(w, a)), Vector3.Dot(w, a)) * (180f / MathF.PI);
    }

    private float Profile(float at) => (radiusAdCurve?.Evaluate(at) ?? 0) * curveMultiply;

    /// <summary>A curve of zero values and flat tangents (the default) is zero everywhere: no need to evaluate it per point.</summary>
    private static bool IsZero(AnimationCurve? curve)
    {
        if (curve == null) return true;
        for (int i = 0; i < curve.Length; i++)
        {
            var k = curve[i];
            if (k.Value != 0 || k.InTangent != 0 || k.OutTangent != 0) return false;
        }
        return true;
    }

    private void CalcVertex(Built m)
    {
        ReadOnlySpan<Vector3> p = CollectionsMarshal.AsSpan(m.P), N = CollectionsMarshal.AsSpan(m.N),
            T = CollectionsMarshal.AsSpan(m.T), B = CollectionsMarshal.AsSpan(m.B);
        int n = m.SampleCount, s = m.Sides, P = m.StripLength;
        bool flat = IsZero(radiusAdCurve);
        float none = 0f * curveMultiply;
        // the way from each sample to the next (past any that coincide), the same for every strip
        var along = Sized(ref m.Along, n - 1);
        for (int k = 0; k <= n - 2; k++)
        {
            var a = MathUtils.Normalize(p[k + 1] - p[k]);
            for (int l = k + 2; a == Vector3.Zero && l < n; l++) a = MathUtils.Normalize(p[l] - p[k]);
            along[k] = a;
        }
        float closing = m.Closed ? ClosingTurn(p, N, T, along) : 0;
        var rings = Sized(ref m.Rings, n);
        for (int k = 1; k < n; k++) rings[k] = new Ring(T[k], (float)k / n * twist + closing * k / (n - 1));
        var strips = Sized(ref m.Strips, s);
        // every strip walks from plane to plane; the strips advance together, sample by sample, so
        // what a sample gives (its plane, turn and profile) is worked out once for all of them
        Span<Vector3> walk = s <= 64 ? stackalloc Vector3[s] : new Vector3[s];
        for (int j = 0; j < s; j++)
        {
            var strip = strips[j] is { } kept && kept.Length == P ? kept : strips[j] = new Vector3[P];
            Vector3 c;
            if (isRectangle)
            {
                float s1 = j < 2 ? 1 : -1, s2 = j is 0 or 3 ? -1 : 1;
                c = p[0] + N[0] * s1 * rectSize.X + B[0] * s2 * rectSize.Y;
            }
            else c = p[0] + N[0] * tubeRadius;
            var e = MathUtils.RotateAround(c, p[0], T[0], rotate + (isRectangle ? 0 : j * 360f / s));
            var d = onlyDisplaceTopVertex ? (MathEx.Angle(e - p[0], B[0]) < 90 ? B[0] : Vector3.Zero) : MathUtils.Normalize(e - p[0]);
            var g = e + d * (flat ? none : Profile(1f / n));
            strip[0] = MathUtils.RotateAround(g, p[1], T[1], twist / n);
            walk[j] = e;
        }
        int w = 1;
        for (int k = 0; k <= n - 2; k++)
        {
            int next = k + 1;
            Vector3 way = along[k], plane = T[next], onPlane = p[next] + N[next], centre = p[next];
            // the ray-plane crossing, with its denominator shared by the strips
            float across = Vector3.Dot(way, plane);
            float lift = flat ? none : Profile((float)next / n);
            var ring = rings[next];
            bool twice = next != n - 1;
            for (int j = 0; j < s; j++)
            {
                var hit = walk[j] + way * (Vector3.Dot(onPlane - walk[j], plane) / across);
                // a ray along the plane (or no direction centre all) has no crossing: the ring repeats the last point
                if (IsFinite(hit)) walk[j] = hit;

                var o = walk[j];
                if (cornerCorrection && k < n - 2)
                {
                    Vector3 x = o - centre, y = p[k] - centre, z = p[k + 2] - centre;
                    float lx = x.Length(), ly = y.Length(), lz = z.Length();
                    if (MathEx.Angle(y, z) < 90 && lx > ly && lx > lz) o = centre + MathUtils.Normalize(x) * (ly + lz) / 2;
                }
                // no lift moves nothing: the direction (finite, or zero) is not needed
                if (lift != 0)
                {
                    var dir = onlyDisplaceTopVertex
                        ? (MathEx.Angle(walk[j] - centre, B[next]) < 90 ? B[next] : Vector3.Zero)
                        : MathUtils.Normalize(o - centre);
                    o += dir * lift;
                }
                var v = ring.Turn(o, centre);
                var strip = strips[j];
                strip[w] = v;
                if (twice) strip[w + 1] = v;
            }
            w += twice ? 2 : 1;
        }
        // the last ring is the first: exactly, so no sliver of a gap is left
        if (m.Closed)
            for (int j = 0; j < s; j++) strips[j][P - 1] = strips[j][0];

        var capCount = cap ? 2 * s : 0;
        var verts = Sized(ref m.Vertices, 2 * s * P + capCount);
        int at = 0;
        void Put(Vector3[] strip) { strip.CopyTo(verts, at); at += P; }
        Put(strips[0]);
        for (int j = 1; j < s; j++) { Put(strips[j]); Put(strips[j]); }
        Put(strips[0]);
        if (cap)
        {
            for (int j = 0; j < s; j++) verts[at++] = strips[j][P - 1];
            for (int j = 0; j < s; j++) verts[at++] = strips[j][0];
        }
    }

    private void CalcTriangle(Built m)
    {
        int n = m.SampleCount, s = m.Sides, P = m.StripLength;
        bool caps = cap && s >= 3;
        var tris = Sized(ref m.Triangles, s * (n - 1) * 6 + (caps ? 6 * (s - 2) : 0));
        int t = 0;
        for (int b = 0; b <= 2 * s - 2; b += 2)
            for (int q = 0; q <= n - 2; q++)
            {
                int l0 = b * P + 2 * q, l1 = l0 + 1, r0 = l0 + P, r1 = r0 + 1;
                if (flip)
                {
                    tris[t++] = l0; tris[t++] = l1; tris[t++] = r0;
                    tris[t++] = r0; tris[t++] = l1; tris[t++] = r1;
                }
                else
                {
                    tris[t++] = l1; tris[t++] = l0; tris[t++] = r0;
                    tris[t++] = l1; tris[t++] = r0; tris[t++] = r1;
                }
            }
        if (caps)
        {
            int c = 2 * s * P, c2 = c + s;
            for (int k = 1; k <= s - 2; k++) { tris[t++] = c; tris[t++] = c + k; tris[t++] = c + k + 1; }
            for (int k = 1; k <= s - 2; k++) { tris[t++] = c2; tris[t++] = c2 + k + 1; tris[t++] = c2 + k; }
        }
    }

    private Vector3[] CalcNormal(Built m)
    {
        int n = m.SampleCount, s = m.Sides, P = m.StripLength;
        var verts = m.Vertices;
        var normals = Sized(ref m.Normals, verts.Length);
        float sign = flip ? -1 : 1;
        for (int b = 0; b < 2 * s; b++)
            for (int i = 0; i < P; i++)
                normals[b * P + i] = MathUtils.Normalize(verts[b * P + i] - m.P[(i + 1) / 2]) * sign;
        if (cap)
        {
            int c = 2 * s * P;
            for (int j = 0; j < s; j++) normals[c + j] = m.T[0];
            for (int j = 0; j < s; j++) normals[c + s + j] = -m.T[n - 1];
        }
        return normals;
    }

    private void CalcUV(Built m)
    {
        int n = m.SampleCount, s = m.Sides, P = m.StripLength;
        var verts = m.Vertices;
        var uv = Sized(ref m.Uv, verts.Length);
        for (int b = 0; b < 2 * s; b++)
        {
            float band = (b + 1) / 2 / (float)s;
            if (UVmethod == 2)
            {
                float u = (band + UVOffset.X) * UVTile.X;
                for (int i = 0; i < P; i++)
                {
                    int e = b * P + i;
                    float v;
                    if (b == 0) v = i % 2 == 0 ? UVOffset.Y : UVOffset.Y + Vector3.Distance(verts[e], verts[e - 1]) * UVTile.Y;
                    else if (b % 2 == 0) { uv[e] = uv[e - P]; continue; }
                    else if (i % 2 == 1) v = uv[e - 1].Y + Vector3.Distance(verts[e], verts[e - 1]) * UVTile.Y;
                    else
                    {
                        int g = e - P;
                        var h = MathUtils.PointLineDistance(verts[g], verts[e], verts[e + 1]);
                        var d = Vector3.Distance(verts[g], verts[e]);
                        // coincident edge points have no shear to align: the offset is the plain distance
                        var along = d > 0 ? d * MathF.Sin(MathF.Acos(Math.Clamp(h / d, -1f, 1f))) : 0;
                        var side = MathEx.Angle(verts[g + 1] - verts[g], verts[e] - verts[g]) <= 90 ? 1 : -1;
                        v = uv[g].Y + along * side * UVTile.Y;
                    }
                    uv[e] = new Vector2(u, v);
                }
            }
            else
            {
                // a band and the one before it hold the same strip at the same place round the tube
                // (the bands come in pairs): the texture coordinates are the same
                if (b % 2 == 0 && b > 0)
                {
                    uv.AsSpan((b - 1) * P, P).CopyTo(uv.AsSpan(b * P, P));
                    continue;
                }
                float run = 0;
                for (int i = 0; i < P; i++)
                {
                    int e = b * P + i;
                    float v;
                    if (UVmethod == 1)
                    {
                        if (i % 2 == 1) run += Vector3.Distance(verts[e], verts[e - 1]);
                        v = run;
                    }
                    else v = i / (float)(2 * n - 3);
                    uv[e] = new Vector2(band * UVTile.X + UVOffset.X, v * UVTile.Y + UVOffset.Y);
                }
            }
        }
        if (cap)
        {
            int c = 2 * s * P;
            var scale = 2 * tubeRadius * CapUVTile.Y;
            for (int k = 0; k < s; k++)
            {
                var theta = k * 2 * MathF.PI / s + CapUVTile.X * MathF.PI / 180;
                uv[c + k] = uv[c + s + k] = new Vector2(MathF.Cos(theta), MathF.Sin(theta)) * scale;
            }
        }
    }

    private void PivotAdjust(Built m)
    {
        var shift = m.B[0] * (isRectangle ? rectSize.Y : tubeRadius);
        var verts = m.Vertices;
        for (int i = 0; i < verts.Length; i++) verts[i] += shift;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
