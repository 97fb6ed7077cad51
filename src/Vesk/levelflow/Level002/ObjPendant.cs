using System.Numerics;
using Engine;

/// <summary>Data of one selectable case model of the second level.</summary>
public class ObjPendant : Behaviour
{
    public SceneObject? obj3D;
    /// <summary>Its children are the area highlights: child k-1 belongs to area k.</summary>
    public SceneObject? objHigh;
    public SceneObject? objSlider;
    /// <summary>Parent of the earbuds once the case is open.</summary>
    public SceneObject? posAirPod;
    public Vector3 moveLocalPos = Vector3.Zero;
    public float moveLocalSpeed = 100f;
    public Vector3 airPodLocalPos = new(0, 10, 0);
    public float airPodMoveSpeed = 100f;
    /// <summary>Painting mask of area k at index k-1.</summary>
    public List<Texture2D> lsMaskTexture = new();
    public List<SceneObject> lsLocalMask = new();
    public List<SceneObject> lsHitPropColor = new();
    public List<SceneObject> lsPendant = new();
    public float moveCutDistance = 1f;
    /// <summary>Last coverage, truncated to two decimals.</summary>
    public float percentCur;
    public float percentFirst = 0.14f;
    public float percentSecond = 0.28f;
    public float percentUIAll = 0.28f;
}
