using Engine;

/// <summary>Marks a target-area collider (layer "HighMask") with the case half it takes.</summary>
public class HighMesh : Behaviour
{
    public MeshType meshType = MeshType.Up;
}
