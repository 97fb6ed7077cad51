using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tweens of a transform's position, rotation and scale; the transform is the tween's target.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        Target(Tweens.To(() => t.Position, v => t.Position = v, to, duration), t);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Target(Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration), t);

    /// <summary>Rotates to <paramref name="euler"/> degrees (world rotation) along the shortest way.</summary>
    public static Tweener<Quaternion> TweenRotate(this Transform t, Vector3 euler, float duration) =>
        Target(Tweens.To(() => t.Rotation, q => t.Rotation = q, MathEx.Euler(euler), duration), t);

    public static Tweener<Quaternion> TweenLocalRotate(this Transform t, Vector3 euler, float duration) =>
        Target(Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, MathEx.Euler(euler), duration), t);

    /// <summary>Rotates by Euler angles taken literally, so turns of more than 180 degrees keep their way round.</summary>
    public static Tweener<Vector3> TweenLocalRotateEuler(this Transform t, Vector3 euler, float duration) =>
        Target(Tweens.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, euler, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        Target(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration), t);

    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform t, Vector2 to, float duration) =>
        Target(Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration), t);

    /// <summary>Kills the tweens that target this transform.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    private static Tweener<T> Target<T>(Tweener<T> tw, object target)
    {
        tw.SetTarget(target);
        return tw;
    }
}
