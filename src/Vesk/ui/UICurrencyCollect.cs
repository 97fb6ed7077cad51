/*
 * Plays icons that scatter from a start point, wait, and fly to a target. PlayCurrencyFly records
 * a Play and starts BoombToCollectCurrency, which starts one ExporeOutSingle coroutine per icon;
 * that one scatters its icon, waits, and hands it to FlySingle for the tweened flight. Landed
 * counts the play down and runs its completion at zero. Run and the R key use the same path
 * without a Play, so no completion follows. OnDisable ends everything early and completes the
 * plays still pending.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using static Vesk.CommonUtility;

namespace Vesk
{
    /// <summary>
    /// With kStep the icons start one per frame and appear directly at their scatter point; with
    /// kExpo they start in the same frame and move out over expTime along expCurve.
    /// </summary>
    public enum CurrencyExpType { kStep = 0, kExpo = 1 }
    public enum EnumFlyType { kCommon = 1, kLine = 2 }

    /// <summary>
    /// The currency fly-to-counter effect: icons burst out round a start point, hold, then each flies
    /// along its own curve into the counter. Each play keeps its own count of icons in the air and
    /// its own completion, so plays may overlap.
    /// </summary>
    public class UICurrencyCollect : Behaviour
    {
        public const string ParentName = "ParentOfCurrency";

        public float range;
        public float timeToStop;
        public float minTimeToCollect;
        public float maxTimeToCollect;
        public float randomBezierFac = 5f;
        public Transform? prefab;
        public AnimationCurve flyCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        /// <summary>
        /// Flight tweens, kept so that OnDisable and OnDestroy can kill them.
        /// </summary>
        [NoSave] public List<Tween> tweener = new();
        public CurrencyExpType currencyExpType = CurrencyExpType.kStep;
        public AnimationCurve expCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        public float expTime = 0.5f;
        [NoSave] public Routine? ani;
        [NoSave] public Transform? parentOfCurrency;
        [NoSave] public Vector3 m_startPos;
        [NoSave] public Action? m_completeAction;
        public EnumFlyType flyType = EnumFlyType.kCommon;
        public float endScale;
        public int cnt;
        [NoSave] public int m_curLeftCnt;
        public Transform? startTarget;
        public Transform? collectTarget;

        /// <summary>One play's icons still in the air and what runs when the last lands.</summary>
        private sealed class Play
        {
            public int Left;
            public Action? Complete;
        }

        private readonly List<Play> m_plays = new();

        /// <summary>
        /// Follows the coroutine that starts the icons, not their flight: ani is cleared after the
        /// last icon is started, while icons may still be in the air.
        /// </summary>
        public bool isPlaying => ani != null;
        public Vector3 startPos { get => m_startPos; set => m_startPos = value; }

        public override void Start()
        {
            m_startPos = Transform.Position;
            // The prefab serves as a hidden template; CreateCurrencyObj switches each clone on.
            if (prefab != null) prefab.SceneObject.SetActive(false);
        }

        public void PlayCurrencyFly(Action? complete)
        {
            m_completeAction = complete;
            m_curLeftCnt = cnt;
            if (cnt <= 0)
            {
                // nothing flies, so the play is over at once
                complete?.Invoke();
                return;
            }
            var play = new Play { Left = cnt, Complete = complete };
            // Listed before the coroutine starts, because Landed ignores a play that is not in the
            // list.
            m_plays.Add(play);
            ani = StartCoroutine(BoombToCollectCurrency(cnt, startTarget != null ? startTarget.Position : Transform.Position, play));
        }

        public void Run(int cnt, Vector3 start, Vector3 end) => ani = StartCoroutine(BoombToCollectCurrency(cnt, start, null));

        public override void Update()
        {
            if (Input.GetKeyDown(KeyCode.R))
                ani = StartCoroutine(BoombToCollectCurrency(cnt, startTarget != null ? startTarget.Position : Transform.Position, null));
        }

        private void CreateParent(Vector3 from)
        {
            // One container is reused by later plays and moved to the new start point. Having the
            // icons under it lets OnDisable remove them by destroying a single object.
            parentOfCurrency = Transform.Find(ParentName);
            if (parentOfCurrency == null)
            {
                var o = new SceneObject(ParentName);
                if (Transform is RectTransform) o.AddComponent<RectTransform>();
                parentOfCurrency = o.Transform;
                parentOfCurrency.SetParent(Transform, worldPositionStays: false);
                parentOfCurrency.LocalScale = Vector3.One;
            }
            parentOfCurrency.Position = from;
        }

        private IEnumerator BoombToCollectCurrency(int count, Vector3 from, Play? play)
        {
            CreateParent(from);
            for (int i = 0; i < count; i++)
            {
                if (currencyExpType == CurrencyExpType.kStep) yield return null;
                StartCoroutine(ExporeOutSingle(i, play));
            }
            ani = null;
            if (currencyExpType == CurrencyExpType.kExpo) yield return null;
        }

        private SceneObject? CreateCurrencyObj()
        {
            if (prefab == null || parentOfCurrency == null) return null;
            var icon = Instantiate(prefab.SceneObject);
            icon.SetActive(true);
            icon.Transform.SetParent(parentOfCurrency, worldPositionStays: false);
            icon.Transform.LocalScale = Vector3.One;
            icon.Transform.Position = parentOfCurrency.Position;
            return icon;
        }

        private static float Range(float a, float b) => a + (float)GameUtil.random.NextDouble() * (b - a);

        private static Vector2 InsideUnitCircle()
        {
            // The square root spreads points evenly over the disc: a draw of 0.25 gives radius
            // 0.5, so a quarter of the points fall in the inner half, which is a quarter of the
            // area. Without it they would crowd the centre.
            double angle = GameUtil.random.NextDouble() * Math.PI * 2, r = Math.Sqrt(GameUtil.random.NextDouble());
            return new Vector2((float)(Math.Cos(angle) * r), (float)(Math.Sin(angle) * r));
        }

        private IEnumerator ExporeOutSingle(int index, Play? play)
        {
            var icon = CreateCurrencyObj();
            // An icon that could not be made still counts as landed, otherwise the play would
            // never complete.
            if (icon == null) { Landed(play); yield break; }
            var c = InsideUnitCircle();
            var burst = icon.Transform.Position + new Vector3(c.X, c.Y, 0) * range;
            if (currencyExpType == CurrencyExpType.kExpo) icon.Transform.TweenMove(burst, expTime).SetEase(expCurve);
            else icon.Transform.Position = burst;
            // Counted from the start of the burst, so under kExpo a timeToStop shorter than
            // expTime lets the flight begin while the burst tween is still moving the icon.
            yield return new WaitForSeconds(timeToStop);
            if (!icon.IsAlive) yield break;
            Vector3 control = Vector3.Zero;
            if (flyType == EnumFlyType.kCommon)
            {
                // Icons left of the container draw a negative x, the others a positive one, so the
                // two sides get different curves. With a factor of 5, x lies in -5 to 0 or 0 to 5,
                // and y in 0 to 5.
                float x = parentOfCurrency != null && parentOfCurrency.Position.X > icon.Transform.Position.X
                    ? Range(-randomBezierFac, 0) : Range(0, randomBezierFac);
                control = new Vector3(x, Range(0, randomBezierFac), 0);
            }
            // Read after the wait, so a target that moved meanwhile is still met; movement during
            // the flight is not followed.
            var to = collectTarget != null ? collectTarget.Position : Transform.Position;
            FlySingle(icon, index, new Bezier2(icon.Transform.Position, control, to), play);
        }

        private void FlySingle(SceneObject obj, int index, Bezier2 bezier, Play? play)
        {
            float duration = Range(minTimeToCollect, maxTimeToCollect);
            // Finished tweens are dropped here, or the list would grow with every icon.
            tweener.RemoveAll(t => !t.IsActive);
            tweener.Add(obj.Transform.TweenScale(endScale, duration).SetEase(flyCurve));
            float v = 0;
            // Tweens a plain number from 0 to 1 and places the icon on the curve at that fraction.
            // flyCurve eases only the scaling, not this movement.
            var move = Tweens.To(() => v, x =>
            {
                v = x;
                if (obj.IsAlive) obj.Transform.Position = bezier.GetPointAtTime(x);
            }, 1f, duration);
            move.OnComplete(() =>
            {
                if (obj.IsAlive)
                {
                    obj.SetActive(false);
                    // Hidden at once but destroyed later, after ten times its flight: a flight of
                    // 0.8 gives a delay of 8.
                    Destroy(obj, duration * 10);
                }
                Landed(play);
            });
            tweener.Add(move);
        }

        private void Landed(Play? play)
        {
            // Skips icons without a play, and plays that OnDisable has already completed, so a
            // completion cannot run twice.
            if (play == null || !m_plays.Contains(play)) return;
            play.Left--;
            // Summed over all plays: if one play lands its last icon while another has 4 left,
            // this becomes 4 and only the first completes.
            m_curLeftCnt = PendingIcons();
            if (play.Left > 0) return;
            // Removed before the callback, which may start a new play or disable this object.
            m_plays.Remove(play);
            play.Complete?.Invoke();
        }

        private int PendingIcons()
        {
            int n = 0;
            foreach (var p in m_plays) n += p.Left;
            return n;
        }

        /// <summary>
        /// Tweens and coroutines stop before the container is destroyed, so none of them goes on
        /// working with removed icons. Interrupted plays run their completion as well, so a caller
        /// cannot tell from it whether the icons arrived.
        /// </summary>
        public override void OnDisable()
        {
            foreach (var t in tweener) t.Kill();
            tweener.Clear();
            StopAllCoroutines();
            ani = null;
            var container = Transform.Find(ParentName);
            if (container != null) Destroy(container.SceneObject);
            parentOfCurrency = null;
            // the icons are gone, so the plays they belonged to are over
            var pending = m_plays.ToArray();
            // Emptied before the callbacks, which run over the copy: a completion may call
            // PlayCurrencyFly and add to m_plays, and changing the list during its own loop would
            // throw.
            m_plays.Clear();
            m_curLeftCnt = 0;
            foreach (var p in pending) p.Complete?.Invoke();
        }

        public override void OnDestroy()
        {
            foreach (var t in tweener) t.Kill();
            tweener.Clear();
        }
    }
}
