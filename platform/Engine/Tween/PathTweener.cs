using System.Numerics;

namespace Engine.Tweening;

/// <summary>How the points of a path are joined.</summary>
public enum PathType
{
    Linear,
    /// <summary>A Catmull-Rom curve through every point.</summary>
    CatmullRom,
}

/// <summary>
/// Moves a point along a polyline or a Catmull-Rom curve through given points at constant speed:
/// the eased progress is a fraction of the path's length.
/// </summary>
public sealed class PathTweener : Tween
{
    private const int SamplesPerSegment = 16;
    private readonly TweenSetter<Vector3> _setter;
    private readonly Vector3[] _samples;
    private readonly float[] _lengths;

    public PathTweener(IReadOnlyList<Vector3> points, PathType type, float duration, TweenSetter<Vector3> setter)
    {
        ArgumentNullException.ThrowIfNull(points);
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        if (points.Count == 0) throw new ArgumentException("a path needs at least one point", nameof(points));
        _samples = type == PathType.CatmullRom && points.Count > 2 ? SampleCatmullRom(points) : points.ToArray();
        _lengths = new float[_samples.Length];
        for (int i = 1; i < _samples.Length; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        Duration = MathF.Max(0, duration);
        Tweens.Added(this);
    }

    public float PathLength => _lengths[^1];

    /// <summary>The point at <paramref name="fraction"/> of the path's length (clamped to the ends).</summary>
    public Vector3 PointAt(float fraction)
    {
        if (_samples.Length == 1 || PathLength <= 0) return _samples[0];
        var d = Math.Clamp(fraction, 0f, 1f) * PathLength;
        int hi = Array.BinarySearch(_lengths, d);
        if (hi >= 0) return _samples[hi];
        hi = Math.Min(~hi, _samples.Length - 1);
        var lo = hi - 1;
        var seg = _lengths[hi] - _lengths[lo];
        return seg <= 0 ? _samples[hi] : Vector3.Lerp(_samples[lo], _samples[hi], (d - _lengths[lo]) / seg);
    }

    protected override void ApplyAt(float t, int loopIndex) => _setter(PointAt(EasedProgress(t)));

    private static Vector3[] SampleCatmullRom(IReadOnlyList<Vector3> p)
    {
        var n = p.Count;
        var result = new List<Vector3>((n - 1) * SamplesPerSegment + 1) { p[0] };
        for (int i = 0; i < n - 1; i++)
        {
            // the ends repeat their point, so the curve starts and ends on the path's ends
            Vector3 p0 = p[Math.Max(0, i - 1)], p1 = p[i], p2 = p[i + 1], p3 = p[Math.Min(n - 1, i + 2)];
            for (int k = 1; k <= SamplesPerSegment; k++)
            {
                float s = (float)k / SamplesPerSegment, s2 = s * s, s3 = s2 * s;
                result.Add(0.5f * (2 * p1 + (p2 - p0) * s + (2 * p0 - 5 * p1 + 4 * p2 - p3) * s2 + (3 * p1 - p0 - 3 * p2 + p3) * s3));
            }
        }
        return result.ToArray();
    }
}
