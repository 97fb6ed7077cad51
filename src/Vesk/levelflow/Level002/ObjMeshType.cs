using Engine;
using Vesk;

/// <summary>Marks an area collider (layer "MessMask") with the area it stands for.</summary>
public class ObjMeshType : Behaviour
{
    public MeshType meshType = MeshType.Null;
}
