namespace Engine.Cameras;

/// <summary>How the view moves from one virtual camera to the next.</summary>
public enum CameraBlendStyle
{
    /// <summary>At once, no blend.</summary>
    Cut,
    EaseInOut,
    EaseIn,
    EaseOut,
    Linear,
    /// <summary>The blend's own curve over [0, 1].</summary>
    Custom,
}

/// <summary>A blend style and its time in seconds.</summary>
public struct CameraBlendDefinition
{
    [Save] private CameraBlendStyle _style;
    [Save] private float _time;
    [Save] private AnimationCurve? _customCurve;

    public CameraBlendDefinition(CameraBlendStyle style, float time, AnimationCurve? customCurve = null)
    {
        _style = style;
        _time = time;
        _customCurve = customCurve;
    }

    public CameraBlendStyle Style { readonly get => _style; set => _style = value; }
    public float Time { readonly get => _time; set => _time = value; }
    public AnimationCurve? CustomCurve { readonly get => _customCurve; set => _customCurve = value; }

    /// <summary>Seconds the blend takes: 0 for a cut.</summary>
    public readonly float BlendTime => _style == CameraBlendStyle.Cut ? 0 : MathF.Max(0, _time);

    /// <summary>Weight of the incoming camera at <paramref name="t"/> (0..1) of the blend.</summary>
    public readonly float Weight(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return _style switch
        {
            CameraBlendStyle.Cut => 1,
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1 - (1 - t) * (1 - t),
            CameraBlendStyle.Custom when _customCurve != null => Math.Clamp(_customCurve.Evaluate(t), 0f, 1f),
            _ => t * t * (3 - 2 * t),
        };
    }
}

/// <summary>One entry of a blend table: the blend used from camera <see cref="From"/> to camera <see cref="To"/>.</summary>
public sealed class CustomCameraBlend
{
    [Save] private string _from = CameraBlendTable.AnyCamera;
    [Save] private string _to = CameraBlendTable.AnyCamera;
    [Save] private CameraBlendDefinition _blend = new(CameraBlendStyle.EaseInOut, 2f);

    public CustomCameraBlend() { }

    public CustomCameraBlend(string from, string to, CameraBlendDefinition blend)
    {
        _from = from;
        _to = to;
        _blend = blend;
    }

    public string From { get => _from; set => _from = value; }
    public string To { get => _to; set => _to = value; }
    public CameraBlendDefinition Blend { get => _blend; set => _blend = value; }
}

/// <summary>Blends by camera names. An entry's name may be <see cref="AnyCamera"/>; exact pairs win over wildcards.</summary>
public sealed class CameraBlendTable
{
    public const string AnyCamera = "*";

    [Save] private List<CustomCameraBlend> _blends = new();

    public List<CustomCameraBlend> Blends => _blends ??= new();

    public CameraBlendTable Add(string from, string to, CameraBlendDefinition blend)
    {
        Blends.Add(new CustomCameraBlend(from, to, blend));
        return this;
    }

    /// <summary>
    /// The blend from <paramref name="from"/> to <paramref name="to"/>: the exact pair, then any camera to
    /// <paramref name="to"/>, then <paramref name="from"/> to any camera, else <paramref name="fallback"/>.
    /// </summary>
    public CameraBlendDefinition Find(string from, string to, CameraBlendDefinition fallback)
    {
        CustomCameraBlend? anyFrom = null, anyTo = null;
        foreach (var b in Blends)
        {
            if (b.From == from && b.To == to) return b.Blend;
            if (b.From == AnyCamera && b.To == to) anyFrom ??= b;
            else if (b.From == from && b.To == AnyCamera) anyTo ??= b;
        }
        return anyFrom?.Blend ?? anyTo?.Blend ?? fallback;
    }
}
