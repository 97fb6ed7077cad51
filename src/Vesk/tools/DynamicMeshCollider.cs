using Engine;

namespace Vesk;

/// <summary>Keeps a mesh collider in step with a skinned mesh by baking its pose every <see cref="refreshRate"/> frames.</summary>
public class DynamicMeshCollider : Behaviour
{
    public SkinnedMeshRenderer? smr;
    public MeshCollider? meshCollider;
    public int refreshRate = 10;
    private Mesh? m_mesh;
    private int m_curFrame;

    public Mesh? BakedMesh => m_mesh;

    public override void Awake() => m_mesh = new Mesh(SceneObject.Name + " collider");

    public override void Update()
    {
        m_curFrame++;
        if (m_curFrame < refreshRate) return;
        m_curFrame = 0;
        if (smr == null || !smr.IsAlive || m_mesh == null) return;
        smr.BakeMesh(m_mesh);
        // handing the mesh over again re-cooks the collider's triangles from the new pose
        if (meshCollider != null && meshCollider.IsAlive) meshCollider.SharedMesh = m_mesh;
    }
}
