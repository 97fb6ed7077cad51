/*
 * Keeps labels over followed objects, runs an alert dialog and greys out images, in three
 * behaviours that do not call each other. PlayerHud needs Init before AddPlayer, since Init
 * fetches the parent layer for new labels and the canvas and camera that Update places them with.
 * Alter finds its controls in Awake, Bind fills and wires them, and a click runs the callback and
 * destroys the dialog. QoGrey collects its images in Awake and swaps their material on each
 * SetGrey.
 */
using Engine;
using Engine.UI;

namespace Vesk
{
    /// <summary>Keeps UI labels over 3D objects, following them every frame.</summary>
    public class PlayerHud : Behaviour
    {
        [NoSave] public Dictionary<Transform, RectTransform> m_playerHook = new();
        [NoSave] public Transform? m_root;
        [NoSave] public Canvas? m_uiCanvas;
        [NoSave] public Camera? m_uiCam;

        public void Init()
        {
            var root = UIRoot2d.Instance;
            m_root = root?.GetLayerByIndex(0);
            m_uiCanvas = root?.Canvas;
            m_uiCam = root?.uiCam;
        }

        public SceneObject? MakeHUD(SceneObject template) => template == null ? null : Instantiate(template, m_root);

        /// <summary>
        /// A second call for the same object keeps the first label. A new label stays hidden until
        /// ShowHub turns it on.
        /// </summary>
        public void AddPlayer(Transform followed, SceneObject template)
        {
            if (followed == null || m_playerHook.ContainsKey(followed)) return;
            var label = MakeHUD(template);
            if (label?.RectTransform == null) return;
            label.SetActive(false);
            m_playerHook[followed] = label.RectTransform;
        }

        public void ShowHub(Transform followed, bool show)
        {
            if (followed == null || !m_playerHook.TryGetValue(followed, out var label))
            {
                Log.Warn("ShowHub: " + (followed != null ? followed.SceneObject.Name : "null") + " has no label");
                return;
            }
            // A destroyed label is passed over here; the next Update removes its entry.
            if (label != null && label.IsAlive) label.SceneObject.SetActive(show);
        }

        public void Reset()
        {
            foreach (var label in m_playerHook.Values)
                if (label != null && label.IsAlive) Destroy(label.SceneObject);
            m_playerHook.Clear();
        }

        public override void Update()
        {
            if (m_playerHook.Count == 0) return;
            var cam = Camera.Main;
            // Pairs with a destroyed member are gathered here and removed after the loop, so the
            // dictionary does not change while it is enumerated.
            List<Transform>? gone = null;
            foreach (var (followed, label) in m_playerHook)
            {
                // an object destroyed while followed takes its label with it
                if (!followed.IsAlive || label == null || !label.IsAlive)
                {
                    (gone ??= new()).Add(followed);
                    continue;
                }
                // Without a main camera the labels keep their last position, while the check above
                // still finds dead pairs.
                if (cam == null) continue;
                label.AnchoredPosition = CoordinateHelper.WorldToUGUIPos(cam, followed.Position, m_uiCanvas, m_uiCam);
            }
            if (gone == null) return;
            foreach (var t in gone)
            {
                if (m_playerHook.Remove(t, out var label) && label != null && label.IsAlive) Destroy(label.SceneObject);
            }
        }
    }

    /// <summary>The alert dialog: a title, a message and up to two buttons.</summary>
    public class Alter : Behaviour
    {
        [NoSave] public Transform? m_trans;
        [NoSave] public Button? m_btnSure;
        [NoSave] public Text? m_txtSure;
        [NoSave] public Button? m_btnCancel;
        [NoSave] public Text? m_txtCancel;
        [NoSave] public Text? m_txtTitle;
        [NoSave] public Text? m_txtCtx;
        public Action? m_actionSure;
        public Action? m_actionCancel;
        private UIAction? m_boundSure, m_boundCancel;

        public override void Awake()
        {
            m_trans = Transform;
            // The paths are object names below the dialog. Renaming an object there leaves its
            // field null, and Bind then skips that control.
            m_btnSure = Find<Button>("goBg/horizontal/btnSure");
            m_txtSure = Find<Text>("goBg/horizontal/btnSure/sureText");
            m_btnCancel = Find<Button>("goBg/horizontal/btnCancel");
            m_txtCancel = Find<Text>("goBg/horizontal/btnCancel/cancelText");
            m_txtTitle = Find<Text>("goBg/txtTitle");
            m_txtCtx = Find<Text>("goBg/txtContent");
        }

        private T? Find<T>(string path) where T : class
        {
            var t = m_trans!.Find(path); // Awake sets it first
            if (t == null) Log.Error("Alter: " + path + " not found");
            return t?.SceneObject.GetComponent<T>();
        }

        /// <summary>
        /// Awake must have run, or there are no controls to fill. A null callback hides its button,
        /// so passing only sure gives a dialog with one button.
        /// </summary>
        public void Bind(string title, string content, Action? sure, Action? cancel, string sureText, string cancelText)
        {
            if (m_txtTitle != null) m_txtTitle.Value = title ?? "";
            if (m_txtCtx != null) m_txtCtx.Value = content ?? "";
            m_boundSure = Wire(m_btnSure, m_txtSure, m_boundSure, sure, sureText);
            m_boundCancel = Wire(m_btnCancel, m_txtCancel, m_boundCancel, cancel, cancelText);
        }

        // a later Bind replaces what an earlier one wired to the button
        private UIAction? Wire(Button? button, Text? label, UIAction? old, Action? callback, string? text)
        {
            if (button == null) return null;
            // RemoveListener needs the same delegate that was added, which is why Wire returns it
            // and Bind keeps it. Without the removal, a click after a second Bind would run both
            // callbacks.
            if (old != null) button.onClick.RemoveListener(old);
            button.SceneObject.SetActive(callback != null);
            if (callback == null) return null;
            if (label != null) label.Value = text ?? "";
            UIAction wired = () =>
            {
                // Close comes after the callback, so a callback that binds this same dialog again
                // still sees it closed.
                callback();
                Close();
            };
            button.onClick.AddListener(wired);
            return wired;
        }

        public void Close()
        {
            // The callback may already have destroyed the dialog.
            if (IsAlive) Destroy(SceneObject);
        }
    }

    /// <summary>Greys out every image under its object with a shared grey material (for locked or disabled items).</summary>
    public class QoGrey : Behaviour
    {
        public const string GreyShader = "UI/Default Grey";

        public Material? greyMats;
        [NoSave] public Image[]? m_img;
        public bool _isGrey = true;
        public int _editorCnt;

        public override void Awake()
        {
            // Collected once, so images added under the object later are not greyed.
            m_img = SceneObject.GetComponentsInChildren<Image>(includeInactive: true);
            if (greyMats == null)
            {
                var shader = ShaderMgr.Instance?.FindShader(GreyShader);
                if (shader == null) EngineConsole.LogWarning("Can't find shader named " + GreyShader);
                else greyMats = new Material(shader) { Name = "grey" };
            }
            SetGrey(_isGrey);
        }

        /// <summary>
        /// Before Awake, or without a material, only the flag is stored; Awake applies it as its
        /// last step. Turning grey off sets the material to null and does not bring back one the
        /// image had before.
        /// </summary>
        public void SetGrey(bool value)
        {
            _isGrey = value;
            if (greyMats == null || m_img == null) return;
            foreach (var img in m_img)
                if (img != null && img.IsAlive) img.Material = value ? greyMats : null;
        }

        public bool GetIsGrey() => _isGrey;
    }
}
