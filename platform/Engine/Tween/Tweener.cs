using System.Numerics;

namespace Engine.Tweening;

/// <summary>How a value type is interpolated and offset by a tween.</summary>
public sealed class TweenPlugin<T>
{
    public TweenPlugin(Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract)
    {
        Lerp = lerp; Add = add; Subtract = subtract;
    }

    public Func<T, T, float, T> Lerp { get; }
    public Func<T, T, T> Add { get; }
    public Func<T, T, T> Subtract { get; }
}

public static class TweenPlugins
{
    public static readonly TweenPlugin<float> Float = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);
    public static readonly TweenPlugin<double> Double = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);
    public static readonly TweenPlugin<Vector2> Vector2 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);
    public static readonly TweenPlugin<Vector3> Vector3 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);
    public static readonly TweenPlugin<Vector4> Vector4 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);
    public static readonly TweenPlugin<Color> Color = new(
        (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t),
        (a, b) => a + b,
        (a, b) => new Color(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A));
    public static readonly TweenPlugin<Quaternion> Rotation = new(
        (a, b, t) => Quaternion.Slerp(a, b, t),
        (a, b) => Quaternion.Normalize(b * a),
        (a, b) => Quaternion.Normalize(a * Quaternion.Inverse(b)));
}

/// <summary>
/// Tweens one value from the getter's value at start (or a given start) to an end value. The start
/// is read when the tween first plays, so a tween queued in a sequence starts from where the
/// previous step left the value.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly TweenGetter<T> _getter;
    private readonly TweenSetter<T> _setter;
    private readonly TweenPlugin<T> _plugin;
    private T _endArg;
    private T _from = default!;
    private T _to = default!;
    private bool _fromGiven;
    private bool _relative;
    private bool _ready;

    public Tweener(TweenGetter<T> getter, TweenSetter<T> setter, T endValue, float duration, TweenPlugin<T> plugin)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _plugin = plugin ?? throw new ArgumentNullException(nameof(plugin));
        _endArg = endValue;
        Duration = MathF.Max(0, duration);
        Tweens.Added(this);
    }

    public T StartValue => _from;
    public T EndValue => _to;

    /// <summary>The end value is an offset from the start.</summary>
    public Tweener<T> SetRelative(bool relative = true) { _relative = relative; return this; }

    /// <summary>Starts from <paramref name="from"/> instead of the current value, applied at once.</summary>
    public Tweener<T> From(T from)
    {
        _from = from;
        _fromGiven = true;
        _setter(from);
        return this;
    }

    /// <summary>Changes the end value; the start stays.</summary>
    public Tweener<T> ChangeEndValue(T endValue)
    {
        _endArg = endValue;
        if (_ready) _to = _relative ? _plugin.Add(_from, endValue) : endValue;
        return this;
    }

    protected override void OnFirstStart() => Prepare();

    private void Prepare()
    {
        if (!_fromGiven) _from = _getter();
        _to = _relative ? _plugin.Add(_from, _endArg) : _endArg;
        _ready = true;
    }

    protected override void OnLoopRestart(int loopIndex)
    {
        if (LoopType != LoopType.Incremental) return;
        var step = _plugin.Subtract(_to, _from);
        _from = _to;
        _to = _plugin.Add(_to, step);
    }

    protected override void ApplyAt(float t, int loopIndex)
    {
        if (!_ready) Prepare();
        _setter(_plugin.Lerp(_from, _to, EasedProgress(t)));
    }
}
