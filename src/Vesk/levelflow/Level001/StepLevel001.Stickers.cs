/*
 * Creates and removes sticker copies, prepares the image plane for painting, stamps the stickers
 * onto it and runs the paper mask tween. CreateNewPaint keeps _lsPaint in creation order and
 * leaves two-finger control on the newest copy; EventImageApply later walks that list to stamp and
 * hide the copies. AddDabComponent gives the plane the texture that receives the paint, so it has
 * to run before the stamping. PaperFly and KillPaperFly share _paperFly, the handle of the running
 * mask tween.
 */
using Engine;
using Engine.Painting;
using Engine.Tweening;

public partial class StepLevel001
{
    public const float PaperInValue = -0.12f;
    public const float PaperOutValue = 1.3f;
    public const string PaperProperty = "_a1";

    private Tween? _paperFly;

    internal void CreateNewPaint(bool add, Sprite? sprite)
    {
        if (add)
        {
            var m = Objs;
            var paint = EngineObject.Instantiate(m.objPaintImg ?? throw new InvalidOperationException("ObjManager has no sticker template (objPaintImg)"), m.vecPiantInitPos, MathEx.Euler(90, 0, 0));
            _lsPaint.Add(paint);
            paint.SetActive(true);
            if (m.objPaintParent != null) paint.Transform.SetParent(m.objPaintParent.Transform, true);
            if (paint.GetComponent<DecalPainter>() is { } decal)
            {
                decal.Shape = sprite?.Texture;
                decal.Opacity = 1f;
            }
            // The copy is already in the list, so the first gets priority 1 and the second 2; a
            // number freed by a removal goes to the next copy added.
            if (paint.GetComponent<HitNearbyPainter>() is { } nearby) nearby.Priority = _lsPaint.Count;
            CanTwoFinger(paint, true);
            // The copy that was newest until now gives up control, so one gesture does not move
            // two stickers.
            if (_lsPaint.Count > 1) CanTwoFinger(_lsPaint[^2], false);
            return;
        }
        if (_lsPaint.Count == 0) return;
        var newest = _lsPaint[^1];
        _lsPaint.RemoveAt(_lsPaint.Count - 1);
        EngineObject.Destroy(newest);
        // Control falls back to the copy that is newest after the removal.
        if (_lsPaint.Count > 0) CanTwoFinger(_lsPaint[^1], true);
    }

    internal static void CanTwoFinger(SceneObject obj, bool on)
    {
        if (obj?.GetComponent<TwoFingerControl>() is { } control) control.Enabled = on;
    }

    /// <summary>Gives the image plane fresh paint, so that the stickers can be stamped onto the current background.</summary>
    private void AddDabComponent()
    {
        var img = Objs.ObjImg;
        if (img == null) return;
        foreach (var old in img.GetComponents<PaintableTexture>()) EngineObject.Destroy(old);
        foreach (var old in img.GetComponents<PaintMaterialCloner>()) EngineObject.Destroy(old);
        // Read before the new components are added: its size becomes the size of the paint
        // texture, or 0 by 0 when the plane has no texture.
        var current = img.GetComponent<Renderer>()?.SharedMaterial?.GetTexture(Material.MainTextureName);
        var cloner = img.AddComponent<PaintMaterialCloner>();
        cloner.Index = 0;
        var paint = img.AddComponent<PaintableTexture>();
        paint.Slot = 0;
        paint.TextureName = Material.MainTextureName;
        paint.Width = current?.Width ?? 0;
        paint.Height = current?.Height ?? 0;
        paint.MipMaps = false;
        var paintable = img.GetComponent<PaintableObject>() ?? img.AddComponent<PaintableObject>();
        paintable.Activate();
    }

    internal void EventImageApply(object? _)
    {
        foreach (var paint in _lsPaint)
        {
            // The hit has to come before the copy is deactivated. The hidden copies stay in
            // _lsPaint.
            paint.GetComponent<HitNearbyPainter>()?.ManualHit();
            paint.SetActive(false);
        }
    }

    /// <summary>Animates the paper mask in (<paramref name="isIn"/>) or out over <paramref name="time"/> seconds.</summary>
    public void PaperFly(bool isIn, float time, Action? callBack = null)
    {
        // Two tweens must not write the same mask property, so a running one is stopped first.
        KillPaperFly();
        float from = isIn ? PaperOutValue : PaperInValue;
        float to = isIn ? PaperInValue : PaperOutValue;
        var mat = Objs.MaskShape?.GetComponent<Renderer>()?.Material;
        _paperFly = Tweens.Virtual(from, to, time, v => mat?.SetFloat(PaperProperty, v));
        _paperFly.OnComplete(() =>
        {
            // Cleared before the callback, which may itself call PaperFly; clearing afterwards
            // would lose the handle of that new tween.
            _paperFly = null;
            callBack?.Invoke();
        });
    }

    private void KillPaperFly()
    {
        _paperFly?.Kill();
        _paperFly = null;
    }

    private void ShowAirPodOpen(bool open)
    {
        foreach (var ani in Objs.lsObjAniWrapper)
            if (ani != null && ani.IsAlive) ani.Play(open ? AniName.Open : AniName.Close, null);
    }
}
