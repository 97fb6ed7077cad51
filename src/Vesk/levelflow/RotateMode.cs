using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Vesk;

/// <summary>How a rotation tween turns towards its Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way.</summary>
    Fast,
    /// <summary>The Euler angles taken literally, so turns of more than 180 degrees keep their way round.</summary>
    FastBeyond360,
}

/// <summary>Rotation tweens of a transform by rotate mode.</summary>
internal static class RotateTweens
{
    public static Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        if (mode == RotateMode.FastBeyond360)
            return local
                ? t.TweenLocalRotateEuler(euler, duration)
                : Tweens.To(() => t.EulerAngles, v => t.EulerAngles = v, euler, duration).SetTarget(t);
        return local ? t.TweenLocalRotate(euler, duration) : t.TweenRotate(euler, duration);
    }
}
