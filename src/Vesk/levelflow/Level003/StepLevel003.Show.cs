using System.Numerics;
using Engine;
using Engine.Painting;
using Engine.Tweening;

public partial class StepLevel003
{
    /// <summary>
    /// Coverage of a layer: the alpha counts of the listed objects' counters over one plus their
    /// totals, or over one plus their red counts while gluing (the red marks where glue belongs).
    /// </summary>
    public float GetTextureCount(List<SceneObject> list)
    {
        if (list == null || list.Count == 0) return 0f;
        long painted = 0, total = 0;
        foreach (var o in list)
        {
            if (o == null || !o.IsAlive) continue;
            foreach (var counter in o.GetComponents<ChannelCounter>())
            {
                painted += counter.CountA;
                total += _curStepIndex == StepIndex003.Glue ? counter.CountR : counter.Total;
            }
        }
        return (float)((double)painted / (1 + total));
    }

    internal static float Truncate2(float v) => MathF.Truncate(v * 100f) / 100f;

    /// <summary>
    /// Outside <c>objRange</c> the colour brush takes the wide radii; back inside, the radii it had
    /// when the stroke began. Only a crossing changes them.
    /// </summary>
    public void UpdateHitScreenRadius()
    {
        var range = Objs.objRange;
        var middle = Objs.objHitMiddle;
        var brush = Objs.objHitScreen;
        if (range == null || middle == null || brush == null) return;
        var p = range.Transform.InverseTransformPoint(middle.Transform.Position);
        var h = range.Transform.LocalScale / 2;
        bool inside = -h.Z <= p.Z && p.Z <= h.Z && -h.X <= p.X && p.X <= h.X;
        var decal = brush.GetComponent<DecalPainter>();
        var sphere = brush.GetComponent<SpherePainter>();
        if (inside && !_isInRange)
        {
            _isInRange = true;
            if (decal != null) decal.Radius = _initRediu;
            if (sphere != null) sphere.Radius = _initRediuSphere;
        }
        else if (!inside && _isInRange)
        {
            _isInRange = false;
            if (decal != null) decal.Radius = Objs.radius1;
            if (sphere != null) sphere.Radius = Objs.radius2;
        }
    }

    /// <summary>The spin a case at <paramref name="z"/> degrees makes to end on a whole turn: to 360 below 180, else to 720.</summary>
    public static float ShowTurn(float z)
    {
        z = ((z % 360f) + 360f) % 360f;
        float target = z < 180f ? 360f : 720f;
        return target - z;
    }

    /// <summary>The end show: the case spins to a whole turn while it moves to <c>vecEndPos</c>.</summary>
    public void RotateAirPodShow()
    {
        var obj = Objs.objAirPodParticle;
        if (obj == null) return;
        var t = obj.Transform;
        float z = ((t.LocalEulerAngles.Z % 360f) + 360f) % 360f;
        float a = ShowTurn(z);
        float duration = a / Objs.rotateSpeedShow;
        Tweens.Virtual(0f, a, duration, v =>
        {
            if (t.IsAlive) t.LocalRotation = MathEx.Euler(0, 0, z + v);
        }).SetTarget(this);
        t.TweenMove(Objs.vecEndPos, duration).SetTarget(this);
    }
}
