namespace Engine;

/// <summary>What a curve gives outside the time range of its keys.</summary>
public enum CurveWrapMode
{
    /// <summary>The first or last key's value.</summary>
    Clamp,
    /// <summary>The key range repeats.</summary>
    Loop,
}

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time and the slopes on either side of it.</summary>
public struct Keyframe
{
    [Save] private float _time;
    [Save] private float _value;
    [Save] private float _inTangent;
    [Save] private float _outTangent;

    public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        _time = time;
        _value = value;
        _inTangent = inTangent;
        _outTangent = outTangent;
    }

    public float Time { readonly get => _time; set => _time = value; }
    public float Value { readonly get => _value; set => _value = value; }
    /// <summary>Slope arriving at the key (value per unit of time); infinite makes the segment before it a step.</summary>
    public float InTangent { readonly get => _inTangent; set => _inTangent = value; }
    /// <summary>Slope leaving the key; infinite holds the key's value until the next key.</summary>
    public float OutTangent { readonly get => _outTangent; set => _outTangent = value; }
}

/// <summary>
/// A value over time made of keys joined by cubic Hermite segments. Used for tuning curves saved with
/// scenes and for custom tween eases; a curve with no keys evaluates to 0.
/// </summary>
public sealed class AnimationCurve
{
    [Save] private Keyframe[] _keys;
    [Save] private CurveWrapMode _preWrapMode;
    [Save] private CurveWrapMode _postWrapMode;

    public AnimationCurve() => _keys = Array.Empty<Keyframe>();

    public AnimationCurve(params Keyframe[] keys) => _keys = Sorted(keys ?? Array.Empty<Keyframe>());

    /// <summary>The keys in time order; setting sorts a copy.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])Keys0.Clone();
        set => _keys = Sorted(value ?? Array.Empty<Keyframe>());
    }

    // a curve read from an old scene may have no key array at all
    private Keyframe[] Keys0 => _keys ??= Array.Empty<Keyframe>();

    public int Length => Keys0.Length;
    public Keyframe this[int index] => Keys0[index];

    public CurveWrapMode PreWrapMode { get => _preWrapMode; set => _preWrapMode = value; }
    public CurveWrapMode PostWrapMode { get => _postWrapMode; set => _postWrapMode = value; }

    /// <summary>Adds a key and returns its index; a key at the same time as an existing one is refused (-1).</summary>
    public int AddKey(Keyframe key)
    {
        var keys = Keys0;
        int i = 0;
        while (i < keys.Length && keys[i].Time < key.Time) i++;
        if (i < keys.Length && keys[i].Time == key.Time) return -1;
        var list = new List<Keyframe>(keys);
        list.Insert(i, key);
        _keys = list.ToArray();
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        var list = new List<Keyframe>(Keys0);
        list.RemoveAt(index);
        _keys = list.ToArray();
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0, slope), new Keyframe(t1, v1, slope, 0));
    }

    /// <summary>An S from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    public float Evaluate(float time)
    {
        var keys = Keys0;
        if (keys.Length == 0) return 0;
        if (keys.Length == 1 || float.IsNaN(time)) return keys[0].Value;
        float first = keys[0].Time, last = keys[^1].Time, span = last - first;
        if (time < first)
        {
            if (_preWrapMode == CurveWrapMode.Clamp || span <= 0) return keys[0].Value;
            time = Wrap(time, first, span);
        }
        else if (time > last)
        {
            if (_postWrapMode == CurveWrapMode.Clamp || span <= 0) return keys[^1].Value;
            time = Wrap(time, first, span);
        }

        int hi = 1;
        while (hi < keys.Length - 1 && keys[hi].Time < time) hi++;
        return Segment(keys[hi - 1], keys[hi], time);
    }

    private static float Wrap(float time, float first, float span)
    {
        var r = (time - first) % span;
        if (r < 0) r += span;
        return first + r;
    }

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return time < b.Time ? a.Value : b.Value;
        var s = (time - a.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Value + (s3 - 2 * s2 + s) * dt * a.OutTangent
             + (-2 * s3 + 3 * s2) * b.Value + (s3 - s2) * dt * b.InTangent;
    }

    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        var copy = (Keyframe[])keys.Clone();
        // stable, so keys at equal times keep their given order
        return copy.Select((k, i) => (k, i)).OrderBy(x => x.k.Time).ThenBy(x => x.i).Select(x => x.k).ToArray();
    }
}
