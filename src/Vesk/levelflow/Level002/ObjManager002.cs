using Engine;

/// <summary>Scene references and tuning of the second level, set in the scene.</summary>
public class ObjManager002 : Behaviour
{
    /// <summary>Rise speed of the printed model, units per second.</summary>
    public float cutSpeed;
    public SceneObject? objCurMesh;
    public List<SceneObject> lsObjCurMeshRender = new();
    public Color CutMeshColor;
    public SceneObject? obj3DPrint;
    public SceneObject? obj3DPrintEffect;
    public SceneObject? obj3DPrintEndEffect;
    /// <summary>Parent of the selectable models; each child carries an <see cref="ObjPendant"/>.</summary>
    public SceneObject? obj3DUpColor;
    /// <summary>[0] covers the areas not chosen, [1] highlights the area under the nozzle.</summary>
    public List<Material> lsMaterial = new();
    public float selectAreaTime = 1f;
    /// <summary>Pointer travel, in screen pixels, that restarts the choosing time.</summary>
    public float resetAreaDis = 10f;
    public SceneObject? objHitScreen;
    public SceneObject? objSpray;
    public SprayCtrl? sprayCtrl;
    public SceneObject? objParticle;
    public SceneObject? objHitStart;
    public SceneObject? objHitEnd;
    /// <summary>Colours of the development key.</summary>
    public List<Color> lsColor = new();
    public SceneObject? objAirPod;
    public bool isShowFinger = true;

    public SceneObject? obj3DModel;
    public SceneObject? obj3DHighMesh;
    public SceneObject? obj3DSlider;
    public SceneObject? objHigh;
    public List<SceneObject> lsPendant = new();
}
