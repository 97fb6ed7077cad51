/*
 * Evaluates the waypoint path in the object's local space. Progress is split into equal spans, one
 * per segment; GetWaypointFromPos picks the span, and position, rotation and speed are each
 * blended within it. Playback feeds these results to UpdateTarget, which converts them to world
 * space. The frame getters sample the positions first, then refill lists that belong to the
 * component.
 */
using System.Numerics;
using Engine;

namespace Vesk;

public sealed partial class QoPathMagic
{
    public int GetWaypointFromPos(float progress)
    {
        int n = N;
        if (n == 0) return 0;
        // On a four-point loop the span is 0.25, so 0.6 gives 2. On an open path, progress 1 gives
        // the last waypoint.
        int i = (int)MathF.Floor(progress / SegmentSpan);
        int r = i % n;
        return r < 0 ? r + n : r;
    }

    public Vector3 computePositionAtPos(float progress)
    {
        int n = N;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return waypoints[0].position;
        var (a, b, t) = Segment(progress);
        return MathUtils.Vector3Bezier(a.position, a.position + a.outTangent, b.position + b.inTangent, b.position, t);
    }

    public Quaternion computeRotationAtPos(float progress)
    {
        if (globalLookAt is { IsAlive: true } look)
        {
            // The target is brought into local space because the path position is local; this aim
            // overrides the waypoint rotations.
            var dir = Transform.InverseTransformPoint(look.Position) - computePositionAtPos(progress);
            return MathEx.LookRotation(dir, Vector3.UnitY);
        }
        int n = N;
        if (n == 0) return Quaternion.Identity;
        if (n == 1) return GetWaypointRotation(0);
        int i = GetWaypointFromPos(progress);
        var t = (progress - SegmentSpan * i) / SegmentSpan;
        return MathUtils.QuaternionBezier(GetWaypointRotation(i), GetWaypointRotation(i - 1), GetWaypointRotation(i + 1), GetWaypointRotation(i + 2), t);
    }

    /// <summary>
    /// Durations act as speeds here: the parameterless DoUpdate multiplies the result by the frame
    /// time.
    /// </summary>
    public float computeVelocityAtPos(float progress)
    {
        int n = N;
        if (n == 0) return 1;
        if (n == 1) return waypoints[0].duration;
        int i = GetWaypointFromPos(progress);
        var t = (progress - SegmentSpan * i) / SegmentSpan;
        float d0 = waypoints[i % n].duration, d1 = waypoints[(i + 1) % n].duration;
        return MathUtils.FloatBezier(d0, d0, d1, d1, t);
    }

    public Quaternion GetWaypointRotation(int index)
    {
        int n = N;
        if (n == 0) return Quaternion.Identity;
        if (index < 0) index += n;
        index %= n;
        // Needed for indexes below -n, which are still negative after the first addition and the
        // remainder.
        if (index < 0) index += n;
        var w = waypoints[index];
        if (w.lookAt is { IsAlive: true } look)
            return MathEx.LookRotation(Transform.InverseTransformPoint(look.Position) - w.position, Vector3.UnitY);
        return MathEx.Euler(w.rotation);
    }

    /// <summary>
    /// Needs at least two waypoints, which callers check first. On a four-point loop, 0.6 gives
    /// waypoints 2 and 3 with t = 0.4.
    /// </summary>
    private (Waypoint a, Waypoint b, float t) Segment(float progress)
    {
        int n = N;
        int i = GetWaypointFromPos(progress);
        var span = SegmentSpan;
        return (waypoints[i], waypoints[(i + 1) % n], (progress - span * i) / span);
    }

    /// <summary>The path at progress k / 100 for k = 0 … 99 (the end itself is not sampled).</summary>
    public List<Vector3> GetWaypointPos()
    {
        var list = new List<Vector3>(SampleCount);
        SampleInto(list);
        return list;
    }

    /// <summary>The samples of <see cref="GetWaypointPos"/> into a list the caller keeps.</summary>
    internal void SampleInto(List<Vector3> list)
    {
        list.Clear();
        for (int k = 0; k < SampleCount; k++) list.Add(computePositionAtPos(k / (float)SampleCount));
    }

    /// <summary>
    /// Resamples the path on every call and returns the component's own list, so a later call or an
    /// open-path mesh build overwrites what the caller holds.
    /// </summary>
    public List<Vector3> GetNormal()
    {
        MathUtils.CalcVectors(GetWaypointPos(), normalList, tangentList, bitangentList);
        return normalList;
    }

    public List<Vector3> GetTangent()
    {
        MathUtils.CalcVectors(GetWaypointPos(), normalList, tangentList, bitangentList);
        return tangentList;
    }

    public List<Vector3> GetBitangent()
    {
        MathUtils.CalcVectors(GetWaypointPos(), normalList, tangentList, bitangentList);
        return bitangentList;
    }
}
