/*
 * Answers ray queries by trying the active colliders one after another. Both searches walk the
 * shared snapshot from Collider, drop entries through Candidate, and leave the shape test to
 * Collider.Raycast. The single-hit form narrows its range as it goes, whereas RaycastAll gives
 * each collider the full range and sorts afterwards. The other overloads only forward.
 */
using System.Numerics;

namespace Engine;

/// <summary>Rays against the active colliders, filtered by layer mask and distance.</summary>
public static partial class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;
    /// <summary>
    /// A mask with bit 2 set, not the layer number.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        bool found = false;
        float best = maxDistance;
        foreach (var c in Collider.ActiveSnapshot())
        {
            if (!Candidate(c, layerMask)) continue;
            // Passing best lets a collider reject anything beyond the nearest hit so far. The
            // found test admits the first hit, since hitInfo.Distance starts at 0; on a tie the
            // earlier collider stays.
            if (c.Raycast(ray, out var hit, best) && (!found || hit.Distance < hitInfo.Distance))
            {
                hitInfo = hit;
                best = hit.Distance;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>The nearest hit on each collider the ray meets, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        foreach (var c in Collider.ActiveSnapshot())
            if (Candidate(c, layerMask) && c.Raycast(ray, out var hit, maxDistance)) list.Add(hit);
        // List.Sort is not stable, so hits at equal distances come in no fixed order.
        list.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return list.ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    /// <summary>
    /// A collider may have been destroyed or disabled since it was listed, so both are checked
    /// before its object is read.
    /// </summary>
    private static bool Candidate(Collider c, int layerMask)
    {
        if (!c.IsAlive || !c.Enabled) return false;
        var layer = c.SceneObject.Layer;
        // The range check matters because C# shifts an int by the low five bits only: layer 32
        // would otherwise pass as layer 0.
        return layer is >= 0 and < 32 && (layerMask & (1 << layer)) != 0;
    }
}
