using System.Numerics;

namespace Engine.Painting;

/// <summary>
/// A finger (or the mouse) as painting sees it. Listeners of the finger notifications may move
/// <see cref="ScreenPosition"/>; paint lands where it then points.
/// </summary>
public sealed class PaintFinger
{
    /// <summary>The touch's finger id; -1 for the mouse.</summary>
    public int Index { get; internal set; }
    /// <summary>Screen pixels (origin bottom-left) that painting uses this frame.</summary>
    public Vector2 ScreenPosition { get; set; }
    /// <summary>Where the device reported the finger this frame.</summary>
    public Vector2 RawScreenPosition { get; internal set; }
    public Vector2 StartScreenPosition { get; internal set; }
    /// <summary>The painting position of the previous frame.</summary>
    public Vector2 LastScreenPosition { get; internal set; }
    /// <summary>Touched down this frame.</summary>
    public bool Down { get; internal set; }
    /// <summary>Lifted this frame.</summary>
    public bool Up { get; internal set; }
    /// <summary>On the screen (also in the frame it goes down, not in the frame it lifts).</summary>
    public bool Set { get; internal set; }
    /// <summary>Seconds since it went down (unscaled).</summary>
    public float Age { get; internal set; }
    public bool StartedOverGui { get; internal set; }
    /// <summary>Over a UI element this frame.</summary>
    public bool IsOverGui { get; internal set; }

    // stroke state: where the previous stamp of this finger landed
    internal bool HadHit;
    internal Vector3 LastHitPoint;
    internal Vector2 LastHitScreen;
}
