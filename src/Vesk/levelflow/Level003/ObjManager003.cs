/*
 * Holds data and no logic: StepLevel003 reads the references and limits while it runs and writes
 * the percent…Cur fields as the player paints. Colour, blur and glue each have their own brush
 * object, list of painted objects, current value, finish limit and display divisor. Object
 * references may be unset, so code that reads them has to allow for null.
 */
using System.Numerics;
using Engine;

/// <summary>Scene references and tuning of the third level, set in the scene.</summary>
public class ObjManager003 : Behaviour
{
    public SceneObject? objAirPod;
    public List<SceneObject> lsHitPropColor = new();
    public float percentCur;
    public float percentEnd;
    public float percentUIAll;
    public SceneObject? objHitScreen;
    public SceneObject? objSpray;
    public SceneObject? objHitMiddle;
    public SprayCtrl? sprayCtrl;
    public SceneObject? objRange;
    public float radius1, radius2;

    public SceneObject? objHitScreenBlur;
    public List<SceneObject> lsBlurPropColor = new();
    public float percentBlurCur;
    public float percentEndBlur = 0.2f;
    /// <summary>
    /// Divides the coverage for the percent view and so must not be zero: the finish limit of 0.2
    /// shows as 0.2 / 0.28, about 0.71.
    /// </summary>
    public float percentUIAllBlur = 0.28f;
    public List<SceneObject> lsPaint = new();

    public SceneObject? objHitScreenGlue;
    public List<SceneObject> lsGluePropColor = new();
    public float percentGlueCur;
    public float percentEndGlue = 0.2f;
    public float percentUIAllGlue = 0.28f;

    public SceneObject? objAirPodParticle;
    public SceneObject? objParticle;
    /// <summary>Degrees per pixel of a drag beside the case.</summary>
    public float rotateSpeed;
    public DragBrush? dragBrush;
    public List<AniWrapper> lsObjAniWrapper = new();
    public List<SceneObject> lsParticleMeshRender = new();
    public Material? materialAirPodIn;
    public SceneObject? objParticleParent;
    public bool isShowFinger = true;
    /// <summary>Degrees per second of the end show's spin.</summary>
    public float rotateSpeedShow = 10f;
    public Vector3 vecEndPos;

    public List<SceneObject> lsSkinnedMeshRendererHitProp = new();
    public List<SceneObject> lsSkinnedMeshRendererGlue = new();
    public Color particleColor = Color.White;
    public ParticleSystem? objParticleSysytem;
}
