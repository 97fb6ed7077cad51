using System.Numerics;
using Engine;

namespace Vesk.Demo;

/// <summary>Turns its object about the vertical axis (the placeholder scene's mesh).</summary>
public sealed class PlaceholderSpinner : Behaviour
{
    public float DegreesPerSecond = 40f;
    public Engine.Color Tint = new(0.95f, 0.55f, 0.15f);

    public override void Awake()
    {
        if (GetComponent<MeshRenderer>() is { } r) r.Material.Color = Tint;
    }

    public override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0), worldSpace: true);
}
