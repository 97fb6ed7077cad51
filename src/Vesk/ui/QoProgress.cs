/*
 * Drives a progress bar, a variant with milestone nodes and a ring timing game. The milestone
 * class feeds the plain bar and uses one mapping from value to position for both its nodes and its
 * handle. The ring class works in phases: Init measures the window width and finds the handle,
 * StartRun moves the target and picks a direction when that tween ends, and Update then turns the
 * marker and tests the window. Init has to come before StartRun, or the window has no width.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Vesk
{
    /// <summary>A bar drawn by the fill amount of its foreground image.</summary>
    public class QoProgressBar : Behaviour
    {
        public Image? background;
        public Image? forground;

        public void SetValue(float percent)
        {
            // Values out of range are accepted: 1.3 fills the bar and -0.2 empties it. The integer
            // overload ends here too, after a float division that keeps 3 of 4 at 0.75 where an
            // integer one would give 0.
            if (forground != null) forground.FillAmount = Math.Clamp(percent, 0f, 1f);
        }

        /// <summary>value of maxValue; a maximum of 0 (or below) shows an empty bar.</summary>
        public void SetValue(int value, int maxValue) => SetValue(maxValue > 0 ? (float)value / maxValue : 0f);

        public float GetValue() => forground != null ? forground.FillAmount : 0f;
    }

    public enum EDynamicNodeType { kHorizontal = 0, kVertical = 1 }

    /// <summary>A bar with milestone nodes that fly in from the left and a handle that rides a timed fill.</summary>
    public class QoDynamicNodeProg : Behaviour
    {
        public RectTransform? nodePrefab;
        public QoProgressBar? qoProgressBar;
        /// <summary>
        /// Length along the chosen axis, read once in Awake, so a later resize is not picked up. It
        /// stays 0 if the bar has no foreground by then.
        /// </summary>
        [NoSave] public float m_progWidth;
        public EDynamicNodeType eDynamicNodeType;
        public float gap;
        public RectTransform? handle;

        private Image? Fill => qoProgressBar != null ? qoProgressBar.forground : null;

        public override void Awake()
        {
            if (Fill?.Transform is not RectTransform rt) return;
            m_progWidth = eDynamicNodeType == EDynamicNodeType.kHorizontal ? rt.Size.X : rt.Size.Y;
        }

        public void SetValue(float value) => qoProgressBar?.SetValue(value);
        public float GetValue() => qoProgressBar != null ? qoProgressBar.GetValue() : 0f;
        public void Reset() => qoProgressBar?.SetValue(0f);

        public Vector3 GetNodeOffset(float value)
        {
            var p = Fill != null ? Fill.Transform.LocalPosition : Vector3.Zero;
            // A value of 0.5 is the middle: with a length of 400, 0.25 gives -100 and 1 gives 200.
            // The other coordinates stay those of the fill.
            float along = (value - 0.5f) * m_progWidth;
            if (eDynamicNodeType == EDynamicNodeType.kHorizontal) p.X = along; else p.Y = along;
            return p;
        }

        public void Init(List<float>? nodeValues, bool immediately, Action? initComplete) =>
            StartCoroutine(CreateNodes(nodeValues ?? new List<float>(), immediately, initComplete));

        private IEnumerator CreateNodes(List<float> values, bool immediately, Action? initComplete)
        {
            var fill = Fill;
            // Goes from the last value to the first. An empty list, a missing fill or a missing
            // prefab ends the loop at once, and initComplete still runs.
            for (int i = values.Count - 1; i >= 0 && fill != null && nodePrefab != null; i--)
            {
                var target = GetNodeOffset(values[i]);
                var node = Instantiate(nodePrefab.SceneObject, fill.Transform);
                node.SetActive(true);
                var t = node.Transform;
                t.Rotation = Quaternion.Identity;
                var fp = fill.Transform.Position;
                t.Position = new Vector3(target.X - GameApp.SCREEN_WIDTH, fp.Y, fp.Z);
                t.TweenLocalMove(target, 0.5f);
                // True spaces the nodes by gap seconds; false creates them all in one go.
                if (immediately) yield return new WaitForSeconds(gap);
            }
            // Tells that the nodes exist, not that they have arrived: each flies for 0.5 s, so
            // without the waits they are still moving.
            initComplete?.Invoke();
        }

        public void Runing(float duration)
        {
            // The tween runs on its own value from 0, whatever the bar showed before. With a
            // duration of 4, bar and handle both stand at 0.25 after 1 s.
            float v = 0;
            Tweens.To(() => v, x =>
            {
                v = x;
                SetValue(x);
                if (handle != null) handle.LocalPosition = GetNodeOffset(x);
            }, 1f, duration).SetEase(Ease.Linear);
        }
    }

    /// <summary>
    /// A timing mini-game: a marker turns round a ring towards a randomly placed target window that
    /// lights up while the marker is in it. Angles are world rotations about the screen axis.
    /// </summary>
    public class QoRingMarker : Behaviour
    {
        public Transform? marker;
        public Transform? activer;
        public Transform? ringer;
        [NoSave] public bool m_canStartMarker;
        [NoSave] public float m_destAngle;
        public float speed = 5f;
        [NoSave] public int nagtive;
        [NoSave] public float m_markerAngle;
        [NoSave] public Transform? handle3d;
        public Action<Vector3>? m_handle3dUpdateAction;

        private static float Std(float a) => GameUtil.StandardRot(a);
        private static float ZOf(Transform t) => t.EulerAngles.Z;

        public void Init()
        {
            handle3d = marker?.Find("Handle");
            if (Transform is RectTransform self && marker is RectTransform m)
            {
                var p = self.AnchoredPosition;
                var mp = m.AnchoredPosition;
                // Half the marker's width gives its left and right edges. The angle between the
                // lines from those edges to this object becomes the width of the target window:
                // for a centre at (0, 0) and a marker 20 wide at (0, 100) it is about 11.4
                // degrees.
                float h = m.Size.X * 0.5f;
                var a = p - new Vector2(mp.X - h, mp.Y);
                var b = p - new Vector2(mp.X + h, mp.Y);
                m_markerAngle = UnsignedAngle(a, b);
            }
            // Each loop adds another -30 degrees to the last, so the ring turns steadily without
            // jumping back.
            ringer?.TweenLocalRotateEuler(new Vector3(0, 0, -30), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        }

        private static float UnsignedAngle(Vector2 a, Vector2 b)
        {
            float la = a.Length(), lb = b.Length();
            // A vector without length has no direction and would divide by zero. The clamp below
            // keeps rounding from handing Acos a value just above 1, which would give NaN.
            if (la < 1e-9f || lb < 1e-9f) return 0;
            return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / (la * lb), -1f, 1f)) * MathEx.Rad2Deg;
        }

        public void BindHandle3d(Action<Vector3> action) => m_handle3dUpdateAction = action;

        public int RandomDegree(float maxAngle)
        {
            int sign = GameUtil.random.NextDouble() > 0.5 ? 1 : -1;
            // The size lies between half of maxAngle and maxAngle, rounded up, so the target makes
            // a clear move. With 90 and a draw of 0.5, 0.75 * 90 = 67.5 gives 68.
            return sign * (int)MathF.Ceiling((float)(0.5 + GameUtil.random.NextDouble() * 0.5) * maxAngle);
        }

        public void StartRun(float maxAngle)
        {
            // The marker stands still while the target moves, because the final angle and the
            // direction are known only when the tween completes.
            m_canStartMarker = false;
            if (activer == null) return;
            activer.TweenLocalRotateEuler(new Vector3(0, 0, RandomDegree(maxAngle)), 0.5f).SetRelative().OnComplete(() =>
            {
                m_destAngle = Std(ZOf(activer));
                float d = marker != null ? Std(ZOf(marker)) - m_destAngle : 0;
                // Picks the shorter way round. Marker 30 and target -60 give d = 90, so -1. Marker
                // 170 and target -170 give d = 340, so 1, a way of 20 degrees across 180. A d of 0
                // or 180 falls through to -1.
                nagtive = d > 0 && d < 180 ? -1 : (d > -180 && d < 0) || d > 180 ? 1 : -1;
                m_canStartMarker = true;
            });
        }

        /// <summary>Whether a marker at <paramref name="markerAngle"/> is inside the window (centre, width in degrees), across ±180 too.</summary>
        public static bool InWindow(float markerAngle, float destAngle, float width)
        {
            float rot = Std(markerAngle), lo = Std(destAngle - width / 2), hi = Std(destAngle + width / 2);
            // When lo is above hi, the window spans the seam at 180. Centre 175 and width 20 give
            // lo 165 and hi -175: 178 passes the first test, -178 the second, and 160 fails both.
            return lo <= hi ? rot >= lo && rot <= hi : rot >= lo || rot <= hi;
        }

        public override void Update()
        {
            if (!m_canStartMarker || marker == null) return;
            // speed is the angle for one Update call, not for a second. The marker turns on past
            // the window until m_canStartMarker is cleared, as StartRun does.
            marker.Rotate(new Vector3(0, 0, speed * nagtive), worldSpace: true);
            if (handle3d != null) m_handle3dUpdateAction?.Invoke(handle3d.Position);
            bool inside = InWindow(ZOf(marker), m_destAngle, m_markerAngle);
            var img = activer?.SceneObject.GetComponentInChildren<Image>();
            if (img != null) img.Color = inside ? Color.Red : Color.Green;
        }
    }
}
