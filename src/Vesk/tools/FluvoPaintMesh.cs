/*
 * Takes a private copy of the object's mesh once, then on each Paint call looks up a picker colour
 * per vertex and stores them as vertex colours.
 */
using Engine;

/// <summary>Colours the vertices of its own copy of the object's mesh from a fluid picker's grid.</summary>
public class FluvoPaintMesh : Behaviour
{
    public float paintScaleX = 1f;
    public float paintScaleZ = 1f;
    public bool isPaintRepeat;

    protected internal Mesh? m_mesh;
    protected internal bool m_isInited;

    public Mesh? Mesh => m_mesh;

    public override void Awake() => Init();

    public void Init()
    {
        // The flag is set before the search, so an object with no mesh is not searched again;
        // m_mesh stays null and Paint does nothing.
        if (m_isInited) return;
        m_isInited = true;
        if (GetComponent<MeshFilter>() is { SharedMesh: { } shared } filter)
        {
            m_mesh = new Mesh(shared) { Name = shared.Name };
            filter.SharedMesh = m_mesh;
        }
        else if (GetComponent<SkinnedMeshRenderer>() is { SharedMesh: { } skinned } skin)
        {
            m_mesh = new Mesh(skinned) { Name = skinned.Name };
            skin.SharedMesh = m_mesh;
        }
    }

    public void Paint(FluvoFluidPicker picker)
    {
        Init();
        if (m_mesh == null || picker == null) return;
        var vertices = m_mesh.VertexSpan;
        var colors = new Color[vertices.Length];
        // Vertices are mesh-local while the picker expects world positions, hence the transform.
        for (int i = 0; i < vertices.Length; i++)
            colors[i] = picker.GetColor(Transform.TransformPoint(vertices[i]), paintScaleX, paintScaleZ, isPaintRepeat);
        m_mesh.Colors = colors;
    }
}
