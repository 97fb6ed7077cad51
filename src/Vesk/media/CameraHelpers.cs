using System.Numerics;
using Engine;

namespace Vesk
{
    /// <summary>Scales its sprite so that it covers the main camera's whole view.</summary>
    public class FullScreenSpriteRenderer : Behaviour
    {
        public override void Start()
        {
            var cam = Camera.Main;
            var sprite = GetComponent<SpriteRenderer>()?.Sprite;
            if (cam == null || sprite == null) return;
            var h = 2f * cam.OrthographicSize;
            var w = h * cam.Aspect;
            var size = sprite.Bounds.Size;
            var k = Transform.LocalScale;
            if (size.X <= 0 || size.Y <= 0 || k.X == 0 || k.Y == 0) return;
            var f = MathF.Max(w / size.X / k.X, h / size.Y / k.Y);
            Transform.LocalScale = new Vector3(k.X * f, k.Y * f, 0);
        }
    }

    /// <summary>
    /// Fits the camera on its object to the screen: a screen taller than the design size keeps the
    /// design width and shows more height; a wider one keeps the design framing.
    /// </summary>
    public class CamAdjust : Behaviour
    {
        public override void Start()
        {
            if (GameApp.Instance == null) return;
            var cam = GetComponent<Camera>();
            if (cam == null) return;
            var f = Factor(Screen.Width, Screen.Height);
            if (cam.Orthographic) cam.OrthographicSize *= f;
            else cam.FieldOfView *= f;
        }

        /// <summary>How much more height than the design a W x H screen shows at the design width.</summary>
        public static float Factor(int w, int h)
        {
            if (w <= 0 || h <= 0) return 1f;
            float sw = GameApp.SCREEN_WIDTH, sh = GameApp.SCREEN_HEIGHT;
            var hh = (float)h / w > sh / sw ? MathF.Round(sw / w * h) : sh;
            return hh / sh;
        }
    }

    /// <summary>Keeps an orthographic camera exactly <see cref="width"/> wide, and its bottom edge where it was.</summary>
    public class CameraSizeHandler : Behaviour
    {
        public Camera? cam;
        public float height;
        public float width;
        public bool keepBottomPos = true;
        public Transform? thisTransform;
        public float posDiff;
        public Vector3 targetPos;

        public override void Start()
        {
            thisTransform = Transform;
            UpdateCameraSize();
        }

        public void UpdateCameraSize()
        {
            if (cam == null || !cam.IsAlive || Screen.Width <= 0) return;
            cam.OrthographicSize = width / Screen.Width * Screen.Height * 0.5f;
            UpdatePosition();
        }

        public void UpdatePosition()
        {
            if (cam == null || !cam.IsAlive) return;
            var node = thisTransform ?? Transform;
            posDiff = height * 0.5f - cam.OrthographicSize;
            targetPos = node.Position - Vector3.UnitY * posDiff;
            if (keepBottomPos) node.Position = targetPos;
        }
    }

    /// <summary>Jolts a camera's viewport for a while, then puts it back.</summary>
    public class CameraShake : SingletonVellBehaviorAutoCreateNoDestroy<CameraShake>
    {
        public const float SHAKE_DELTA = 0.005f;

        public bool isShake;
        public float m_shakeLevel = 3;
        public float m_duration = 0.2f;
        public Camera? m_cam;
        public float m_shakeTime;
        public float m_frameTime;
        public Rect m_curRect = new(0, 0, 1, 1);

        /// <summary>Uniform in [0, 1]; tests replace it.</summary>
        internal Func<float> random = () => Random.Shared.NextSingle();

        public override void Start()
        {
            m_curRect = new Rect(0, 0, 1, 1);
            m_shakeTime = m_duration;
        }

        public void Shake(Camera camera, float level, float duration)
        {
            m_cam = camera;
            m_shakeLevel = level;
            m_duration = duration;
            m_shakeTime = duration;
            m_frameTime = 0;
            isShake = true;
        }

        public override void Update()
        {
            if (!isShake || m_shakeTime <= 0) return;
            var dt = Engine.Time.DeltaTime;
            m_shakeTime -= dt;
            if (m_shakeTime > 0)
            {
                m_frameTime += dt;
                if (m_frameTime > 1f / 60f)
                {
                    m_frameTime = 0;
                    var d = (m_shakeLevel * random() - 1f) * SHAKE_DELTA;
                    m_curRect = Rect.MinMax(d, d, m_curRect.XMax, m_curRect.YMax);
                    if (m_cam != null && m_cam.IsAlive) m_cam.Rect = m_curRect;
                }
                return;
            }
            m_curRect = Rect.MinMax(0, 0, m_curRect.XMax, m_curRect.YMax);
            if (m_cam != null && m_cam.IsAlive) m_cam.Rect = m_curRect;
            isShake = false;
            m_shakeTime = m_duration;
            m_frameTime = 0;
        }
    }

    /// <summary>Makes the camera on its object render a depth texture.</summary>
    public class EnableCameraDepthInForward : Behaviour
    {
        public override void Start() => Set();

        public void Set()
        {
            var cam = GetComponent<Camera>();
            if (cam != null && cam.GetDepthTextureMode() == DepthTextureMode.None) cam.SetDepthTextureMode(DepthTextureMode.Depth);
        }
    }

    /// <summary>Holds the game camera (the scene loader turns it off while a scene loads).</summary>
    public class CameraGroup : SingletonVellBehavior<CameraGroup>
    {
        public Camera? gameCamera;
    }

    /// <summary>
    /// A light direction for materials that fake their lighting: the direction from this object to
    /// the target, written to "_MainLightDirection" of the shared materials when it changes.
    /// </summary>
    public class VirtualLight : Behaviour
    {
        public const string LIGHT_DIRECTION = "_MainLightDirection";

        public SceneObject? virtualLightTarget;
        private MeshRenderer? m_meshRenderer;
        // the engine has no skinned meshes: any other renderer on the object plays that part
        private Renderer? m_skinMeshRenderer;
        private Vector3 m_offset;
        private Vector3 m_preOffset;

        public override void Start()
        {
            m_preOffset = Vector3.Zero;
            m_meshRenderer = GetComponent<MeshRenderer>();
            m_skinMeshRenderer = null;
            foreach (var r in GetComponents<Renderer>())
                if (r is not MeshRenderer and not SpriteRenderer and not LineRenderer) { m_skinMeshRenderer = r; break; }
        }

        public override void Update()
        {
            if (virtualLightTarget == null || !virtualLightTarget.IsAlive) return;
            var d = virtualLightTarget.Transform.Position - Transform.Position;
            m_offset = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
            if (MathEx.Approximately(m_offset, m_preOffset)) return;
            Apply(m_meshRenderer);
            Apply(m_skinMeshRenderer);
            m_preOffset = m_offset;
        }

        private void Apply(Renderer? r)
        {
            if (r == null || !r.IsAlive) return;
            foreach (var m in r.SharedMaterials)
                if (m != null && m.HasProperty(LIGHT_DIRECTION)) m.SetVector(LIGHT_DIRECTION, new Vector4(m_offset, 0));
        }
    }
}
