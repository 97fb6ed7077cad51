/*
 * Offers two ways to show a model in the UI and turn it by dragging. The first class installs
 * listeners at Start that rotate a bound object directly and pass clicks on. The second builds a
 * chain at Start: a preview scene's camera draws into a render texture, the raw image shows that
 * texture, and the model hangs under the scene's container. Pointer down and up only open and
 * close the swipe, while FixedUpdate reads the touch and writes the rotation. Dispose takes the
 * chain apart and releases the texture.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Vesk
{
    /// <summary>Turns the bound model with horizontal drags on its UI image; click and drag callbacks for the hot-fix assembly.</summary>
    public class QoRawImgRefObj : Behaviour
    {
        public delegate void ClickCallback(SceneObject? go);

        public ClickCallback? clickCallback;
        public ClickCallback? dragBeginCallback;
        public ClickCallback? dragEndCallback;
        public ClickCallback? dragCallback;
        public SceneObject? bindObj;
        /// <summary>
        /// True from drag begin to drag end, so a click that arrives in between is taken as part of
        /// the drag and dropped.
        /// </summary>
        [NoSave] public bool m_isDrag;

        public override void Start()
        {
            var listener = EventListener.Get(SceneObject);
            listener.onDragBegin = (go, e) =>
            {
                m_isDrag = true;
                dragBeginCallback?.Invoke(bindObj);
            };
            listener.onDrag = (go, e) =>
            {
                if (bindObj == null || !bindObj.IsAlive) return;
                // A drag of 10 to the right turns the model by -10 about the world Y axis,
                // whatever its own tilt. The callback below runs even when X did not change.
                if (e.Delta.X != 0) bindObj.Transform.Rotate(new Vector3(0, -e.Delta.X, 0), worldSpace: true);
                dragCallback?.Invoke(bindObj);
            };
            listener.onClick = (go, e) =>
            {
                if (!m_isDrag) clickCallback?.Invoke(bindObj);
            };
            listener.onDragEnd = (go, e) =>
            {
                m_isDrag = false;
                dragEndCallback?.Invoke(bindObj);
            };
        }
    }

    /// <summary>
    /// Shows a model of a preview scene in its raw image: the scene's camera draws into a render
    /// target sized from the image, and a one-finger horizontal swipe turns the model.
    /// </summary>
    public class AvatarRenderTextureScript : Behaviour
    {
        public const string CameraName = "RenderTextureCamera";
        public const string ContainerName = "Container";

        public SceneObject? AvatarRenderGO;
        public SceneObject? ModelGO;
        public Action<SceneObject>? ClickCallBack;
        public bool CanRotModel = true;
        [NoSave] public RawImage? m_texture;
        [NoSave] public RenderTexture? m_renderTexture;
        [NoSave] public Camera? m_camera;
        [NoSave] public bool m_Click;
        [NoSave] public float m_LastX;
        /// <summary>
        /// Current turn in degrees about Y; swipes add to it.
        /// </summary>
        public float mX = 180f;
        public float SpeedX = -30f;

        /// <summary>The render target's size for a preview rectangle: a quarter of the width added to both sides.</summary>
        public static (int width, int height) RenderSize(float w, float h) =>
            ((int)w + (int)(w * 0.25f), (int)h + (int)(w * 0.25f));

        /// <summary>
        /// The checks follow the order in which the chain needs its parts, and a failed one logs
        /// and returns with the later steps undone. ClickCallBack, CanRotModel and ModelGO decide
        /// here which listeners are installed, so set them before Start runs.
        /// </summary>
        public override void Start()
        {
            m_texture = GetComponent<RawImage>();
            if (m_texture == null)
            {
                Log.Error("AvatarRenderTextureScript must sit on a raw image (" + Name + ")");
                return;
            }
            if (AvatarRenderGO == null || !AvatarRenderGO.IsAlive)
            {
                Log.Error("需要投影的场景为空！！！");
                return;
            }
            m_camera = AvatarRenderGO.Transform.Find(CameraName)?.SceneObject.GetComponent<Camera>();
            if (m_camera == null)
            {
                Log.Error("投影的场景里找不到相机,相机对象必须命名位[RenderTextureCamera]");
                return;
            }
            var size = (Transform as RectTransform)?.Size ?? Vector2.Zero;
            // A 400 by 600 image gives 400 + 100 by 600 + 100, so 500 by 700.
            var (w, h) = RenderSize(size.X, size.Y);
            // An image without a size would give 0, and a render texture needs at least one pixel
            // a side.
            m_renderTexture = new RenderTexture(Math.Max(1, w), Math.Max(1, h), 16) { Name = Name + " preview" };
            m_camera.TargetTexture = m_renderTexture;
            m_texture.Texture = m_renderTexture;
            if (ModelGO != null && !Mount(ModelGO)) return;
            if (ClickCallBack != null) EventTriggerListener.Get(SceneObject).onClick = onClick;
            if (CanRotModel && ModelGO != null)
            {
                var l = EventTriggerListener.Get(SceneObject);
                l.onDown = onDown;
                l.onUp = onUp;
            }
        }

        private bool Mount(SceneObject model)
        {
            var container = AvatarRenderGO != null ? AvatarRenderGO.Transform.Find(ContainerName) : null;
            if (container == null)
            {
                Log.Error("找不到模型挂载的节点,相机对象必须命名位[Container]");
                return false;
            }
            // The local pose is reset, so an offset, rotation or scale the model had before is
            // lost and the container alone decides where it stands.
            model.Transform.SetParent(container, worldPositionStays: false);
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
            model.Transform.LocalScale = Vector3.One;
            return true;
        }

        public void onClick(SceneObject go) => ClickCallBack?.Invoke(ModelGO != null ? ModelGO : SceneObject);

        public void onDown(SceneObject go)
        {
            m_Click = true;
            // The swipe is measured from the press; otherwise its first step would include the
            // distance from the previous swipe.
            m_LastX = PointerX();
        }

        public void onUp(SceneObject go) => m_Click = false;

        private static float PointerX() => Input.TouchCount > 0 ? Input.GetTouch(0).Position.X : Input.MousePosition.X;

        public override void FixedUpdate()
        {
            if (!CanRotModel || ModelGO == null || !ModelGO.IsAlive) return;
            float change = 0;
            // With any touch count but one, change stays 0 and m_LastX is kept. When a single
            // finger remains, the jump from that old value is limited by the clamp below.
            if (Input.TouchCount == 1 && m_Click)
            {
                float x = Input.GetTouch(0).Position.X;
                change = x - m_LastX;
                m_LastX = x;
            }
            change = Math.Clamp(change, -50f, 50f);
            // With the default speed and a 0.02 s step, a swipe of 10 adds 10 * -30 * 0.02 = -6
            // degrees, and the clamp limits one step to 30 degrees either way.
            mX += change * SpeedX * Time.FixedDeltaTime;
            // Written even when there was no swipe, so a rotation set on the model by other code
            // does not last.
            ModelGO.Transform.Rotation = MathEx.Euler(0, mX, 0);
        }

        /// <summary>
        /// Takes over the new model and destroys the current one, so pass a different object. Null
        /// just removes the model. mX is kept, so the new model takes on the angle of the old one.
        /// </summary>
        public void ResetModle(SceneObject go)
        {
            if (ModelGO != null && ModelGO.IsAlive) Destroy(ModelGO);
            ModelGO = go;
            if (go != null) Mount(go);
        }

        /// <summary>Lets go of the render target, then removes the preview scene and this component.</summary>
        public void Dispose()
        {
            // The camera and the image are detached only if they still use this render target, so
            // a texture assigned by other code stays in place.
            if (m_camera != null && m_camera.IsAlive && m_camera.TargetTexture == m_renderTexture) m_camera.TargetTexture = null;
            if (m_texture != null && m_texture.IsAlive && m_texture.Texture == m_renderTexture) m_texture.Texture = null;
            if (m_renderTexture != null)
            {
                m_renderTexture.Release();
                DestroyImmediate(m_renderTexture);
                m_renderTexture = null;
            }
            // A model still mounted under the container goes with the scene. The image object
            // stays and loses only this component.
            if (AvatarRenderGO != null) Destroy(AvatarRenderGO);
            Destroy(this);
        }
    }
}
