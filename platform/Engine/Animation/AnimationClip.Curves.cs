using System.Numerics;

namespace Engine;

public sealed partial class AnimationClip
{
    private static readonly string[] s_properties =
    {
        "localPosition.x", "localPosition.y", "localPosition.z",
        "localEulerAngles.x", "localEulerAngles.y", "localEulerAngles.z",
    };

    /// <summary>The curves of one transform below the animated object, by its path ("" is the object itself).</summary>
    private sealed class TransformCurves
    {
        public readonly AnimationCurve?[] Channels = new AnimationCurve?[6];
    }

    private readonly Dictionary<string, TransformCurves> _curves = new(StringComparer.Ordinal);

    /// <summary>Whether the clip moves any transform (bones of a skinned mesh, say).</summary>
    public bool HasCurves => _curves.Count > 0;

    /// <summary>
    /// Animates one channel of the transform at <paramref name="relativePath"/> below the animated
    /// object: "localPosition.x|y|z" or "localEulerAngles.x|y|z" (degrees), keyed in seconds.
    /// </summary>
    public void SetCurve(string relativePath, string property, AnimationCurve? curve)
    {
        int channel = Array.IndexOf(s_properties, property);
        if (channel < 0) throw new ArgumentException($"clip '{Name}' cannot animate '{property}'", nameof(property));
        relativePath ??= "";
        if (!_curves.TryGetValue(relativePath, out var c)) _curves[relativePath] = c = new TransformCurves();
        c.Channels[channel] = curve;
    }

    /// <summary>Poses the transforms under <paramref name="root"/> at <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(SceneObject root, float time) => Sample(root.Transform, time, 1f);

    /// <summary>Blends the pose at <paramref name="time"/> seconds over the current one by <paramref name="weight"/> (1 replaces it).</summary>
    internal void Sample(Transform root, float time, float weight)
    {
        if (_curves.Count == 0 || weight <= 0) return;
        if (IsLooping && Length > 0) time %= Length;
        foreach (var (path, c) in _curves)
        {
            var t = path.Length == 0 ? root : root.Find(path);
            if (t == null) continue;
            var ch = c.Channels;
            if (ch[0] != null || ch[1] != null || ch[2] != null)
            {
                var p = t.LocalPosition;
                var target = new Vector3(ch[0]?.Evaluate(time) ?? p.X, ch[1]?.Evaluate(time) ?? p.Y, ch[2]?.Evaluate(time) ?? p.Z);
                t.LocalPosition = Vector3.Lerp(p, target, weight);
            }
            if (ch[3] != null || ch[4] != null || ch[5] != null)
            {
                var e = t.LocalEulerAngles;
                var target = MathEx.Euler(ch[3]?.Evaluate(time) ?? e.X, ch[4]?.Evaluate(time) ?? e.Y, ch[5]?.Evaluate(time) ?? e.Z);
                t.LocalRotation = weight >= 1 ? target : Quaternion.Slerp(t.LocalRotation, target, weight);
            }
        }
    }
}
