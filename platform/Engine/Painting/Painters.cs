using System.Numerics;

namespace Engine.Painting;

/// <summary>
/// Base of the painters. A painter stamps where it is told to (<see cref="HandleHitPoint"/>).
/// Without a <see cref="HitNearbyPainter"/> on its object an active painter is driven by the
/// painting fingers: the main camera's ray through each held finger picks the point.
/// </summary>
public abstract class Painter : Behaviour
{
    private static readonly List<Painter> s_enabled = new();

    [Save] private Color _color = Color.White;
    [Save] private float _radius = 0.1f;
    [Save] private float _opacity = 1f;
    [Save] private BlendMode _blendMode = BlendMode.AlphaBlend;

    public Color Color { get => _color; set => _color = value; }
    /// <summary>World units.</summary>
    public float Radius { get => _radius; set => _radius = value; }
    public float Opacity { get => _opacity; set => _opacity = value; }
    public BlendMode BlendMode { get => _blendMode; set => _blendMode = value; }

    /// <summary>Enabled painters on active objects.</summary>
    public static IReadOnlyList<Painter> AllEnabled => s_enabled;

    /// <summary>World distance between the stamps that fill a stroke.</summary>
    public virtual float Spacing => MathF.Max(_radius * 0.5f, 1e-4f);

    /// <summary>The stamp this painter lays at a surface point, oriented by <paramref name="rotation"/> (forward projects).</summary>
    public abstract Stamp MakeStamp(Vector3 position, Quaternion rotation);

    /// <summary>
    /// Stamps at <paramref name="position"/> into every active paintable texture the stamp reaches;
    /// with <paramref name="preview"/> it is only drawn this frame (higher priority on top).
    /// Returns whether any texel changed (always false for a preview).
    /// </summary>
    public bool HandleHitPoint(Vector3 position, Quaternion rotation, bool preview = false, int priority = 0)
    {
        if (_radius <= 0) return false;
        var stamp = MakeStamp(position, rotation);
        return PaintInputManager.Apply(stamp, preview, priority);
    }

    /// <summary>Stamps at this painter's own pose now (forward projects); true when paint landed.</summary>
    public bool ManualHit() => HandleHitPoint(Transform.Position, Transform.Rotation);

    public override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        PaintInputManager.EnsureRunning();
    }

    public override void OnDisable() => s_enabled.Remove(this);
    internal override void OnDetached() => s_enabled.Remove(this);
    internal static void ResetAll() => s_enabled.Clear();

    /// <summary>True when the fingers drive this painter.</summary>
    internal bool PointerDriven => IsActiveAndEnabled && GetComponent<HitNearbyPainter>() == null;
}

/// <summary>Paints a sphere: every texel whose surface point lies within <see cref="Painter.Radius"/>, soft toward the rim.</summary>
public sealed class SpherePainter : Painter
{
    [Save] private float _hardness = 1f;

    /// <summary>Strength is (1 − distance / radius) × hardness, capped at 1: 1 fades linearly, large values give a hard rim.</summary>
    public float Hardness { get => _hardness; set => _hardness = MathF.Max(0, value); }

    public override Stamp MakeStamp(Vector3 position, Quaternion rotation) =>
        Stamp.Sphere(position, Radius, Color, Opacity, _hardness, BlendMode);
}

/// <summary>
/// Projects a shape texture along its forward axis: a box of half sizes radius × scale (the
/// shape's longer side takes the radius), painting the surfaces turned toward it. The shape's
/// colours are tinted by the colour and its alpha gives the footprint.
/// </summary>
public sealed class DecalPainter : Painter
{
    [Save] private Texture2D? _shape;
    [Save] private Vector3 _scale = Vector3.One;

    public Texture2D? Shape { get => _shape is { IsAlive: true } s ? s : null; set => _shape = value; }
    /// <summary>Projection size: x and y across the shape, z the depth the decal reaches.</summary>
    public Vector3 Scale { get => _scale; set => _scale = value; }

    public override float Spacing
    {
        get
        {
            var h = HalfSize;
            return MathF.Max(MathF.Min(h.X, h.Y) * 0.5f, 1e-4f);
        }
    }

    /// <summary>Half sizes of the projection box along right, up and forward.</summary>
    public Vector3 HalfSize
    {
        get
        {
            float aspect = Shape is { } s ? (float)s.Width / s.Height : 1f;
            var h = Radius * _scale;
            if (aspect >= 1) h.Y /= aspect; else h.X *= aspect;
            return h;
        }
    }

    public override Stamp MakeStamp(Vector3 position, Quaternion rotation) =>
        Stamp.Decal(position, rotation, HalfSize, Shape, Color, Opacity, BlendMode);
}

/// <summary>
/// Drives the painters on its object at the object's own pose instead of the fingers: every frame
/// while enabled it shows them as a preview; <see cref="ManualHit"/> stamps them for real.
/// </summary>
public sealed class HitNearbyPainter : Behaviour
{
    [Save] private int _priority;
    [Save] private bool _preview = true;

    /// <summary>Higher priorities are drawn over lower ones.</summary>
    public int Priority { get => _priority; set => _priority = value; }
    public bool Preview { get => _preview; set => _preview = value; }

    public override void OnEnable() => PaintInputManager.EnsureRunning();

    public override void LateUpdate()
    {
        if (!_preview) return;
        var list = SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Painter { IsActiveAndEnabled: true } p) p.HandleHitPoint(Transform.Position, Transform.Rotation, preview: true, _priority);
    }

    /// <summary>Stamps every enabled painter on this object at its pose now; true when paint landed.</summary>
    public bool ManualHit()
    {
        bool any = false;
        var list = SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Painter { Enabled: true, Destroyed: false } p) any |= p.HandleHitPoint(Transform.Position, Transform.Rotation, preview: false, _priority);
        return any;
    }
}
