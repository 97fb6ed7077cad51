namespace Engine.Cameras;

/// <summary>
/// Sits on a real camera and shows the live virtual camera with the highest priority, blending when
/// the choice changes: the blend comes from the custom table by the two cameras' names, else the
/// default blend. A switch during a blend starts from the view shown at that moment.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private static readonly List<CameraBrain> s_enabled = new();

    [Save] private CameraBlendDefinition _defaultBlend = new(CameraBlendStyle.EaseInOut, 2f);
    [Save] private CameraBlendTable? _customBlends;
    [Save] private bool _ignoreTimeScale;

    private VirtualCamera? _active;
    private VirtualCamera? _blendFrom;
    private CameraPose _fromPose;
    private CameraBlendDefinition _blend;
    private float _blendElapsed, _blendDuration;
    private CameraPose _output;

    static CameraBrain() => World.RegisterSystem(new CameraResetSystem(s_enabled.Clear));

    public CameraBlendDefinition DefaultBlend { get => _defaultBlend; set => _defaultBlend = value; }
    public CameraBlendTable? CustomBlends { get => _customBlends; set => _customBlends = value; }
    /// <summary>Blends run on unscaled time.</summary>
    public bool IgnoreTimeScale { get => _ignoreTimeScale; set => _ignoreTimeScale = value; }

    /// <summary>The camera being shown or blended to; null before the first choice.</summary>
    public VirtualCamera? ActiveVirtualCamera => _active is { IsAlive: true } a ? a : null;
    public bool IsBlending => _active != null && _blendElapsed < _blendDuration;
    /// <summary>The camera the current blend comes from; null when not blending or when blending out of an earlier blend.</summary>
    public VirtualCamera? BlendFrom => IsBlending && _blendFrom is { IsAlive: true } f ? f : null;
    /// <summary>Weight of the active camera in the view (1 when not blending).</summary>
    public float BlendWeight => IsBlending ? _blend.Weight(_blendDuration <= 0 ? 1 : _blendElapsed / _blendDuration) : 1;
    /// <summary>The view written to the camera in the last late update.</summary>
    public CameraPose OutputPose => _output;

    /// <summary>The blend used from the camera named <paramref name="fromName"/> to <paramref name="toName"/>.</summary>
    public CameraBlendDefinition GetBlend(string fromName, string toName) =>
        _customBlends?.Find(fromName, toName, _defaultBlend) ?? _defaultBlend;

    public override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    public override void OnDisable() => s_enabled.Remove(this);
    internal override void OnDetached() => s_enabled.Remove(this);

    internal static bool IsLiveAnywhere(VirtualCamera cam)
    {
        foreach (var b in s_enabled)
            if (b._active == cam || b.BlendFrom == cam) return true;
        return false;
    }

    public override void LateUpdate()
    {
        var dt = _ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var cams = VirtualCamera.AllEnabled;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].IsActiveAndEnabled) cams[i].UpdatePlacement();

        if (_active is { IsAlive: false }) _active = null;
        var best = VirtualCamera.HighestPriority();
        if (best == null)
        {
            _active = null;
            _blendDuration = 0;
            return;
        }

        if (best != _active) Switch(best);
        else if (IsBlending) _blendElapsed += dt;

        if (_blendFrom is { IsActiveAndEnabled: true } from) _fromPose = from.Pose;
        var to = best.Pose;
        _output = IsBlending ? CameraPose.Lerp(_fromPose, to, BlendWeight) : to;
        Apply(_output);
    }

    private void Switch(VirtualCamera next)
    {
        var previous = _active;
        _active = next;
        if (previous == null)
        {
            Cut();
            return;
        }
        var blend = GetBlend(previous.Name, next.Name);
        if (blend.BlendTime <= 0)
        {
            Cut();
            return;
        }
        // out of a blend in progress: start from what is on screen now
        _fromPose = IsBlending ? _output : previous.Pose;
        _blendFrom = IsBlending ? null : previous;
        _blend = blend;
        _blendElapsed = 0;
        _blendDuration = blend.BlendTime;
    }

    private void Cut()
    {
        _blendFrom = null;
        _blendElapsed = _blendDuration = 0;
    }

    private void Apply(in CameraPose pose)
    {
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (GetComponent<Camera>() is { Orthographic: false } cam) cam.FieldOfView = pose.FieldOfView;
    }
}
