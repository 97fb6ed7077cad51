/*
 * Handles the level's events according to the phase in _curStep: a picked image goes to the
 * background, a sticker or a pendant, and the finish event moves on to the next phase. Each phase
 * change hides the hint and publishes what the UI should show. An image or finish event in a phase
 * without a case has no effect beyond m_imageName. The highlight handler ignores the phase and
 * follows what SelectMesh publishes when a case half is pressed or released.
 */
using Engine;
using Vesk;

public partial class StepLevel001
{
    private void EventChangeImg(object? arg)
    {
        var name = arg as string ?? arg?.ToString();
        m_imageName = name;
        switch (_curStep)
        {
            case StepIndex.ChooseBgImg:
                ChangeBackground(name);
                break;
            case StepIndex.ChooseSmallImg:
                var sprite = LoadSprite(name);
                // A failed load returns before _isSelectSmallImg is set, so the next image that
                // loads still triggers the first-pick hint and buttons.
                if (sprite == null) return;
                if (!_isSelectSmallImg)
                {
                    _isSelectSmallImg = true;
                    _hint.Show(GuideType.Zoom);
                    _hint._guideTime = 0;
                    Pub(CrossConst.SHOW_FINISH_IMG, true);
                    Pub(CrossConst.SHOW_UNDO_BUTTON, true);
                }
                CreateNewPaint(true, sprite);
                break;
            case StepIndex.ChoosePendant:
                if (!_isShowFinish)
                {
                    _isShowFinish = true;
                    Pub(CrossConst.SHOW_FINISH_IMG, true);
                }
                // Exactly the pendants named like the pick are shown; a name that matches none
                // hides them all.
                foreach (var pendant in Objs.lsPendant)
                    if (pendant != null) pendant.SetActive(pendant.Name == name);
                break;
        }
    }

    private void ChangeBackground(string? name)
    {
        var m = Objs;
        // The active state of ObjImg is the once-only flag: the first pick swaps the shell for the
        // image, and later picks only change textures.
        if (m.ObjImg != null && !m.ObjImg.ActiveSelf)
        {
            m.ObjShellMove?.SetActive(false);
            m.ObjImg.SetActive(true);
            Pub(CrossConst.SHOW_FINISH_IMG, true);
        }
        var sprite = LoadSprite(name);
        if (sprite == null) return;
        var tex = sprite.Texture;
        m.ObjImg?.GetComponent<Renderer>()?.Material.SetTexture(Material.MainTextureName, tex);
        m.MaskShape?.GetComponent<Renderer>()?.Material.SetTexture("_BgTexture", tex);
        m.MaskShapeBg?.GetComponent<Renderer>()?.Material.SetTexture("_BgTexture", tex);
    }

    /// <summary>
    /// Gives null for an empty name, a failed load or an asset that is not a Sprite; both callers
    /// then return early.
    /// </summary>
    private static Sprite? LoadSprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return AssetBundleManager.LoadResource<Sprite>(TextureDir, name)?.asset as Sprite;
    }

    private void EventFinishApply(object? _)
    {
        switch (_curStep)
        {
            case StepIndex.ChooseBgImg:
                _isSelectSmallImg = false;
                _curStep = StepIndex.ChooseSmallImg;
                _hint.Hide();
                Pub(CrossConst.SHOW_FINISH_IMG, false);
                Pub(CrossConst.SHOW_ITEM_LIST, ItemListType.ImgSmall);
                AddDabComponent();
                break;
            case StepIndex.ChooseSmallImg:
                _curStep = StepIndex.ChooseArea;
                _hint.Hide();
                Pub(CrossConst.SHOW_ITEM_LIST, ItemListType.Null);
                Pub(CrossConst.FINISH_IMG_CHOOSE, false);
                Pub(CrossConst.SHOW_FINISH_IMG, false);
                Pub(CrossConst.SHOW_UNDO_BUTTON, false);
                // Dragging a case half must not drag the last sticker along.
                if (_lsPaint.Count > 0) CanTwoFinger(_lsPaint[^1], false);
                StepNext();
                // StepNext has already been called above and is also passed here as a callback, so
                // this phase change can call it twice.
                PaperFly(false, 1f, StepNext);
                break;
            case StepIndex.ChoosePendant:
                _curStep = StepIndex.End;
                _hint.Hide();
                Pub(CrossConst.SHOW_ITEM_LIST, ItemListType.Null);
                Pub(CrossConst.SHOW_FINISH_IMG, false);
                StepNext();
                break;
        }
    }

    private void EventUndoClick(object? _) => CreateNewPaint(false, null);

    private void EventShowHighMask(object? arg)
    {
        // An argument that is not a MeshType, null included, counts as Null and switches both
        // highlights off.
        var type = arg is MeshType t ? t : MeshType.Null;
        objManager?.objHightUp?.SetActive(type == MeshType.Up);
        objManager?.objHightDown?.SetActive(type == MeshType.Down);
    }

    /// <summary>Shows the highlight of one target area (<see cref="MeshType.Null"/> hides both).</summary>
    public void EventShowHighMask(MeshType meshType) => EventShowHighMask((object)meshType);
}
