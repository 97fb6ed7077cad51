/*
 * Fits panels, cameras and UI elements to the screen. SafeAreaMgr works out one viewport rectangle
 * and gives it to the cameras in its list, which SafeAreaCamera joins in Start and leaves in
 * OnDestroy. The other behaviours set their own element once, in Awake or Start, from the screen
 * size, the safe area or a child's content. Nothing here watches for later changes: after a new
 * screen size or margin, AdjustViewports has to be called again, and after new child content
 * UpdateSizeDelta.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vesk
{
    /// <summary>Fits its UI panel into the platform's safe area (its anchors become the safe area's screen fractions).</summary>
    public class SafeArea : Behaviour
    {
        public override void Awake()
        {
            if (Transform is not RectTransform rt) return;
            var safe = Screen.SafeArea;
            // At least 1, so a screen that reports no size cannot cause a division by zero.
            float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
            // With a height of 2000 and a safe area from 100 to 1900, the vertical anchors become
            // 0.05 and 0.95.
            rt.AnchorMin = new Vector2(safe.X / w, safe.Y / h);
            rt.AnchorMax = new Vector2((safe.X + safe.Width) / w, (safe.Y + safe.Height) / h);
        }
    }

    /// <summary>
    /// Fits the viewports of registered cameras into the safe area (with optional extra margins at
    /// the top and bottom) and keeps a background camera behind them that clears the bands outside.
    /// </summary>
    public class SafeAreaMgr : SingletonVellBehaviorNoDestroy<SafeAreaMgr>
    {
        public bool isTopEnable;
        public float topOffset;
        public bool isBottomEnable;
        public float bottomOffset;
        [NoSave] public List<Camera> m_cameras = new();
        [NoSave] public float m_width = 750;
        [NoSave] public float m_height = 1334;

        /// <summary>
        /// Both margins are fractions of the screen height, held to 0 to 0.5 only when set through
        /// these properties; writing the fields directly skips the clamp. A new value reaches the
        /// registered cameras at the next AdjustViewports.
        /// </summary>
        public float TopOffset { get => topOffset; set => topOffset = Math.Clamp(value, 0f, 0.5f); }
        public float BottomOffset { get => bottomOffset; set => bottomOffset = Math.Clamp(value, 0f, 0.5f); }

        public override void Init()
        {
            var bg = new SceneObject("BackgroundCamera");
            bg.Transform.SetParent(Transform, worldPositionStays: false);
            bg.Transform.LocalPosition = Vector3.Zero;
            bg.Transform.LocalRotation = Quaternion.Identity;
            bg.Transform.LocalScale = Vector3.One;
            var cam = bg.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = new Color(0, 0, 0, 0);
            // An empty mask draws no objects, so this camera only clears. The very low depth puts
            // it before cameras of higher depth; after them, its clear would wipe their picture.
            cam.CullingMask = 0;
            cam.Depth = -1000;
        }

        public override void Start()
        {
            m_width = Screen.Width;
            m_height = Screen.Height;
            AdjustViewports();
        }

        /// <summary>
        /// Gives the viewport in screen fractions, with y counted from the bottom. Only top and
        /// bottom are adjusted; x and width always span the full screen. Example with both sides
        /// on, height 2000, safe area 100 to 1900 and both offsets 0.02: y is 0.05 and height 0.9,
        /// the bottom margin makes them 0.07 and 0.88, the top margin leaves 0.86, so the upper
        /// edge is at 0.93.
        /// </summary>
        public Rect GetAdjustRect()
        {
            m_width = Screen.Width;
            m_height = Screen.Height;
            var safe = Screen.SafeArea;
            float h = Math.Max(1, m_height);
            float x = 0, y = 0, width = 1, height = 1;
            if (isBottomEnable) y = safe.Y / h;
            // Measured from y, so the bottom edge has to be set first.
            if (isTopEnable) height = (safe.Y + safe.Height) / h - y;
            // Raising y and taking the same amount off the height leaves the upper edge where it
            // was.
            if (isBottomEnable) { y += bottomOffset; height -= bottomOffset; }
            if (isTopEnable) height = MathF.Max(0, height - topOffset);
            return new Rect(x, y, width, height);
        }

        public void AdjustViewports()
        {
            // Comes first because it also refreshes m_width and m_height, which are logged next.
            var rect = GetAdjustRect();
            Log.JEP("Screen Size: " + Num(m_width) + ", " + Num(m_height));
            Log.JEP("Safe Rect: " + RectText(Screen.SafeArea));
            Log.JEP("Adjust Rect: " + RectText(rect));
            // Cameras destroyed without unregistering are dropped before the loop writes to them.
            m_cameras.RemoveAll(c => c == null || !c.IsAlive);
            foreach (var c in m_cameras) c.Rect = rect;
        }

        private static string Num(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);

        private static string RectText(Rect r) => "(x:" + Num(r.X) + ", y:" + Num(r.Y) + ", width:" + Num(r.Width) + ", height:" + Num(r.Height) + ")";

        public void Register(Camera camera)
        {
            // A camera is held once however often it registers, so a single Unregister is enough
            // to remove it.
            if (camera == null || m_cameras.Contains(camera)) return;
            // Set at once, because a camera may join long after the last AdjustViewports.
            camera.Rect = GetAdjustRect();
            m_cameras.Add(camera);
        }

        public void Unregister(Camera camera) => m_cameras.Remove(camera);
    }

    /// <summary>Registers the camera of its object with the safe-area manager while it lives.</summary>
    public class SafeAreaCamera : Behaviour
    {
        /// <summary>
        /// Kept from Start so that OnDestroy removes the same camera; if Start never ran it is null
        /// and there is nothing to remove.
        /// </summary>
        [NoSave] public Camera? m_camera;

        public override void Start()
        {
            m_camera = GetComponent<Camera>();
            if (m_camera != null && SafeAreaMgr.Instance != null) SafeAreaMgr.Instance.Register(m_camera);
        }

        public override void OnDestroy()
        {
            if (m_camera != null && SafeAreaMgr.Instance != null) SafeAreaMgr.Instance.Unregister(m_camera);
        }
    }

    /// <summary>Sizes its UI element to the design size enlarged to the screen's aspect ratio, so it covers the screen.</summary>
    public class QoUIStrench : Behaviour
    {
        /// <summary>The design size grown to the screen's aspect ratio in one direction.</summary>
        public static Vector2 CoverSize(float screenWidth, float screenHeight)
        {
            float a = GameApp.SCREEN_WIDTH, b = GameApp.SCREEN_HEIGHT;
            // A screen without height counts as having the design ratio, which returns the design
            // size unchanged.
            float c = screenHeight > 0 ? screenWidth / screenHeight : a / b;
            float design = a / b;
            // The screen is wider than the design. Width grows to the screen's ratio and height by
            // the same factor, so the result keeps the design's proportions apart from rounding.
            // With a design of 100 by 200 and a square screen, that gives 200 by 400.
            if (design < c)
            {
                float w = MathF.Floor(c * b);
                return new Vector2(w, (int)(b * (w / a)));
            }
            // The narrower screen is the mirror case: height grows first and width follows. For
            // the same 100 by 200 design, a ratio of 0.25 gives height 400 and width 200.
            if (design > c)
            {
                float h = MathF.Floor(a / c);
                return new Vector2((int)(a * (h / b)), h);
            }
            return new Vector2(a, b);
        }

        public override void Awake()
        {
            if (Transform is RectTransform rt) rt.SizeDelta = CoverSize(Screen.Width, Screen.Height);
        }
    }

    /// <summary>The left or right half of the cover size of <see cref="QoUIStrench"/>.</summary>
    public class QoHalfUIStrench : Behaviour
    {
        public bool isLeft;

        public override void Awake()
        {
            if (Transform is not RectTransform rt) return;
            var size = QoUIStrench.CoverSize(Screen.Width, Screen.Height);
            rt.SizeDelta = new Vector2(size.X * 0.5f, size.Y);
            // A quarter of the full width from the middle: for 200, a half is 100 wide and centred
            // at -50 or 50, so with centred pivots the two halves meet at 0.
            rt.LocalPosition = new Vector3(isLeft ? -size.X * 0.25f : size.X * 0.25f, 0, 0);
        }
    }

    /// <summary>The ratio between the UI root's size and the design size.</summary>
    public static class SizeHelper
    {
        /// <summary>
        /// Without a UI root the design size stands in, which makes both factors 1.
        /// </summary>
        private static Vector2 RootSize() =>
            UIRoot2d.Instance?.Transform is RectTransform rt ? rt.Size : new Vector2(GameApp.SCREEN_WIDTH, GameApp.SCREEN_HEIGHT);

        public static float WidthFac() => RootSize().X / GameApp.SCREEN_WIDTH;
        public static float HightFac() => RootSize().Y / GameApp.SCREEN_HEIGHT;
    }

    /// <summary>Sizes its UI element to the content size of a child that carries a content-size fitter.</summary>
    public class AdjustSize : Behaviour
    {
        public RectTransform? child;

        public override void Start() => UpdateSizeDelta();

        /// <summary>
        /// Leaves the size alone when there is no child or this element has no RectTransform.
        /// </summary>
        public void UpdateSizeDelta()
        {
            if (child == null || Transform is not RectTransform rt) return;
            rt.SizeDelta = GetPreferredSize(child.SceneObject);
        }

        public static Vector2 GetPreferredSize(SceneObject go)
        {
            if (go?.RectTransform is not { } rt) return Vector2.Zero;
            // Laid out right away, since the sizes read below could otherwise be those from before
            // the latest content change.
            LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
            var fitter = go.GetComponent<ContentSizeFitter>();
            // Axis 0 is horizontal and 1 vertical. Only MinSize takes the minimum; other modes, or
            // no fitter at all, take the preferred size.
            float Axis(int axis, FitMode mode) =>
                mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
            return new Vector2(Axis(0, fitter?.HorizontalFit ?? FitMode.Unconstrained), Axis(1, fitter?.VerticalFit ?? FitMode.Unconstrained));
        }
    }
}
