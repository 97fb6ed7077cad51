using System.Numerics;
using Engine;
using Engine.Geometry;

namespace Vesk.Demo;

/// <summary>Gives its object a generated mesh and a tinted lit material when it wakes (scenes store no generated assets).</summary>
public sealed class DemoLook : Behaviour
{
    /// <summary>"box", "cylinder" or "grid".</summary>
    public string shape = "box";
    public Vector3 size = Vector3.One;
    public Engine.Color tint = Engine.Color.White;
    /// <summary>Also give a mesh collider of the same mesh.</summary>
    public bool collider;

    public override void Awake()
    {
        var mesh = shape switch
        {
            "cylinder" => ProceduralShapes.Cylinder(size.X / 2, size.Y),
            "grid" => ProceduralShapes.Grid(size.X, size.Z, 24, 12),
            _ => ProceduralShapes.Box(size, "box"),
        };
        (GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>()).SharedMesh = mesh;
        var r = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(Shader.Default) { Color = tint, Name = Name + " look" };
        if (collider) (GetComponent<MeshCollider>() ?? SceneObject.AddComponent<MeshCollider>()).SharedMesh = mesh;
    }
}
