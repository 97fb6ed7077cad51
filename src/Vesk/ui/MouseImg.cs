/*
 * Replaces the mouse cursor with pre-scaled pictures and hides it while the mouse rests. Start
 * works out the screen factor and fills textureNew, index 0 for the released button and 1 for the
 * held one. Update then checks movement or rest, the closed state and button changes, in that
 * order. After a long rest it starts CursorTween, which shows ever smaller copies, kept in
 * m_shrunk, and then hides the cursor; the next movement undoes this.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Vesk
{
    /// <summary>
    /// The game's own mouse cursor, scaled to the screen like the UI: a smaller picture while the
    /// button is held, and a short shrink into hiding when the mouse has rested for a while.
    /// </summary>
    public class MouseImg : Behaviour
    {
        public bool isOpen = true;
        public Texture2D? textureMouse;
        public float mulImg = 1f;
        public float mulMouseUp = 1f;
        public float mulMouseDown = 0.8f;
        public float timeMouseStop = 4f;
        public float timeMouseScale = 1f;
        [NoSave] public bool isCloseSet;
        [NoSave] public List<Texture2D> textureNew = new();
        [NoSave] public float perScale;
        [NoSave] public Vector3 vec2MousePos = Vector3.Zero;
        [NoSave] public float _curMouseStopTime;
        [NoSave] public bool _isMouseClip;
        [NoSave] public bool _isTweening;
        [NoSave] public Tween? m_tween;

        // the shrink's pictures by size, made once
        private readonly Dictionary<(int, int), Texture2D> m_shrunk = new();
        /// <summary>
        /// True from the start of the shrink until the next movement or press, hidden time
        /// included, so that Update restores the picture once and not on each move.
        /// </summary>
        private bool m_rested;

        /// <summary>The screen factor: above 1 on screens narrower than the design, else 1.</summary>
        public static float CameraSacle() => CameraSacle(Screen.Width, Screen.Height);

        /// <summary>
        /// For a design of 1600x900, a 1200x900 screen gives 1600 / 1200 * 900 = 1200, and 1200 /
        /// 900 is about 1.33. A width of zero or less gives 1 before anything is divided by it.
        /// </summary>
        public static float CameraSacle(float screenWidth, float screenHeight)
        {
            float w = GameApp.SCREEN_WIDTH, h = GameApp.SCREEN_HEIGHT;
            if (screenWidth <= 0 || screenHeight / screenWidth <= h / w) return 1f;
            return MathF.Round(w / screenWidth * screenHeight, MidpointRounding.ToEven) / h;
        }

        /// <summary>The picture resampled to width x height (at least one pixel each way), without mip levels.</summary>
        public static Texture2D TextureToTexture2D(Texture2D texture, int width, int height)
        {
            width = Math.Max(1, width);
            height = Math.Max(1, height);
            // Samples are taken at pixel centres: a width of 4 reads at 0.125, 0.375, 0.625 and
            // 0.875. A null source still gives a texture, with no pixels written.
            var result = new Texture2D(width, height, TextureFormat.RGBA32, mipChain: false) { Name = (texture?.Name ?? "cursor") + " " + width + "x" + height };
            if (texture != null)
                for (int y = 0; y < height; y++)
                    for (int x = 0; x < width; x++)
                        result.SetPixel(x, y, texture.GetPixelBilinear((x + 0.5f) / width, (y + 0.5f) / height));
            result.Apply(false);
            return result;
        }

        private static (int, int) Scaled(Texture2D t, float factor) => ((int)(factor * t.Width), (int)(factor * t.Height));

        public override void Start()
        {
            perScale = CameraSacle() * mulImg;
            if (textureMouse != null)
            {
                var (uw, uh) = Scaled(textureMouse, perScale * mulMouseUp);
                var (dw, dh) = Scaled(textureMouse, perScale * mulMouseDown);
                textureNew.Add(TextureToTexture2D(textureMouse, uw, uh));
                textureNew.Add(TextureToTexture2D(textureMouse, dw, dh));
            }
            if (isOpen) SetPicture(_isMouseClip ? 1 : 0);
        }

        private void SetPicture(int index)
        {
            if (index < textureNew.Count) Cursor.SetCursor(textureNew[index], Vector2.Zero, CursorMode.ForceSoftware);
        }

        public override void Update()
        {
            var pos = Input.MousePosition;
            // A held button counts as movement, so the cursor does not hide during a long press.
            // _isMouseClip is set further down, so a press on a resting cursor wakes it on the
            // next frame.
            if (pos != vec2MousePos || _isMouseClip)
            {
                vec2MousePos = pos;
                if (m_rested)
                {
                    // back from a rest: stop the shrink and show the full-size picture again
                    m_rested = false;
                    m_tween?.Kill();
                    _isTweening = false;
                    if (isOpen) SetPicture(_isMouseClip ? 1 : 0);
                }
                Cursor.Visible = true;
                _curMouseStopTime = 0;
            }
            else
            {
                _curMouseStopTime += Time.DeltaTime;
                // With the default times the shrink starts after 4 seconds at rest and hides the
                // cursor about 1 second later. The last two checks keep it from starting again
                // while it runs or once the cursor is hidden.
                if (_curMouseStopTime > timeMouseStop && Cursor.Visible && !_isTweening)
                {
                    m_rested = true;
                    CursorTween(false, 0, () => Cursor.Visible = false);
                }
            }

            if (!isOpen)
            {
                if (isCloseSet) return;
                isCloseSet = true;
                Cursor.SetCursor(null, Vector2.Zero, CursorMode.Auto);
                return;
            }
            if (Input.GetMouseButtonDown(0))
            {
                _isMouseClip = true;
                SetPicture(1);
            }
            else if (Input.GetMouseButtonUp(0))
            {
                _isMouseClip = false;
                SetPicture(0);
            }
        }

        /// <summary>
        /// With bShow the size runs from scale up to 1, otherwise from 1 down to scale; 1 is the
        /// size of textureNew[0], which already includes the screen factor.
        /// </summary>
        public void CursorTween(bool bShow, float scale, Action callBack)
        {
            _isTweening = true;
            float from = bShow ? scale : 1f, to = bShow ? 1f : scale;
            float v = from;
            var tween = Tweens.To(() => v, x =>
            {
                v = x;
                if (textureNew.Count == 0) return;
                var (w, h) = Scaled(textureNew[0], x);
                // below one pixel there is nothing to show; the hide at the end takes over
                if (w < 1 || h < 1) return;
                // Whole pixel sizes are the key, so close factors share a picture: for 32x32, both
                // 0.99 and 0.97 give 31x31.
                if (!m_shrunk.TryGetValue((w, h), out var pic)) m_shrunk[(w, h)] = pic = TextureToTexture2D(textureNew[0], w, h);
                Cursor.SetCursor(pic, Vector2.Zero, CursorMode.Auto);
            }, to, timeMouseScale);
            tween.OnComplete(() =>
            {
                _isTweening = false;
                callBack?.Invoke();
            });
            m_tween = tween;
        }

        public override void OnDestroy()
        {
            // The tween is killed first, or its setter could go on using pictures that are already
            // destroyed.
            m_tween?.Kill();
            foreach (var t in m_shrunk.Values) DestroyImmediate(t);
            m_shrunk.Clear();
        }
    }
}
