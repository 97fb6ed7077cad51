/*
 * Runs a smudging brush whose animation moves while the player touches and freezes on release.
 * Start launches the Prepare coroutine, which switches the blur camera on, captures the first work
 * piece's paint and lets Rebuild swap its material and paint components. Whether or not that
 * succeeds, Prepare ends by switching the camera off and setting the brush colour and shape.
 */
using System.Diagnostics.CodeAnalysis;
using System.Collections;
using Engine;
using Engine.Painting;
using Engine.UI;
using Vesk;

/// <summary>
/// The smudging tool. Besides the spray's particle and colour handling it prepares the work piece
/// once: the piece's rendered paint is copied into a fresh texture, and its paintable texture is
/// made again on the blur slot of a blur material, so the smudge paints over the old paint.
/// </summary>
public class BlurCtrl : SprayTool
{
    public AniWrapper? aniWrapper;
    public string? aniName;
    public List<PaintableTexture> lsPaintableTexture = new();
    public List<Image> lsImgBlur = new();
    public SceneObject? blurCam;
    public Texture2D? texture;

    [MemberNotNullWhen(true, nameof(aniWrapper))]
    private bool HasAni => aniWrapper != null && aniWrapper.IsAlive;

    public override void Start()
    {
        // Sets the animator speed to 0, so the tool holds its pose until the first touch.
        if (HasAni) aniWrapper.StopPlayAni();
        base.Start();
        StartCoroutine(Prepare());
    }

    protected override void OnTouchBegin()
    {
        // The speed of 1 must be passed, because StopPlayAni left it at 0 and the state would
        // otherwise start frozen.
        if (HasAni && !string.IsNullOrEmpty(aniName)) aniWrapper.Play(aniName, null, 1f);
    }

    protected override void OnTouchEnd()
    {
        if (HasAni) aniWrapper.StopPlayAni();
    }

    private void SetCam(bool on)
    {
        if (blurCam != null && blurCam.IsAlive) blurCam.SetActive(on);
    }

    private IEnumerator Prepare()
    {
        // The camera has to be on before the wait, so that it takes part in the frame that ends
        // there.
        SetCam(true);
        yield return new WaitForEndOfFrame();
        // Just the first entry is prepared; an empty list gives null and leads to the logged
        // error.
        var pt = lsPaintableTexture.Count > 0 ? lsPaintableTexture[0] : null;
        var renderer = pt != null && pt.IsAlive ? pt.GetComponent<Renderer>() : null;
        if (pt == null || renderer == null)
            Log.Error($"BlurCtrl on '{Name}': no paintable work piece with a renderer; nothing prepared");
        else if (renderer.Material is { } material && material.GetTexture(Material.MainTextureName) is RenderTexture rt)
        {
            if (lsImgBlur.Count == 0 || lsImgBlur[0] == null)
                Log.Error($"BlurCtrl on '{Name}': no image to show the captured paint; nothing prepared");
            else
            {
                var readable = RTHelper.RenderTexture2Texture2D(rt);
                lsImgBlur[0].Sprite = Sprite.Create(readable, new Rect(0, 0, readable.Width, readable.Height), System.Numerics.Vector2.Zero);
                var noSense = Resources.Load<RenderTexture>("RenderTexture");
                // Lets another frame finish with the captured paint on the image before the
                // materials change.
                yield return new WaitForEndOfFrame();
                Rebuild(pt, renderer, material, readable, noSense);
            }
        }
        // Reached from the error branches too, so the camera does not stay on.
        SetCam(false);
        SetColor(Color.White);
        if (painter != null && painter.IsAlive) painter.Shape = texture;
    }

    private static void Rebuild(PaintableTexture pt, Renderer renderer, Material material, Texture2D readable, RenderTexture? noSense)
    {
        // Fetched before pt is destroyed, since the new components go on the same object.
        var piece = pt.SceneObject;
        // Works on a copy, leaving the loaded asset unpainted; without the asset, a new texture of
        // the captured size is used.
        var hunhe = Resources.Load<Texture2D>("hunhe") is { } h ? Instantiate(h) : new Texture2D(readable.Width, readable.Height);
        material.SetTexture("_NoSenseTex", noSense);
        material.SetTexture(Material.MainTextureName, readable);
        material.SetTexture(Shader.BlurTextureName, hunhe);
        renderer.Material = new Material(material);
        Destroy(pt);
        var blur = piece.AddComponent<PaintableTexture>();
        blur.Slot = 0;
        blur.TextureName = Shader.BlurTextureName;
        // Takes its size from the texture in the blur slot, so both have the same resolution.
        blur.Width = hunhe.Width;
        blur.Height = hunhe.Height;
        blur.MipMaps = false;
        // Removed immediately, so the piece does not hold two cloners when the new one is added.
        if (piece.GetComponent<PaintMaterialCloner>() is { } cloner) DestroyImmediate(cloner);
        piece.AddComponent<PaintMaterialCloner>();
        // Comes last, when the new texture and cloner are already on the piece.
        piece.GetComponent<PaintableObject>()?.Activate();
    }
}
