/*
 * Holds the level's scene references as plain fields for the level script, which toggles and
 * retextures some of them; the nullable ones have to be checked before use.
 */
using System.Numerics;
using Engine;

/// <summary>Scene references of the first level.</summary>
public class ObjManager : Behaviour
{
    public SceneObject? objPaintImg;
    public SceneObject? objPaintParent;
    public Vector3 vecPiantInitPos;
    public List<Texture2D> lsTexture = new();
    public SceneObject? MaskShape;
    public SceneObject? MaskShapeBg;
    public SceneObject? ObjImg;
    public SceneObject? ObjShellMove;
    public SceneObject? objImgMeterial;
    public SceneObject? objProjectUp;
    public SceneObject? objProjectDown;
    public SceneObject? objProjectMeshUp;
    public SceneObject? objProjectMeshDown;
    public SceneObject? objHightUp;
    public SceneObject? objHightDown;
    /// <summary>
    /// Object names are the keys for picking a pendant, so renaming one breaks its choice; null
    /// entries are skipped.
    /// </summary>
    public List<SceneObject> lsPendant = new();
    public List<AniWrapper> lsObjAniWrapper = new();
    public bool isShowFinger = true;
}
