/*
 * Gives a button sound, sprite, colour or scale feedback through four independent behaviours.
 * QoAudio listens to the click event of the Button on its object, while the other three receive
 * pointer events through the handler interfaces. The sprite and colour behaviours keep no record
 * of hover or press, so the latest event alone decides what is shown.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Vesk
{
    /// <summary>Plays a click sound when the button of its object is clicked.</summary>
    public class QoAudio : Behaviour
    {
        public AudioClip? defalut;
        public AudioClip? down;
        public AudioClip? up;
        [NoSave] public Button? btn;

        public override void Awake()
        {
            btn = GetComponent<Button>();
            if (btn == null) return;
            btn.onClick.AddListener(() =>
            {
                // Enabled is read at click time, so disabling the component mutes it while the
                // listener stays attached.
                if (Enabled) SoundMgr.Instance!.PlayAudio(defalut, 1, false); // made on demand
            });
        }
    }

    /// <summary>Shows another sprite on hover, press and release.</summary>
    public class QoBgImgButton : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
    {
        public Sprite? hoverSprite;
        public Sprite? pressSprite;
        public Sprite? upSprite;
        public Sprite? btnSprite;
        [NoSave] public Image? btnImg;

        public override void Awake()
        {
            // An object without an Image gets one; on an existing Image, btnSprite replaces the
            // sprite it had.
            btnImg = GetComponent<Image>() ?? SceneObject.AddComponent<Image>();
            btnImg.Sprite = btnSprite;
        }

        // Awake gives the button its image
        public void OnPointerEnter(PointerEventData eventData) => btnImg!.Sprite = hoverSprite;
        public void OnPointerExit(PointerEventData eventData) => btnImg!.Sprite = btnSprite;
        public void OnPointerDown(PointerEventData eventData) => btnImg!.Sprite = pressSprite;
        /// <summary>
        /// upSprite stays until the next event, even with the pointer still over the button.
        /// </summary>
        public void OnPointerUp(PointerEventData eventData) => btnImg!.Sprite = upSprite;
    }

    /// <summary>Tints a list of images on hover and press; white again on exit and release.</summary>
    public class QoColorButton : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
    {
        public Color hoverColor = new(1, 1, 1, 1);
        public Color pressColor = new(0.78431374f, 0.78431374f, 0.78431374f, 1);
        public Color disableColor = new(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f);
        public List<Image> imgs = new();

        /// <summary>
        /// The colour is set outright, not multiplied, so a tint the image had before is not kept.
        /// Null and destroyed entries are skipped.
        /// </summary>
        private void Tint(Color c)
        {
            if (imgs == null) return;
            foreach (var img in imgs)
                if (img != null && img.IsAlive) img.Color = c;
        }

        public void OnPointerEnter(PointerEventData eventData) => Tint(hoverColor);
        public void OnPointerExit(PointerEventData eventData) => Tint(Color.White);
        public void OnPointerDown(PointerEventData eventData) => Tint(pressColor);
        /// <summary>
        /// White even while the pointer is still over the button; hoverColor returns with the next
        /// enter.
        /// </summary>
        public void OnPointerUp(PointerEventData eventData) => Tint(Color.White);
    }

    /// <summary>Scales on hover and press, and bounces past its own scale on release.</summary>
    public class QoScaleButton : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
    {
        public float hoverScale = 1;
        public float pressScale = 0.9f;
        public float upScale = 1.05f;
        public float upTime = 0.1f;
        public float finalTime = 0.05f;
        public Vector3 m_selfScale = Vector3.One;
        [NoSave] public Tween? tween;

        /// <summary>
        /// Hover, press and release multiply this recorded scale, not the current one, so repeated
        /// events do not add up.
        /// </summary>
        public override void Start() => m_selfScale = Transform.LocalScale;

        public void OnPointerEnter(PointerEventData eventData) => Transform.LocalScale = m_selfScale * hoverScale;
        public void OnPointerExit(PointerEventData eventData) => Transform.LocalScale = m_selfScale;
        public void OnPointerDown(PointerEventData eventData) => Transform.LocalScale = m_selfScale * pressScale;

        public void OnPointerUp(PointerEventData eventData)
        {
            // Ends a bounce left from an earlier release, so that two do not drive the scale at
            // once.
            tween?.Kill();
            // From an own scale of 1, the defaults grow to 1.05 in 0.1 seconds and settle at 1 in
            // another 0.05. The field is reassigned for the second step, so a kill reaches
            // whichever step is running.
            tween = Transform.TweenScale(m_selfScale * upScale, upTime)
                .OnComplete(() => tween = Transform.TweenScale(m_selfScale, finalTime));
        }

        public override void OnDestroy() => tween?.Kill();
    }
}
