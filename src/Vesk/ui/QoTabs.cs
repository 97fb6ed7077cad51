/*
 * Provides three separate tab helpers that react to button clicks: one reorders overlapping
 * headers, one restyles the selected header and one switches pages. The last two remember the
 * previous index, so a change can undo the old selection before it applies the new one. They also
 * keep a set of the buttons they already listen to, which lets Init run again after buttons are
 * added. The helpers do not call each other, so a tab changed by index in one is not changed in
 * the others.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Vesk
{
    /// <summary>Brings the clicked tab button to the front of its siblings (overlapping tab headers).</summary>
    public class QoSwichPage : Behaviour
    {
        public Button[]? PageButtonTab;

        public override void Awake()
        {
            if (PageButtonTab == null) return;
            foreach (var b in PageButtonTab)
            {
                if (b == null) continue;
                var button = b;
                button.onClick.AddListener(() => SetPageBtnOrder(button));
            }
        }

        /// <summary>
        /// The other buttons are sent to the start one by one and so end up in reverse list order:
        /// from A, B, C, choosing B gives C, A, B. UI siblings are drawn in order, which puts the
        /// last one on top.
        /// </summary>
        public void SetPageBtnOrder(Button button)
        {
            if (PageButtonTab == null) return;
            foreach (var b in PageButtonTab)
            {
                if (b == null || !b.IsAlive) continue;
                if (b == button) b.Transform.SetAsLastSibling();
                else b.Transform.SetAsFirstSibling();
            }
        }

        public void SetPageBtnByIndex(int index)
        {
            // An index out of range is ignored and leaves the order as it is.
            if (PageButtonTab != null && index >= 0 && index < PageButtonTab.Length) SetPageBtnOrder(PageButtonTab[index]);
        }
    }

    /// <summary>Marks the selected tab button with another sprite and an animated height, and moves an effect onto it.</summary>
    public class QoTabCRLike : Behaviour
    {
        public Sprite? normalSprite;
        public Sprite? selectSprite;
        public float tweenDuration = 0.2f;
        public Ease easeType = Ease.OutElastic;
        [NoSave] public float m_normalHeight;
        [NoSave] public float m_selectHeight;
        public int curSelectIndex;
        public List<Button> buttons = new();
        [NoSave] public int m_preIndex = -1;
        [NoSave] public SceneObject? effect;
        private readonly HashSet<Button> m_listened = new();

        public override void Awake()
        {
            // The sprite heights serve as button heights and must be known before Init, which
            // animates the selected button to m_selectHeight. A missing sprite gives 0.
            m_normalHeight = normalSprite != null ? normalSprite.Rect.Height : 0;
            m_selectHeight = selectSprite != null ? selectSprite.Rect.Height : 0;
            Init(curSelectIndex);
        }

        public void Init(int selectIndex)
        {
            if (buttons == null) return;
            foreach (var b in buttons)
            {
                // a second Init must not answer each click twice
                if (b == null || !m_listened.Add(b)) continue;
                var button = b;
                button.onClick.AddListener(() => OnClick(button));
            }
            if (selectIndex >= 0 && selectIndex < buttons.Count && buttons[selectIndex] != null)
                SetButtonState(buttons[selectIndex], m_selectHeight, selectSprite);
            // Stored even when out of range: -1 starts with no tab selected, and Valid skips it at
            // the next change.
            m_preIndex = curSelectIndex = selectIndex;
        }

        public void SetButtonState(Button button, float height, Sprite? sprite)
        {
            if (button == null || !button.IsAlive) return;
            if (button.GetComponent<Image>() is { } img) img.Sprite = sprite;
            if (button.Transform is not RectTransform rt) return;
            var from = rt.SizeDelta;
            // SizeDelta is only what is added to the size given by the anchors. With a height of
            // 100 and a SizeDelta.Y of 20, the anchors give 80, so a wanted height of 120 needs
            // 40.
            var to = new Vector2(from.X, height - (rt.Size.Y - from.Y));
            // A quick second change would otherwise leave two tweens writing the same size.
            // SetTarget below ties the new tween to rt, so that this call can find it next time.
            rt.KillTweens();
            Tweens.To(() => rt.SizeDelta, v => rt.SizeDelta = v, to, tweenDuration).SetEase(easeType).SetTarget(rt);
        }

        private bool Valid(int i) => buttons != null && i >= 0 && i < buttons.Count && buttons[i] != null;

        private void OnClick(Button button)
        {
            // Looked up at click time, so the index stays right if the list was reordered.
            // Clicking the selected tab again skips the reset to normal and applies the selected
            // state once more.
            curSelectIndex = buttons.IndexOf(button);
            if (m_preIndex != curSelectIndex && Valid(m_preIndex)) SetButtonState(buttons[m_preIndex], m_normalHeight, normalSprite);
            SetButtonState(button, m_selectHeight, selectSprite);
            m_preIndex = curSelectIndex;
            if (effect != null && effect.IsAlive)
            {
                // One effect serves all tabs. Scale and position are reset after the move, so
                // nothing from its former place carries over.
                effect.Transform.SetParent(button.Transform, worldPositionStays: false);
                effect.Transform.LocalScale = Vector3.One;
                effect.Transform.LocalPosition = Vector3.Zero;
            }
        }

        public void SetCurrentIndex(int index)
        {
            // Unlike a click, choosing the current index does nothing here, and a change by index
            // leaves the effect on its old button.
            if (buttons == null || index >= buttons.Count || index < 0 || index == curSelectIndex) return;
            if (Valid(m_preIndex)) SetButtonState(buttons[m_preIndex], m_normalHeight, normalSprite);
            curSelectIndex = m_preIndex = index;
            if (Valid(index)) SetButtonState(buttons[index], m_selectHeight, selectSprite);
        }

        /// <summary>
        /// Only stored here; it moves onto a button at the next click.
        /// </summary>
        public void SetEffect(SceneObject go) => effect = go;
    }

    /// <summary>Shows the page that belongs to the clicked tab button and hides the previous one.</summary>
    public class QoTabListCtrl : Behaviour
    {
        public List<Button> tabBtnList = new();
        public List<SceneObject> selectTabList = new();
        public int initSelectIndex;
        [NoSave] public int m_preIndex;
        private readonly HashSet<Button> m_listened = new();

        public override void Awake() => Init();

        public void Init()
        {
            if (tabBtnList == null) return;
            for (int i = 0; i < tabBtnList.Count; i++)
            {
                var b = tabBtnList[i];
                if (b == null || !m_listened.Add(b)) continue;
                // The listener needs its own copy: the loop's closures share i, which would equal
                // tabBtnList.Count by the time of a click. Button and page are therefore paired by
                // the position held now, and reordering the button list later does not change
                // that.
                int index = i;
                b.onClick.AddListener(() => { if (index != m_preIndex) SetButtonState(index); });
            }
            // Leaves just the initial page visible; an initSelectIndex outside the list hides them
            // all.
            if (selectTabList != null)
                for (int i = 0; i < selectTabList.Count; i++)
                    if (selectTabList[i] != null && selectTabList[i].IsAlive) selectTabList[i].SetActive(i == initSelectIndex);
            m_preIndex = initSelectIndex;
        }

        public void SetButtonState(int index)
        {
            // Hiding comes before showing, so passing the current index leaves its page on. An
            // index without a page hides the old one and shows nothing.
            Page(m_preIndex)?.SetActive(false);
            Page(index)?.SetActive(true);
            m_preIndex = index;
        }

        /// <summary>
        /// Null stands for an index out of range, an empty entry or a destroyed page, so the caller
        /// skips it. The button list may thus be longer than the page list.
        /// </summary>
        private SceneObject? Page(int i) =>
            selectTabList != null && i >= 0 && i < selectTabList.Count && selectTabList[i] is { IsAlive: true } p ? p : null;
    }
}
