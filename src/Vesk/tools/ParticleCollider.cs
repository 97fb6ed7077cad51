using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Vesk;

/// <summary>
/// A decoration piece that drops straight down onto the surface below it (layer "SingleMask"),
/// turning from a slightly random orientation to lie flat, and sticks to what it lands on. While it
/// falls it follows the surface below; with nothing below it falls to the floor height.
/// </summary>
public class ParticleCollider : Behaviour
{
    private const float RayLength = 1000f;
    private const float FloorHeight = -0.32f;
    internal const string KeyUpName = "key_up";
    internal const string BonePath = "Bone001/Bone003";
    internal const float DefaultSpeed = 1f;
    internal const float DefaultFaceDis = 0.005f;

    public float speed = DefaultSpeed;
    public float faceDis = DefaultFaceDis;
    public SceneObject? parent;
    public Tween? tweenMove, tweenRotate;
    public List<Tween> lsTween = new();

    private Vector3 _posTarget;
    private bool _hasTarget;
    private bool _moveEnd;
    private bool _isOut;
    private SceneObject? objParent;
    private Transform? objParentTF;

    public bool MoveEnd => _moveEnd;
    public bool IsOut => _isOut;
    public Vector3 PosTarget => _posTarget;
    public Transform? Carrier => objParentTF;

    private static int Mask => LayerMask.GetMask("SingleMask");

    private static bool RayDown(Vector3 from, out RaycastHit hit) =>
        Engine.Physics.Raycast(new Ray(from, -Vector3.UnitY), out hit, RayLength, Mask);

    public override void Start()
    {
        var piece = Transform;
        objParent = new SceneObject(SceneObject.Name + "_parent");
        objParentTF = objParent.Transform;
        objParentTF.SetParent(piece.Parent, false);
        objParentTF.Position = piece.Position;
        piece.SetParent(objParentTF, true);
        piece.LocalPosition = Vector3.Zero;
        piece.LocalRotation = Quaternion.Identity;

        if (!RayDown(piece.Position, out var hit)) return;
        _posTarget = hit.Point;
        _hasTarget = true;
        float d = Vector3.Distance(piece.Position, hit.Point);
        float duration = FallSeconds(d);
        var landOn = hit.SceneObject;
        tweenMove = objParentTF.TweenMove(hit.Point + hit.Normal * FaceDistance(), duration).OnComplete(() => Land(landOn));

        var e = objParentTF.EulerAngles;
        float jx = Range(e.X - 20, e.X + 20);
        float jy = Range(e.Y - 20, e.Y + 20);
        float jz = Range(e.Z - 20, e.Z + 20);

        objParentTF.Up = hit.Normal;
        piece.RotateAround(piece.Position, piece.Up, Random.Shared.Next(0, 180));
        var end = objParentTF.EulerAngles;

        objParentTF.EulerAngles = new Vector3(jx, jy, jz);
        tweenRotate = objParentTF.TweenRotate(end, duration);
    }

    private static float Range(float min, float max) => min + (max - min) * Random.Shared.NextSingle();

    // The fields come from the scene or from a caller, both unchecked, and are read at each fall: a
    // zero, negative, non-finite or vanishing speed would give an endless or NaN fall, a non-finite
    // rest distance a NaN landing point. Such a value is put back to its default, with a warning.
    private float FallSeconds(float distance)
    {
        if (!(speed > 0) || !float.IsFinite(speed) || !float.IsFinite(distance / speed))
            speed = Refused(nameof(speed), speed, DefaultSpeed);
        return distance / speed;
    }

    private float FaceDistance()
    {
        if (!float.IsFinite(faceDis)) faceDis = Refused(nameof(faceDis), faceDis, DefaultFaceDis);
        return faceDis;
    }

    private float Refused(string field, float value, float fallback)
    {
        Log.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "ParticleCollider {0}: {1} {2} refused, {3} is used", Log.Cut(SceneObject.Name), field, value, fallback));
        return fallback;
    }

    private void Land(SceneObject on)
    {
        _moveEnd = true;
        if (objParentTF == null || !on.IsAlive) return;
        Transform target = on.Transform;
        if (on.Name == KeyUpName)
        {
            if (parent == null || !parent.IsAlive)
                parent = on.Transform.Parent?.Parent?.Find(BonePath)?.SceneObject;
            if (parent != null) target = parent.Transform;
            else Log.Info($"ParticleCollider {SceneObject.Name}: no {BonePath} above {KeyUpName}, sticking to {KeyUpName} itself");
        }
        objParentTF.SetParent(target, true);
    }

    public override void Update()
    {
        if (_moveEnd || objParentTF == null) return;
        var carrier = objParentTF;
        if (RayDown(carrier.Position, out var hit))
        {
            _isOut = false;
            // the same point within the rounding of repeated rays
            if (_hasTarget && MathEx.Approximately(hit.Point, _posTarget, 1e-5f)) return;
            _posTarget = hit.Point;
            _hasTarget = true;
            carrier.Up = hit.Normal;
            tweenMove?.Kill();
            var landOn = hit.SceneObject;
            float duration = FallSeconds(Vector3.Distance(_posTarget, carrier.Position));
            tweenMove = carrier.TweenMove(hit.Point + hit.Normal * FaceDistance(), duration).OnComplete(() => Land(landOn));
            return;
        }
        if (_isOut) return;
        _isOut = true;
        // With no landing point yet the piece falls straight down from where it is.
        if (!_hasTarget) _posTarget = carrier.Position;
        _posTarget.Y = FloorHeight;
        _hasTarget = true;
        tweenMove?.Kill();
        tweenRotate?.Kill();
        carrier.LocalRotation = Quaternion.Identity;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = MathEx.Euler(0, Random.Shared.Next(0, 180), 0);
        float fall = FallSeconds(Vector3.Distance(_posTarget, carrier.Position));
        tweenMove = carrier.TweenMove(_posTarget, fall).OnComplete(() => _moveEnd = true);
    }

    public override void OnDestroy()
    {
        foreach (var t in lsTween) t?.Kill();
        tweenRotate?.Kill();
        tweenMove?.Kill();
    }
}
