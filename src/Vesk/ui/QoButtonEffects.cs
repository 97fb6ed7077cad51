/*
 * Animates buttons without any input, each effect starting from Awake. The move plays once, while
 * the wobble and the pulse keep going because each step starts the next one when it completes.
 * These two keep their tweens in fields, so that OnDestroy can kill them and end the chain.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Vesk
{
    /// <summary>Moves the button to a local position once, a little after it wakes.</summary>
    public class QoButtonMoveEffect : Behaviour
    {
        public float x;
        public float y;
        public float z;
        public float time = 2f;
        public float delay = 1f;

        /// <summary>
        /// The button may be destroyed before the timer fires, hence the check. The target is an
        /// absolute local position, not an offset.
        /// </summary>
        public override void Awake() =>
            QoTimer.In(delay, () => { if (IsAlive) Transform.TweenLocalMove(new Vector3(x, y, z), time); });
    }

    /// <summary>Wobbles the button in bursts of five swings to each side, then pauses for <see cref="delay"/>.</summary>
    public class QoButtonRotateEffect : Behaviour
    {
        public float x;
        public float y;
        public float z = 2f;
        public float time = 0.13f;
        public float delay = 3f;
        /// <summary>
        /// True after a swing to the tilt side, which tells ToZero to go to the opposite side next.
        /// </summary>
        public bool bl = true;
        public int nums;
        [NoSave] public List<Tween> tweens = new();
        [NoSave] public QoTimer.Handle handle = new();

        public override void Awake() => ToTilt();

        private void Swing(Vector3 to, TweenCallback? done)
        {
            // Finished tweens are dropped here, or the list would grow with each swing.
            tweens.RemoveAll(t => !t.IsActive);
            var t = Transform.TweenLocalRotate(to, time).SetEase(Ease.OutQuad);
            if (done != null) t.OnComplete(done);
            tweens.Add(t);
        }

        private void ToTilt()
        {
            if (!IsAlive) return;
            bl = true;
            Swing(new Vector3(x, y, z), ToZero);
        }

        /// <summary>
        /// A round is tilt, zero, opposite, zero, and nums counts the opposite swings. Five rounds
        /// make 20 swings of 0.13 seconds, 2.6 in all. The pause timer starts together with the
        /// last return, so the pause includes that swing.
        /// </summary>
        private void ToZero()
        {
            if (nums < 5)
            {
                Swing(Vector3.Zero, bl ? ToOpposite : ToTilt);
                return;
            }
            nums = 0;
            Swing(Vector3.Zero, null);
            QoTimer.In(delay, ToTilt, handle);
        }

        private void ToOpposite()
        {
            bl = false;
            nums += 1;
            Swing(new Vector3(-x, -y, -z), ToZero);
        }

        public override void OnDestroy()
        {
            foreach (var t in tweens) t.Kill();
            tweens.Clear();
            handle.Cancel();
        }
    }

    /// <summary>An endless pulse between <see cref="commonScale"/> and <see cref="toScale"/>.</summary>
    public class QoButtonScaleEffect : Behaviour
    {
        public float commonScale = 1f;
        public float toScale = 1.1f;
        public float time = 0.8f;
        [NoSave] public Tween? tweenBig;
        [NoSave] public Tween? tweenCommon;

        public override void Awake() => Big();

        private void Big() { if (IsAlive) tweenBig = Transform.TweenScale(toScale, time).OnComplete(Common); }
        private void Common() { if (IsAlive) tweenCommon = Transform.TweenScale(commonScale, time).OnComplete(Big); }

        public override void OnDestroy()
        {
            tweenBig?.Kill();
            tweenCommon?.Kill();
        }
    }
}
